using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Content.Demo;

/// <summary>
/// The engine's services at work on a stretch of road. Bodies tumble out of the sky onto it; a pad
/// on the road lights up while one lies in it, and every arrival flashes its beacon, punches it,
/// throws sparks, rings and nudges the camera. A runner weaves under a road camera that keeps to the
/// road's centre; a gem turns on tweens and shows in the panel as an icon drawn into a render texture;
/// a progress bar counts the catches; after a second and a half (and on every press of the button)
/// the drop camera's priority changes and the picture blends over to it.
/// </summary>
public static class ServicesDemo
{
    public const string Name = "services";
    const int Goal = 10;

    public static void Build(Runtime runtime)
    {
        int renderLayer = runtime.Layers.Define(GameNames.RenderLayer);
        MainCamera(runtime, renderLayer);
        Road(runtime);
        var runner = Runner(runtime);
        var roadCamera = RoadCamera(runtime, runner);
        var dropCamera = DropCamera(runtime);
        Gem(runtime, new Vector3(-5.5f, 1.4f, 20f));
        Fountain(runtime, new Vector3(3f, 1.8f, 13f));

        var director = runtime.CreateObject("Director").AddComponent<CameraSwitch>(s =>
        {
            s.Road = roadCamera;
            s.Drop = dropCamera;
            s.AutoSwitchAt = 1.5f;
        });
        var hud = Hud(runtime, renderLayer, director.Toggle);
        director.Label = hud.CameraLabel;

        var pad = Pad(runtime, new Vector3(0f, 0f, 12f), hud);
        runtime.CreateObject("Dropper").AddComponent<BodyDropper>(d =>
        {
            d.Centre = pad.Transform.Position;
            d.MakeShape = (kind, position, size, color) => Look.Shape(runtime, "Body", kind, position, new Vector3(size), color);
        });
    }

    static void MainCamera(Runtime runtime, int renderLayer)
    {
        var obj = runtime.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.Sky;
            c.CullingMask = LayerTable.Everything & ~(1 << renderLayer);
        });
        runtime.Graphics.VirtualCameras.BlendTime = 1f;
    }

    /// <summary>Grass, a solid road with kerbs and dashes.</summary>
    static void Road(Runtime runtime)
    {
        const float length = 70f, halfWidth = 4f, centreZ = 25f;
        var grass = Look.Shape(runtime, "Grass", PrimitiveType.Plane, new Vector3(0f, -0.22f, centreZ), new Vector3(14f, 1f, 9f), Look.Grass, shadows: false);
        grass.GetComponent<MeshRenderer>()!.ReceiveShadows = true;
        var road = Look.Shape(runtime, "Road", PrimitiveType.Cube, new Vector3(0f, -0.1f, centreZ), new Vector3(2 * halfWidth, 0.2f, length), Look.Asphalt, shadows: false);
        road.AddComponent<BoxCollider>();
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = Look.Shape(runtime, "Kerb", PrimitiveType.Cube, new Vector3(side * (halfWidth + 0.15f), 0.1f, centreZ), new Vector3(0.3f, 0.4f, length), Look.Kerb, shadows: false);
            kerb.AddComponent<BoxCollider>();
        }
        for (float z = -8f; z < length - 10f; z += 5f)
        {
            var dash = Look.Shape(runtime, "Dash", PrimitiveType.Cube, new Vector3(0f, 0.005f, z), new Vector3(0.18f, 0.01f, 2f), new Color(0.97f, 0.95f, 0.85f), shadows: false);
            dash.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        }
    }

    /// <summary>A capsule that weaves across the road on a yoyo tween.</summary>
    static SceneObject Runner(Runtime runtime)
    {
        var runner = Look.Shape(runtime, "Runner", PrimitiveType.Capsule, new Vector3(-2f, 1f, 2f), new Vector3(0.8f), Look.Accent);
        runtime.Tweens.MoveX(runner.Transform, 2f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return runner;
    }

    /// <summary>Behind and above the runner, damped, and pinned to the road's centre line.</summary>
    static VirtualCamera RoadCamera(Runtime runtime, SceneObject runner)
    {
        var obj = runtime.CreateObject("Road camera");
        obj.Transform.EulerAngles = new Vector3(24f, 0f, 0f);
        var vcam = obj.AddComponent<VirtualCamera>(v =>
        {
            v.Follow = runner.Transform;
            v.FollowOffset = new Vector3(0f, 6.5f, -8f);
            v.Damping = new Vector3(0.4f, 0.3f, 0.1f);
            v.FieldOfView = 60f;
            v.Priority = 10;
        });
        obj.AddComponent<KeepToRoadCentre>();
        return vcam;
    }

    /// <summary>Low over the right kerb, looking across the pad.</summary>
    static VirtualCamera DropCamera(Runtime runtime)
    {
        var obj = runtime.CreateObject("Drop camera");
        obj.Transform.Position = new Vector3(6.5f, 4.5f, 3.5f);
        var target = runtime.CreateObject("Drop camera aim");
        target.Transform.Position = new Vector3(0f, 1f, 12.5f);
        return obj.AddComponent<VirtualCamera>(v =>
        {
            v.LookAt = target.Transform;
            v.FieldOfView = 55f;
            v.Priority = 0;
        });
    }

    /// <summary>A gem turned on its corner, spinning and bobbing on looping tweens.</summary>
    static void Gem(Runtime runtime, Vector3 position)
    {
        var pivot = runtime.CreateObject("Gem");
        pivot.Transform.Position = position;
        GemShape(pivot);
        runtime.Tweens.Rotate(pivot.Transform, new Vector3(0f, 360f, 0f), 3f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        runtime.Tweens.MoveY(pivot.Transform, position.Y + 0.5f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    static void GemShape(SceneObject parent)
    {
        var body = Look.Shape(parent, "Stone", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.9f), new Color(0.85f, 0.2f, 0.75f));
        body.Transform.LocalEulerAngles = new Vector3(45f, 0f, 45f);
        Look.Shape(parent, "Glint", PrimitiveType.Sphere, new Vector3(0.15f, 0.35f, -0.35f), new Vector3(0.25f), new Color(1f, 0.85f, 1f));
    }

    static readonly ObjectTemplate GemIcon = new("Gem icon", GemShape);

    /// <summary>A looping fountain of soft dots that fade as they fall.</summary>
    static void Fountain(Runtime runtime, Vector3 position)
    {
        Look.Shape(runtime, "Beacon base", PrimitiveType.Cylinder, position with { Y = position.Y / 2f }, new Vector3(0.3f, position.Y / 2f, 0.3f), new Color(0.3f, 0.3f, 0.38f));
        var obj = runtime.CreateObject("Fountain");
        obj.Transform.Position = position;
        // Particles leave along +z; turn it to point up.
        obj.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = true;
            p.EmissionRate = 45f;
            p.MaxParticles = 120;
            p.StartLifetime = new ParticleRange(1f, 1.5f);
            p.StartSpeed = new ParticleRange(3.5f, 5f);
            p.StartSize = new ParticleRange(0.18f, 0.3f);
            p.SpreadAngle = 18f;
            p.GravityModifier = 0.6f;
            p.EndSizeFactor = 0.3f;
            p.SimulationSpace = ParticleSpace.World;
            p.StartColor = new Color(0.55f, 0.95f, 1f);
            p.ColorOverLifetime = new Gradient(
                [new(Color.White, 0f), new(new Color(0.6f, 0.8f, 1f), 1f)],
                [new(1f, 0f), new(0.9f, 0.6f), new(0f, 1f)]);
            p.PlayOnEnable = true;
        });
    }

    /// <summary>
    /// A glowing slab on the road with a trigger zone over it, a beacon post beside it and the
    /// feedbacks every arrival plays.
    /// </summary>
    static DropPad Pad(Runtime runtime, Vector3 position, HudParts hud)
    {
        var slab = Look.Shape(runtime, "Pad", PrimitiveType.Cube, position + new Vector3(0f, 0.03f, 0f), new Vector3(4f, 0.06f, 3f), DropPad.Dim, shadows: false);
        var beacon = Look.Shape(runtime, "Beacon", PrimitiveType.Sphere, position + new Vector3(-2.6f, 1.2f, 0f), new Vector3(0.7f), new Color(0.95f, 0.55f, 0.2f));
        Look.Shape(runtime, "Beacon post", PrimitiveType.Cylinder, position + new Vector3(-2.6f, 0.45f, 0f), new Vector3(0.18f, 0.45f, 0.18f), new Color(0.3f, 0.3f, 0.38f));

        var sparks = runtime.CreateObject("Sparks");
        sparks.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var burst = sparks.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 0f;
            p.MaxParticles = 200;
            p.Shape = ParticleShape.Cube;
            p.StartLifetime = new ParticleRange(0.6f, 1f);
            p.StartSpeed = new ParticleRange(3f, 5.5f);
            p.StartSize = new ParticleRange(0.1f, 0.18f);
            p.SpreadAngle = 60f;
            p.GravityModifier = 1f;
            p.EndSizeFactor = 0.2f;
            p.SimulationSpace = ParticleSpace.World;
            p.StartColor = Look.Gold;
        });

        var zone = runtime.CreateObject("Pad zone");
        zone.Transform.Position = position + new Vector3(0f, 1f, 0f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4f, 2f, 3f);
            c.IsTrigger = true;
        });
        var feedback = zone.AddComponent<FeedbackPlayer>();
        feedback.Add(new ColorFlashFeedback { Renderer = beacon.GetComponent<MeshRenderer>(), FlashColor = Color.White, FlashDuration = 0.35f });
        feedback.Add(new ScalePunchFeedback { Target = beacon.Transform, Punch = new Vector3(0.35f), PunchDuration = 0.3f });
        feedback.Add(new ParticleBurstFeedback { System = burst, Count = 16, AtPlayPosition = true });
        feedback.Add(new SoundFeedback { Clip = runtime.Audio.Clips.Ding, PitchMin = 0.9f, PitchMax = 1.25f, Volume = 0.5f });
        feedback.Add(new HapticFeedback { Delay = 0.05f });

        return zone.AddComponent<DropPad>(p =>
        {
            p.Slab = slab.GetComponent<MeshRenderer>()!;
            p.Feedback = feedback;
            p.Bar = hud.Bar;
            p.Count = hud.Count;
            p.Goal = Goal;
        });
    }

    sealed class HudParts
    {
        public required UIProgressBar Bar;
        public required UIText Count;
        public required UIText CameraLabel;
    }

    /// <summary>
    /// A panel at the top with the gem's rendered icon, the catch count and a progress bar; the live
    /// camera's name and a button that swaps cameras at the bottom.
    /// </summary>
    static HudParts Hud(Runtime runtime, int renderLayer, Action switchCameras)
    {
        var canvas = runtime.CreateObject("Canvas").AddComponent<UICanvas>().GameObject;
        var panel = Look.Panel(canvas, "Panel", Look.Top, new Vector2(0f, -70f), new Vector2(960f, 300f), Look.Ink.WithAlpha(0.8f)).GameObject;

        var stage = RenderTextureStage.Build(runtime, "Gem stage", GemIcon, renderLayer, 256,
            new Vector3(0f, -100f, -100f), new Vector3(0f, 0f, 2.4f), new Vector3(0f, 30f, 0f), multisampled: true);
        var icon = Look.Rect(panel, "Icon", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(220f, 220f));
        icon.AddComponent<UIImage>(i => i.Sprite = new Sprite("gem icon", stage.Texture));

        Look.Text(panel, "Title", "Engine services", Look.TopLeft, new Vector2(290f, -30f), new Vector2(640f, 80f), 60f, align: TextAlign.Left);
        var count = Look.Text(panel, "Count", "Caught 0", Look.TopLeft, new Vector2(290f, -120f), new Vector2(640f, 60f), 44f, Look.Gold, TextAlign.Left);

        var back = Look.Rect(panel, "Bar", Look.TopLeft, new Vector2(290f, -205f), new Vector2(620f, 44f));
        back.AddComponent<UIImage>(i =>
        {
            i.Sprite = Look.Rounded;
            i.Color = new Color(0.25f, 0.27f, 0.35f);
        });
        var fill = back.GameObject.AddChild("Fill");
        fill.AddComponent<UIRect>().Stretch();
        var fillImage = fill.AddComponent<UIImage>(i => i.Color = Look.Good);
        var bar = back.AddComponent<UIProgressBar>(p =>
        {
            p.Fill = fillImage;
            p.FillDuration = 0.4f;
            p.SetValueImmediate(0f);
        });

        var label = Look.Text(canvas, "Live camera", "Road camera", Look.Bottom, new Vector2(0f, 300f), new Vector2(900f, 70f), 46f);
        Look.Button(canvas, "Switch", "Switch camera", Look.Bottom, new Vector2(0f, 150f), new Vector2(620f, 140f), Look.Accent, switchCameras);
        return new HudParts { Bar = bar, Count = count, CameraLabel = label };
    }
}
