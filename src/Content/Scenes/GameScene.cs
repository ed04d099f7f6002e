using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;
using Kestrune;

namespace Content.Scenes;

/// <summary>The playable scene, loaded again for every level: camera, road, runner, tap to start.</summary>
public static class GameScene
{
    public const float RoadHalfWidth = 4f;
    public const float RunnerClamp = 3.4f;

    public static void Build(Runtime runtime, GameAssets assets)
    {
        Camera(runtime);
        Road(runtime, length: 160f);

        var player = runtime.CreateObject("Player");
        player.Tag = "Player";
        var animator = PlayerTemplate.Character(player, PlayerTemplate.Shirt);
        player.AddComponent<PlayerRunnerController>(r =>
        {
            r.animator = animator;
            r.m_HorizontalSwipeConstant = assets.HorizontalSwipe;
            r.m_SpeedBoost = assets.SpeedBoost;
            r.m_SpeedDeBoost = assets.SpeedDeBoost;
            r.m_IsGameStarted = assets.IsGameStarted;
            r.canShoot = assets.CanShoot;
            r.m_PlayerSpeed = 9f;
            r.clamp = RunnerClamp;
        });

        var controls = runtime.CreateObject("Controls");
        controls.AddComponent<TouchControlHelper>(t =>
        {
            t.horizontalSwipeConstant = assets.HorizontalSwipe;
            t.verticalSwipeConstant = assets.VerticalSwipe;
            // Half the road's width for a drag across the whole screen.
            t.m_HorizontalInputMultiplier = 2f * RunnerClamp / (5f * 1080f);
            t.m_ReferenceWidth = 1080f;
        });
        runtime.CreateObject("Tap to start").AddComponent<GameStartHelper>(g =>
        {
            g.isGameStarted = assets.IsGameStarted;
            g.runnerStart = assets.RunnerStart;
            g.level = assets.Level;
        });

        var startLine = Look.Shape(runtime, "Start line", PrimitiveType.Cube, new Vector3(0, 0.01f, 1.5f), new Vector3(2 * RoadHalfWidth, 0.02f, 0.35f), Color.White, shadows: false);
        startLine.AddComponent<DisableOnRunnerStart>(d => d.isGameStarted = assets.IsGameStarted);
    }

    static void Camera(Runtime runtime)
    {
        var obj = runtime.CreateObject("Main Camera");
        obj.Tag = Engine.Rendering.Camera.MainCameraTag;
        obj.Transform.Position = new Vector3(0f, 7.5f, -8.5f);
        obj.Transform.LookAt(new Vector3(0f, 0.8f, 8f));
        obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.ClearFlags = CameraClearFlags.Sky;
        });
    }

    public static void Road(Runtime runtime, float length)
    {
        var road = runtime.CreateObject("Road");
        float centreZ = length / 2f - 12f;
        var grass = Look.Shape(road, "Grass", PrimitiveType.Plane, new Vector3(0f, -0.22f, centreZ), new Vector3(12f, 1f, length / 10f + 4f), Look.Grass, shadows: false);
        grass.GetComponent<MeshRenderer>()!.ReceiveShadows = true;
        Look.Shape(road, "Asphalt", PrimitiveType.Cube, new Vector3(0f, -0.1f, centreZ), new Vector3(2 * RoadHalfWidth, 0.2f, length), Look.Asphalt, shadows: false);
        for (int side = -1; side <= 1; side += 2)
            Look.Shape(road, "Edge", PrimitiveType.Cube, new Vector3(side * (RoadHalfWidth + 0.15f), 0.05f, centreZ), new Vector3(0.3f, 0.3f, length), Look.Kerb, shadows: false);
        for (float z = -8f; z < length - 12f; z += 5f)
        {
            var dash = Look.Shape(road, "Dash", PrimitiveType.Cube, new Vector3(0f, 0.005f, z), new Vector3(0.18f, 0.01f, 2f), new Color(0.97f, 0.95f, 0.85f), shadows: false);
            dash.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        }
    }
}
