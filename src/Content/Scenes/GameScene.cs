using System.Numerics;
using Content.Scenery;
using Content.Templates;
using Engine;
using Engine.Cameras;
using Engine.Mathematics;
using Engine.Rendering;
using Kestrune;

namespace Content.Scenes;

/// <summary>The playable scene, loaded again for every level: the era's sky, camera, road, runner, tap to start, the world beside the road.</summary>
public static class GameScene
{
    public const float RoadHalfWidth = 4f;
    public const float RunnerClamp = 3.4f;

    public static void Build(Runtime runtime, GameAssets assets) => Build(runtime, assets, runtime.Graphics.Draws);

    /// <param name="world">Whether to make the world beside the road; only a window shows it, and a test may ask for it headless.</param>
    public static void Build(Runtime runtime, GameAssets assets, bool world)
    {
        // A new level has not reached its end yet.
        assets.IsGameEndStarted.Value = false;
        var palette = EraPalettes.For(assets.Era.Value);
        EraPalettes.Apply(palette, runtime.Graphics.Lighting);
        var camera = Camera(runtime);
        TapEffect.Build(runtime, camera);
        StartPad(runtime);
        // The set level and its bar come first: rarity spheres look for both when they are made.
        Ui.SetLevelHud.Build(runtime, assets);
        // The player exists before the level is built: level objects look for it.
        var player = PlayerTemplate.Build(runtime, assets);
        player.GetComponent<PlayerItemManager>()!.itemTimerManager = assets.Items.TimerRow(runtime);
        Ui.RunStatsUi.Build(runtime, assets, player.GetComponentInChildren<Weapon>());
        PopupTemplates.Build(runtime, assets, player);
        assets.Combat.Prewarm(runtime);
        assets.Sounds.Prewarm(runtime);
        // The tap that starts the run reports at once: its file is open before that.
        runtime.Analytics.Prepare();

        var controls = runtime.CreateObject("Controls");
        controls.AddComponent<TouchControlHelper>(t =>
        {
            t.horizontalSwipeConstant = assets.HorizontalSwipe;
            t.verticalSwipeConstant = assets.VerticalSwipe;
            // A drag across the whole screen carries the runner across the whole road.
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

        var level = runtime.CreateObject("Level");
        // Before the level is built, so a level without lenses of a kind starts that stat from 0 too.
        level.AddComponent<LensTotalsReset>(r =>
        {
            r.rate = assets.Rate;
            r.range = assets.Range;
        });
        level.AddComponent<LevelManager>(l =>
        {
            l.level = assets.Level;
            l.GODict = assets.LevelTemplates;
            l.endKeys = LevelTemplates.EndKeys;
            l.eraEnd = LevelTemplates.EraEnd;
            l.levelStore = assets.LevelSet.Store;
            l.levelFolder = assets.LevelSet.Folder;
            l.repeatingLevelStartPoint = assets.LevelSet.RepeatStart;
        });
        // Only to be seen: a headless run makes none of it, and nothing in it touches play.
        if (world)
            World.Build(runtime, palette, World.Seed(assets.Level.Value, assets.Era.Value), camera.Transform, level.Transform);
    }

    /// <summary>
    /// The main camera, placed each frame by the run camera: behind and above the runner, x pinned
    /// to the road's middle, and backed off on narrow windows so the runner at either edge is in frame.
    /// </summary>
    static Camera Camera(Runtime runtime)
    {
        var offset = new Vector3(0f, 7.5f, -8.5f);
        var aim = MathEx.LookRotation(new Vector3(0f, 0.8f, 8f) - offset, Vector3.UnitY);
        var main = runtime.CreateObject("Main Camera");
        main.Tag = Engine.Rendering.Camera.MainCameraTag;
        main.Transform.SetPositionAndRotation(offset, aim);
        var camera = main.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.ClearFlags = CameraClearFlags.Sky;
        });

        var run = runtime.CreateObject("Run camera");
        run.Transform.SetPositionAndRotation(offset, aim);
        var vcam = run.AddComponent<VirtualCamera>(v =>
        {
            v.FollowOffset = offset;
            v.Damping = new Vector3(0f, 0.2f, 0.08f);
            v.FieldOfView = 60f;
        });
        run.AddComponent<SnapCameraX>(s => s.snapValue = 0f);
        // After the pin, so the width is measured from the road's middle.
        run.AddComponent<KeepRoadInView>(k => k.halfWidth = RunnerClamp + 0.6f);
        run.AddComponent<SetFollower>(f => f.vcam = vcam);
        return camera;
    }

    /// <summary>The ground behind the start line, under the camera: two road pieces; the level's own begin at z = 0.</summary>
    static void StartPad(Runtime runtime)
    {
        for (float z = -40f; z < 0f; z += 20f)
            runtime.Instantiate(PickupTemplates.Road, new Vector3(0f, 0f, z), Quaternion.Identity);
    }
}
