using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>
/// The power lenses: tall translucent gates with a big signed number and the stat's name under
/// it, tinted blue for a gain, red for a loss and grey at 0; a constant lens shows its step at
/// its foot, a blocked lens stands behind a wall of bricks that carries its hit points. All lenses
/// share their materials: the tints are per-renderer overrides.
/// </summary>
public sealed class LensTemplates
{
    public const float GateWidth = 2.8f;
    public const float GateHeight = 3.2f;
    public const float WallHeight = 1.2f;

    public static readonly Color Positive = new(0.2f, 0.68f, 1f);
    public static readonly Color Negative = new(0.95f, 0.25f, 0.25f);
    public static readonly Color Neutral = new(0.62f, 0.63f, 0.68f);
    /// <summary>The loss colour for players who cannot tell the blue from the red.</summary>
    public static readonly Color NegativeColourBlind = new(1f, 0.6f, 0.1f);

    // Shared by every lens: the tint goes through overrides, never through copies.
    readonly Material _pane = new("LensPane", new Color(1f, 1f, 1f, 0.5f), transparent: true);
    readonly Material _header = new("LensHeader", Color.White);
    readonly Material _post = new("LensPost", new Color(0.93f, 0.94f, 0.97f));
    readonly Material _brick = new("LensBrick", new Color(0.55f, 0.5f, 0.48f));
    readonly Material _flash = new("LensFlash", Color.White, transparent: true);

    readonly SoundTemplates? _sounds;

    /// <param name="sounds">The hit sounds; without them lenses are hit silently.</param>
    public LensTemplates(SoundTemplates? sounds = null)
    {
        _sounds = sounds;
        HitFlash = new ObjectTemplate("LensHitFlash", BuildHitFlash);
        Lens = new ObjectTemplate("PowerLens", root => BuildGate<PowerLens>(root));
        ConstantLens = new ObjectTemplate("PowerLensConstant", BuildConstantLens);
        BlockedLens = new ObjectTemplate("PowerLensBlocked", BuildBlockedLens);
        Decision = new ObjectTemplate("LensDecision", BuildDecision);
    }

    /// <summary>A small bright flash where a shot meets a lens; pooled.</summary>
    public ObjectTemplate HitFlash { get; }
    const int FlashesPerLens = 4;
    /// <summary>A plain lens: Rate 0 until a level record says otherwise.</summary>
    public ObjectTemplate Lens { get; }
    /// <summary>A lens whose every hit adds the same step (+1 until a record says otherwise).</summary>
    public ObjectTemplate ConstantLens { get; }
    /// <summary>A lens behind a wall of 10 hit points and 6 bricks.</summary>
    public ObjectTemplate BlockedLens { get; }
    /// <summary>Two lenses side by side, made from the plain, blocked and constant templates.</summary>
    public ObjectTemplate Decision { get; }

    public void RegisterLevelKeys(IDictionary<string, ObjectTemplate> keys)
    {
        keys["PowerLens"] = Lens;
        keys["PowerLensConstant"] = ConstantLens;
        keys["PowerLensBlocked"] = BlockedLens;
        keys["LensDecision"] = Decision;
    }

    /// <summary>
    /// A gate: two white posts, a header bar tinted by sign, a translucent pane tinted at half
    /// alpha, the power large in the pane and the stat's name under it. The gate's trigger carries
    /// the lens tag for the runner; a second trigger on a child is what shots hit.
    /// </summary>
    T BuildGate<T>(SceneObject root) where T : PowerLens, new()
    {
        root.Tag = GameNames.PowerLensTag;
        var size = new Vector3(GateWidth, GateHeight, 0.6f);
        var centre = new Vector3(0f, GateHeight / 2f, 0f);
        // First collider of the lens: the one the runner meets and a taken lens switches off.
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.Center = centre;
        });
        var shootable = root.AddChild("Shootable");
        shootable.Tag = GameNames.ShootableTag;
        shootable.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.Center = centre;
        });
        var damageable = shootable.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = float.MaxValue;
            d.sfx = _sounds?.Click;
        });

        for (int side = -1; side <= 1; side += 2)
            Part(root, "Post", new Vector3(side * (GateWidth / 2f), GateHeight / 2f, 0f), new Vector3(0.18f, GateHeight, 0.18f), _post);
        var header = Part(root, "Header", new Vector3(0f, GateHeight + 0.12f, 0f), new Vector3(GateWidth + 0.2f, 0.28f, 0.24f), _header);
        var pane = Part(root, "Pane", new Vector3(0f, GateHeight / 2f, 0f), new Vector3(GateWidth - 0.2f, GateHeight - 0.1f, 0.06f), _pane);
        pane.CastShadows = false;
        var body = header.GameObject.AddComponent<ColorChangableMesh>(m => m.meshRenderer = header);
        var plane = pane.GameObject.AddComponent<ColorChangableMesh>(m => m.meshRenderer = pane);

        var power = Label(root, "Power", new Vector3(0f, 2.05f, -0.12f), 1.15f);
        var type = Label(root, "Type", new Vector3(0f, 1.15f, -0.12f), 0.7f);

        var lens = root.AddComponent<T>(l =>
        {
            l.hitFx = HitFlash;
            l.powerText = power;
            l.typeText = type;
            l.colorChangableMesh = body;
            l.colorChangableMeshPlane = plane;
            l.positiveColor = Positive;
            l.negativeColor = Ui.GameSettings.UsesColourBlindLenses(root.Runtime) ? NegativeColourBlind : Negative;
            l.neutralColor = Neutral;
        });
        damageable.onTakeDamageWithPoint.Bind(lens.TakeDamage);
        // A flash lives a fifth of a second, one a hit: a volley landing on a lens shows a few at once.
        root.Runtime.Pool.Reserve(HitFlash, FlashesPerLens);
        return lens;
    }

    void BuildConstantLens(SceneObject root)
    {
        var lens = BuildGate<PowerLensConstant>(root);
        lens.constantText = Label(root, "Step", new Vector3(0f, 0.5f, -0.12f), 0.6f);
        lens.powerChangeConstant = 1f;
        lens.positiveConstantColor = new Color(0.55f, 1f, 0.6f);
        lens.negativeContanstColor = new Color(1f, 0.55f, 0.5f);
    }

    /// <summary>The gate with a wall of six bricks 1.3 units in front, its hit points on it; the wall is the target until it breaks.</summary>
    void BuildBlockedLens(SceneObject root)
    {
        const float hp = 10f;
        var lens = BuildGate<PowerLensBlocked>(root);
        // The wall stands in front of the pane's lower half: the number and the stat's name go above it.
        lens.powerText!.Transform.LocalPosition = new Vector3(0f, 2.55f, -0.12f);
        lens.typeText!.Transform.LocalPosition = new Vector3(0f, 1.85f, -0.12f);
        var wall = root.AddChild("Block");
        wall.Tag = GameNames.ShootableTag;
        wall.Transform.LocalPosition = new Vector3(0f, 0f, -1.3f);
        wall.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // Taller than the bricks: volleys leave the hand at about their height and must not fly over.
            c.Size = new Vector3(GateWidth, WallHeight + 0.8f, 0.8f);
            c.Center = new Vector3(0f, (WallHeight + 0.8f) / 2f, 0f);
        });
        var bricks = new List<Rigidbody>();
        for (int row = 0; row < 2; row++)
            for (int column = 0; column < 3; column++)
            {
                var brick = wall.AddChild("Brick");
                brick.Transform.LocalPosition = new Vector3((column - 1) * 0.92f, 0.3f + row * 0.6f, 0f);
                var renderer = brick.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = Mesh.Cube;
                    r.Material = _brick;
                });
                renderer.Transform.LocalScale = new Vector3(0.88f, 0.56f, 0.7f);
                bricks.Add(brick.AddComponent<Rigidbody>(b =>
                {
                    b.Mass = 2f;
                    b.IsKinematic = true;
                }));
                brick.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            }
        var damageable = wall.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = hp;
            d.sfx = _sounds?.Thud;
        });
        // On the bricks' face, under the lens's own number and name, which stay readable above the wall.
        var label = Label(wall, "HitPoints", new Vector3(0f, WallHeight / 2f, -0.45f), 0.9f);
        var block = wall.AddComponent<LensBlock>(b =>
        {
            b.lensBlockerData = new LensBlockerData { hp = hp };
            b.damageable = damageable;
            b.hpText = label;
            b.rbs = bricks;
            b.hitFx = HitFlash;
        });
        damageable.onTakeDamageWithPoint.Bind(block.OnDamage);
        root.Runtime.Pool.Reserve(HitFlash, FlashesPerLens);
        lens.lensBlock = block;
        lens.Hp = hp;
    }

    void BuildDecision(SceneObject root) =>
        root.AddComponent<LensDecision>(d => d.powerLensTypes = [Lens, BlockedLens, ConstantLens]);

    void BuildHitFlash(SceneObject root)
    {
        var ball = Part(root, "Flash", Vector3.Zero, new Vector3(0.3f), _flash);
        ball.Mesh = Mesh.Sphere;
        ball.CastShadows = false;
        var flash = root.AddComponent<LensHitFlash>(f => f.flash = ball);
        // The colour override is made with the flash: a hit in play only changes it.
        ball.SetColor(MeshRenderer.BaseColorProperty, flash.color);
    }

    static MeshRenderer Part(SceneObject parent, string name, Vector3 localPosition, Vector3 scale, Material material)
    {
        var obj = parent.AddChild(name);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cube;
            r.Material = material;
        });
    }

    static TextLabel Label(SceneObject parent, string name, Vector3 localPosition, float size)
    {
        var obj = parent.AddChild(name);
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent<TextLabel>(l =>
        {
            l.Size = size;
            l.Color = Color.White;
        });
    }
}
