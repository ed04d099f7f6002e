using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Cameras;
using Engine.Mathematics;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Tweening;

namespace Content.Templates;

/// <summary>The shared assets the targets are wired to.</summary>
public sealed class TargetAssets
{
    /// <summary>Money collected during the level, not yet banked.</summary>
    public required IntegerVariable AccumulatedCoin { get; init; }
    public required IntegerVariable EraLevel { get; init; }
    /// <summary>What one dollar stash is worth.</summary>
    public required IntegerVariable StashValue { get; init; }
    /// <summary>Raised when the runner is stopped at the end of the course; the arena scores the run from it.</summary>
    public GameEvent? GameEnd { get; init; }
    /// <summary>The hit and break sounds; the templates make their own when none are given.</summary>
    public SoundTemplates? Sounds { get; init; }
    /// <summary>On with --dev: A counts as a hit on combo gates.</summary>
    public BooleanVariable? DevelopmentKeys { get; init; }
    /// <summary>The gun upgrade: blocks and towers take its punch on every shot.</summary>
    public IncrementalVariable? GunUpgrade { get; init; }
}

/// <summary>
/// Everything the runner shoots at or picks up: blocks, money boxes, combo gates, stashes, enemies,
/// money, and the end arena with its towers and high-score marker. Each template reads like the
/// object it makes.
/// </summary>
public sealed class TargetTemplates
{
    /// <summary>How far from the road's middle loose money may lie: the runner at its clamp still touches it.</summary>
    public const float MoneyReach = Scenes.GameScene.RunnerClamp + 0.4f;

    // Arena layout: rows 10 units apart, the first row's centre 15 units in, so a runner stopped
    // at row r stands between 10 (r + 1) and 10 (r + 2) and the marker reads row r.
    public const float ArenaRowStep = 10f;
    public const float ArenaFirstRowZ = 15f;
    public const float ArenaColumnStep = 2.5f;

    static readonly Color Gold = Look.Gold;
    static readonly Color BillGreen = new(0.3f, 0.75f, 0.35f);
    public static readonly Color MoneyBoxGreen = new(0.2f, 0.7f, 0.32f);

    /// <summary>
    /// Block colours by hit points, from the weakest up: cool and pale when weak, deep and warm when
    /// strong, and never gold, which is the money's colour.
    /// </summary>
    public static readonly int[] BlockThresholds = [0, 10, 20, 40, 80];
    public static readonly Color[] BlockColors =
    [
        new(0.45f, 0.82f, 0.98f),
        new(0.25f, 0.48f, 0.95f),
        new(0.52f, 0.34f, 0.9f),
        new(0.86f, 0.3f, 0.66f),
        new(0.72f, 0.12f, 0.2f),
    ];
    public static readonly Color ComboGateColor = new(0.65f, 0.35f, 0.95f);

    readonly TargetAssets _assets;
    readonly SoundTemplates _sounds;
    readonly Runtime _runtime;
    readonly int _ragdollLayer;
    readonly int _moneyLayer;

    public TargetTemplates(Runtime runtime, TargetAssets assets)
    {
        _assets = assets;
        _runtime = runtime;
        _sounds = assets.Sounds ?? new SoundTemplates(runtime);
        // Limbs of one body must not push each other apart when the ragdoll lets go.
        _ragdollLayer = runtime.Layers.Define(GameNames.RagdollLayer);
        runtime.Physics.IgnoreLayerCollision(_ragdollLayer, _ragdollLayer);
        // A body thrown away at speed would swat dropped money off the road.
        _moneyLayer = runtime.Layers.Define(GameNames.MoneyLayer);
        runtime.Physics.IgnoreLayerCollision(_ragdollLayer, _moneyLayer);

        Burst = new ObjectTemplate("Burst", BuildPooledBurst);
        Debris = new ObjectTemplate("Debris", BuildDebris);
        Coin = new ObjectTemplate("Coin", BuildCoin);
        Dollar = new ObjectTemplate("Dollar", BuildDollar);
        DollarContainer = new ObjectTemplate("DollarContainer", b => BuildDollarContainer(b, 10));
        ComboGate = new ObjectTemplate("ComboGate", BuildComboGate);
        DollarStash = new ObjectTemplate("DollarStash", BuildDollarStash);
        Enemy = new ObjectTemplate("Enemy", b => BuildEnemy(b, 30f)) { CheckSettings = EnemyBaseSave.Check };
        Tower = new ObjectTemplate("Tower", BuildTower);
        Arena = new ObjectTemplate("GameEnd", BuildArena);
        ArenaWithCameras = new ObjectTemplate("GameEnd", root =>
        {
            BuildArena(root);
            root.AddComponent<ArenaCameraRig>(r => r.addCameras = static a => AddArenaCameras(a));
        });
    }

    /// <summary>Gold specks thrown up and out, pooled: the block that spawns it plays it, and it goes back once the specks are gone.</summary>
    public ObjectTemplate Burst { get; }
    /// <summary>Chunks in a broken target's colour that fly, bounce and shrink away, pooled: a target reserves one.</summary>
    public ObjectTemplate Debris { get; }
    /// <summary>A spinning gold coin standing still, tagged "Dollar": what blocks, boxes and towers leave.</summary>
    public ObjectTemplate Coin { get; }
    /// <summary>A pooled bill that bursts upwards and tumbles onto the road: what enemies drop.</summary>
    public ObjectTemplate Dollar { get; }
    public ObjectTemplate DollarContainer { get; }
    public ObjectTemplate ComboGate { get; }
    public ObjectTemplate DollarStash { get; }
    /// <summary>An enemy of 30 hit points; a level record sets its own.</summary>
    public ObjectTemplate Enemy { get; }
    public ObjectTemplate Tower { get; }
    /// <summary>The end arena; instantiate it after the runner exists.</summary>
    public ObjectTemplate Arena { get; }
    /// <summary>The arena as levels place it: it adds its two cameras once it has found the runner.</summary>
    public ObjectTemplate ArenaWithCameras { get; }

    /// <summary>A block of <paramref name="hp"/> hit points (below 0: never breaks).</summary>
    public ObjectTemplate Block(int hp) => new("Block", b => BuildBlock(b, hp)) { Obstacle = hp > 0 ? BlockBox : null };

    const float BlockWidth = 1.5f;
    const float BlockHeight = 3f;
    /// <summary>A block's collider: the runner that enters it while the block stands loses the run (a wall lets it through).</summary>
    static readonly Bounds BlockBox = new(new Vector3(0f, BlockHeight / 2f, 0f), new Vector3(BlockWidth, BlockHeight, BlockWidth) / 2f);

    public ObjectTemplate MoneyBox(int hp) => new("DollarContainer", b => BuildDollarContainer(b, hp));

    /// <summary>Level keys of the targets placed from level files.</summary>
    public void RegisterLevelKeys(IDictionary<string, ObjectTemplate> keys)
    {
        keys["Block5"] = Block(5);
        keys["Block10"] = Block(10);
        keys["Block20"] = Block(20);
        keys["Block40"] = Block(40);
        keys["Block80"] = Block(80);
        keys["Block160"] = Block(160);
        keys["Wall"] = Block(-1);
        keys["DollarContainer"] = DollarContainer;
        keys["DollarContainer25"] = MoneyBox(25);
        keys["ComboGate"] = ComboGate;
        keys["DollarStash"] = DollarStash;
        keys["Enemy"] = Enemy;
        keys["GameEnd"] = ArenaWithCameras;
    }

    // ---- blocks ---------------------------------------------------------------------------

    /// <summary>
    /// A block: a bevelled stone 1.5 wide whose height and colour follow its hit points (sky blue when weak,
    /// through blue and violet to crimson when strong), its number floating above, a damageable wired to it with whole-number damage;
    /// it cracks as it wears down, bursts into gold and chunks of itself, and leaves a coin.
    /// </summary>
    void BuildBlock(SceneObject root, int hp)
    {
        const float maxHeight = BlockHeight;
        root.Tag = GameNames.ShootableTag;
        var cd = root.AddComponent<BoxCollider>(c =>
        {
            // A trigger, so the runner's kinematic body is told when it runs into the block.
            c.IsTrigger = true;
            c.Size = BlockBox.Size;
            c.Center = BlockBox.Center;
        });
        var visual = root.AddChild("Visual").Transform;
        var cube = visual.GameObject.AddChild("Cube");
        cube.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        cube.Transform.LocalScale = new Vector3(1.5f, 1f, 1.5f);
        var renderer = cube.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = TargetMeshes.Stone;
            r.Material = new Material("Block", Color.White);
        });
        var label = Label(root, "HitPoints", new Vector3(0f, maxHeight + 0.7f, 0f), 0.8f, Color.White);
        label.GameObject.AddComponent<RideOnTop>(r =>
        {
            r.Below = visual;
            r.Gap = 0.6f;
        });
        var damageable = root.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = hp;
            d.sfx = _sounds.Click;
            d.punchUpgrade = _assets.GunUpgrade;
        });
        var block = root.AddComponent<DestructableBlock>(b =>
        {
            b.cd = cd;
            b.hp = hp;
            b.shotAngles = [-14f, -7f, 7f, 14f];
            b.hpLabel = label;
            b.deathParticleEffect = Burst;
            b.collectibleCoin = Coin;
            b.hpColors = [.. BlockThresholds];
            b.colors = [.. BlockColors];
            b.blockRenderer = renderer;
            b.visualParent = visual;
            b.minHeight = 0.5f;
            b.maxHeight = maxHeight;
            b.maxHeightHp = 80;
            if (hp < 0) b.colors = [new Color(0.45f, 0.47f, 0.55f)];
        });
        block.Initialize();
        Trim(cube, "Courses", TargetMeshes.Courses, Vector3.Zero, Vector3.One, Mortar(block.ColorForHp(hp)));
        // Its burst and its coin wait in the pool from the level's build: a break makes nothing.
        root.Runtime.Pool.Reserve(Burst, 1);
        root.Runtime.Pool.Reserve(Coin, 1);
        damageable.BindWholeDamage(block.OnShot);
        SoundOnBreak(block.onBroken, root.Transform, _sounds.Crunch);
        // A wall never breaks, so it never gives, never cracks and never shatters.
        if (hp > 0)
        {
            block.onBroken.Bind(GaveCoin(root, maxHeight + 0.5f).Show);
            var cracks = Cracks(cube, () => block.hp);
            block.onBulletHit.Bind(_ => cracks.OnHit());
            var size = new Vector3(BlockWidth, block.HeightForHp(hp), BlockWidth);
            var color = block.ColorForHp(hp);
            BreaksInto(root, block.onBroken, size, color);
        }
    }

    /// <summary>Two stages of cracks over a box's faces, hidden until its hit points wear down to them.</summary>
    static CrackStages Cracks(SceneObject box, Func<float> hitPoints, MeshRenderer? body = null, Color bodyColor = default)
    {
        var stages = new MeshRenderer[TargetMeshes.Cracks.Length];
        for (int i = 0; i < stages.Length; i++)
        {
            stages[i] = Trim(box, "Cracks" + (i + 1), TargetMeshes.Cracks[i], Vector3.Zero, Vector3.One, CrackColor);
            stages[i].Enabled = false;
        }
        return box.AddComponent<CrackStages>(c =>
        {
            c.stages = stages;
            c.hitPoints = hitPoints;
            c.body = body;
            c.bodyColor = bodyColor;
        });
    }

    static readonly Color CrackColor = new(0.1f, 0.08f, 0.09f);

    /// <summary>The mortar between a stone's courses: its own colour, much darker.</summary>
    static Color Mortar(Color stone) => new(stone.R * 0.45f, stone.G * 0.45f, stone.B * 0.5f);

    /// <summary>When <paramref name="broken"/> fires, chunks of a box this big and this colour fly from where the target stands.</summary>
    void BreaksInto(SceneObject root, EventSlot broken, Vector3 size, Color color)
    {
        root.Runtime.Pool.Reserve(Debris, 1);
        var at = root.Transform;
        broken.Bind(() => ThrowDebris(at, size, color));
    }

    void ThrowDebris(Transform at, Vector3 size, Color color)
    {
        var pieces = _runtime.Pool.Spawn(Debris, at.Position, Quaternion.Identity);
        pieces.GetComponent<Debris>()!.Throw(size, color);
    }

    /// <summary>
    /// A green-painted crate bound in gold, a gold coin on its faces and its hit points over it; it
    /// flashes white when hit, cracks as it wears down and bursts into planks and a coin that hops out.
    /// </summary>
    void BuildDollarContainer(SceneObject root, int hp)
    {
        root.Tag = GameNames.ShootableTag;
        var cd = root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.4f, 1.4f, 1.4f);
            c.Center = new Vector3(0f, 0.7f, 0f);
        });
        var box = Shape(root, "Box", TargetMeshes.Plank, new Vector3(0f, 0.7f, 0f), new Vector3(1.4f), MoneyBoxGreen);
        // Gold bands round the middle and slats of darker wood up the corners.
        Trim(box.GameObject, "Band", TargetMeshes.Plank, new Vector3(0f, 0.28f, 0f), new Vector3(1.03f, 0.1f, 1.03f), CrateGold);
        Trim(box.GameObject, "Band", TargetMeshes.Plank, new Vector3(0f, -0.28f, 0f), new Vector3(1.03f, 0.1f, 1.03f), CrateGold);
        for (int corner = 0; corner < 4; corner++)
        {
            var at = new Vector3(corner % 2 == 0 ? -0.45f : 0.45f, 0f, corner < 2 ? -0.45f : 0.45f);
            Trim(box.GameObject, "Slat", TargetMeshes.Plank, at, new Vector3(0.14f, 1.01f, 0.14f), CrateSlat);
        }
        // The coin on the faces the runner sees: front, top and both sides.
        CoinMark(root, new Vector3(0f, 0.7f, -0.735f), new Vector3(90f, 0f, 0f));
        CoinMark(root, new Vector3(0f, 1.42f, 0f), Vector3.Zero);
        CoinMark(root, new Vector3(-0.735f, 0.7f, 0f), new Vector3(0f, 0f, 90f));
        CoinMark(root, new Vector3(0.735f, 0.7f, 0f), new Vector3(0f, 0f, 90f));
        var label = Label(root, "HitPoints", new Vector3(0f, 2.1f, 0f), 0.8f, Color.White);
        var damageable = root.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = hp;
            d.sfx = _sounds.Click;
        });
        var container = root.AddComponent<DollarContainer>(c =>
        {
            c.cd = cd;
            c.mr = box;
            c.hp = hp;
            c.originalColor = MoneyBoxGreen;
            c.hpText = label;
            c.dollarPrefab = Coin;
        });
        root.Runtime.Pool.Reserve(Coin, 1);
        damageable.BindWholeDamage(container.OnShot);
        SoundOnBreak(container.onBroken, root.Transform, _sounds.Pop);
        container.onBroken.Bind(GaveCoin(root, 2.6f).Show);
        var cracks = Cracks(box.GameObject, () => container.hp);
        container.onBulletHit.Bind(_ => cracks.OnHit());
        BreaksInto(root, container.onBroken, new Vector3(1.4f), CrateSlat);
    }

    static readonly Color CrateGold = new(0.95f, 0.72f, 0.2f);
    static readonly Color CrateSlat = new(0.13f, 0.45f, 0.22f);

    /// <summary>
    /// The gold "+2" that floats up where a target broke: what its coin is worth, taken through its
    /// trigger. Its pop-up waits in the pool from the level's build.
    /// </summary>
    static BreakPopup GaveCoin(SceneObject root, float height)
    {
        root.Runtime.Pool.Reserve(PopupTemplates.Popup, 1);
        return root.AddComponent<BreakPopup>(p =>
        {
            p.popup = PopupTemplates.Popup;
            p.worth = PlayerCollisionManager.TriggerWorth;
            p.height = height;
            p.color = Look.Gold;
        });
    }

    /// <summary>A flat gold coin with a darker rim stamped on a face of a money box.</summary>
    static void CoinMark(SceneObject root, Vector3 position, Vector3 euler)
    {
        var rim = Shape(root, "Coin", Mesh.Cylinder, position, new Vector3(0.8f, 0.02f, 0.8f), new Color(0.8f, 0.55f, 0.1f));
        rim.Transform.LocalEulerAngles = euler;
        rim.CastShadows = false;
        var face = Shape(rim.GameObject, "Face", Mesh.Cylinder, Vector3.Zero, new Vector3(0.78f, 1.5f, 0.78f), Gold);
        face.CastShadows = false;
    }

    /// <summary>
    /// A purple frame across the road over a strip that every hit lengthens and that shrinks back
    /// when left alone; "COMBO", its multiplier and what a hit does stand over the bar, in front of
    /// it, and the frame jolts white at every hit.
    /// </summary>
    public const float ComboCaptionHeight = 3.25f;
    /// <summary>What shooting the gate does, said over it.</summary>
    public const string ComboGives = "every hit stretches the road";

    void BuildComboGate(SceneObject root)
    {
        root.Tag = GameNames.ShootableTag;
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(6f, 2.5f, 0.5f);
            c.Center = new Vector3(0f, 1.25f, 0f);
        });
        var frame = root.AddChild("Frame").Transform;
        MeshRenderer[] parts =
        [
            Shape(frame.GameObject, "LeftPost", Mesh.Cube, new Vector3(-3.1f, 1.25f, 0f), new Vector3(0.3f, 2.5f, 0.3f), Color.White),
            Shape(frame.GameObject, "RightPost", Mesh.Cube, new Vector3(3.1f, 1.25f, 0f), new Vector3(0.3f, 2.5f, 0.3f), Color.White),
            Shape(frame.GameObject, "Bar", Mesh.Cube, new Vector3(0f, 2.5f, 0f), new Vector3(6.5f, 0.3f, 0.3f), Color.White),
        ];
        // In front of the bar and clear of its top: level with it, the bar's near face hid the word.
        Label(root, "Caption", new Vector3(0f, ComboCaptionHeight, -0.4f), 0.6f, Color.White).Text = "COMBO";
        var combo = Label(root, "Combo", new Vector3(0f, 4.15f, -0.4f), 1f, Color.White);
        Label(root, "Gives", new Vector3(0f, 4.95f, -0.4f), 0.42f, new Color(1f, 1f, 1f, 0.9f)).Text = ComboGives;
        var road = root.AddChild("Road").Transform;
        road.LocalScale = new Vector3(1f, 1f, 0f);
        var strip = Shape(road.GameObject, "Strip", Mesh.Cube, new Vector3(0f, 0.02f, 0.5f), new Vector3(6f, 0.04f, 1f), Color.White);
        strip.CastShadows = false;
        var damageable = root.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = float.MaxValue;
            d.sfx = _sounds.Click;
        });
        var gate = root.AddComponent<ComboGate>(g =>
        {
            g.comboWaitTime = 1f;
            g.comboReduceConstant = 2f;
            g.comboIncreaseConstant = 1f;
            g.comboRoadIncrease = 0.5f;
            g.inactiveColor = ComboGateColor;
            g.developmentKeys = _assets.DevelopmentKeys;
            g.roadParent = road;
            g.roadMesh = strip;
        });
        var display = root.AddComponent<ComboGateDisplay>(d =>
        {
            d.gate = gate;
            d.comboText = combo;
            d.frame = frame;
            d.frameParts = parts;
            d.frameColor = new Color(0.78f, 0.55f, 1f);
        });
        damageable.onTakeDamage.Bind(gate.OnHit);
        damageable.onTakeDamage.Bind(display.OnHit);
    }

    // ---- money ----------------------------------------------------------------------------

    /// <summary>A coin standing on its edge and turning, with a trigger to be picked up through.</summary>
    void BuildCoin(SceneObject root)
    {
        root.Tag = GameNames.DollarTag;
        root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.6f;
        });
        var spin = root.AddChild("Spin");
        root.AddComponent<Spin>(s =>
        {
            s.Spinning = spin.Transform;
            s.DegreesPerSecond = 180f;
        });
        var face = Shape(spin, "Face", Mesh.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.06f, 0.8f), Gold);
        face.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // Its origin is its centre: drawn to the runner's middle.
        root.AddComponent<CoinMagnet>(m => m.aim = new Vector3(0f, 0.9f, 0f));
    }

    /// <summary>A green bill on a light body: it bursts up and out when handed out, and tumbles down.</summary>
    void BuildDollar(SceneObject root)
    {
        root.Tag = GameNames.DollarTag;
        root.Layer = _moneyLayer;
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1f;
            r.Drag = 0.3f;
            r.AngularDrag = 0.5f;
            // Thin and fast: without sweeping it can land straight through the road.
            r.ContinuousCollision = true;
        });
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.7f, 0.08f, 0.35f));
        Shape(root, "Bill", Mesh.Cube, Vector3.Zero, new Vector3(0.7f, 0.08f, 0.35f), BillGreen);
        Shape(root, "Mark", Mesh.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.18f, 0.03f, 0.18f), new Color(0.85f, 0.95f, 0.75f));
        root.AddComponent<CollectibleDollar>(d => d.rb = rb);
        root.AddComponent<KeepOnRoad>(k =>
        {
            k.rb = rb;
            k.reach = MoneyReach;
        });
    }

    /// <summary>A heap of coins taken by running through it; a gold burst stays behind.</summary>
    void BuildDollarStash(SceneObject root)
    {
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(1.6f, 1f, 1.6f);
            c.Center = new Vector3(0f, 0.5f, 0f);
        });
        for (int i = 0; i < 5; i++)
        {
            var p = new Vector3((i % 3 - 1) * 0.45f, 0.05f + 0.08f * i, (i / 3 - 0.5f) * 0.45f);
            Shape(root, "Coin", Mesh.Cylinder, p, new Vector3(0.6f, 0.04f, 0.6f), Gold);
        }
        var effect = root.AddChild("Effect");
        effect.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        AddBurst(effect, Gold).PlayOnEnable = true;
        effect.SetActive(false);
        var stash = root.AddComponent<DollarStash>(s =>
        {
            s.accumulatedCoins = _assets.AccumulatedCoin;
            s.coinIncrease = _assets.StashValue;
            s.ps = effect;
        });
        root.AddComponent<PlayerTrigger>().onPlayerEnter.Bind(stash.Collect);
    }

    // ---- enemies --------------------------------------------------------------------------

    /// <summary>
    /// A red character built on the stock skeleton, its hit points over its head. Its limbs are kinematic bodies that go loose when it dies; the shootable collider sits
    /// on the root, which its death retags, so a dead enemy takes no more hits.
    /// </summary>
    void BuildEnemy(SceneObject root, float hp)
    {
        root.Tag = GameNames.ShootableTag;
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.5f;
            c.Height = 1.9f;
            c.Center = new Vector3(0f, 0.95f, 0f);
        });
        var bones = CharacterRig.BuildSkeleton(root);
        var skin = new Color(0.85f, 0.25f, 0.25f);
        var dark = new Color(0.35f, 0.1f, 0.1f);
        Limb(bones[CharacterRig.Hips], new Vector3(0f, 0f, 0f), new Vector3(0.42f, 0.22f, 0.26f), dark);
        var torso = Limb(bones[CharacterRig.Spine], new Vector3(0f, 0.28f, 0f), new Vector3(0.5f, 0.55f, 0.3f), skin);
        Limb(bones[CharacterRig.Head], new Vector3(0f, 0.08f, 0f), new Vector3(0.32f, 0.32f, 0.32f), skin);
        Limb(bones[CharacterRig.LeftArm], new Vector3(0f, -0.28f, 0f), new Vector3(0.16f, 0.6f, 0.16f), skin);
        Limb(bones[CharacterRig.RightArm], new Vector3(0f, -0.28f, 0f), new Vector3(0.16f, 0.6f, 0.16f), skin);
        Limb(bones[CharacterRig.LeftLeg], new Vector3(0f, -0.42f, 0f), new Vector3(0.2f, 0.85f, 0.2f), dark);
        Limb(bones[CharacterRig.RightLeg], new Vector3(0f, -0.42f, 0f), new Vector3(0.2f, 0.85f, 0.2f), dark);
        root.AddComponent<BlobShadow>(b => b.Radius = 0.5f);
        var spawn = root.AddChild("DollarSpawn").Transform;
        spawn.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var label = Label(root, "HitPoints", new Vector3(0f, 2.4f, 0f), 0.7f, new Color(1f, 0.45f, 0.4f));
        root.AddComponent<LabelClearOfRunner>(l => l.label = label);
        var animator = root.AddComponent<Animator>(a => a.Graph = CharacterAnimations.CreateGraph());
        var ragdoll = root.AddComponent<RagdollController>();
        ragdoll.GetRbs();
        ragdoll.animator = animator;
        var damageable = root.AddComponent<GenericDamageable>(d => d.sfx = _sounds.Thud);
        // Its death retags it at once, so the break sounds once however many shots land after.
        var rootTransform = root.Transform;
        damageable.onDeath.Bind(() =>
        {
            if (root.CompareTag(GameNames.ShootableTag)) Spawn(_sounds.Crunch, rootTransform);
        });
        var enemy = root.AddComponent<EnemyBase>(e =>
        {
            e.hp = hp;
            e.damageable = damageable;
            e.resourceCollectibleSpawnPoint = spawn;
            e.ragdollController = ragdoll;
            e.animator = animator;
            e.hpText = label;
            e.body = torso;
            e.deadMaterial = new Material("Dead", new Color(0.3f, 0.3f, 0.33f));
            e.dollarCollectible = Dollar;
        });
        damageable.onTakeDamageWithPoint.Bind(enemy.TakeDamage);
    }

    /// <summary>One limb: a kinematic body with a box collider on the bone, and the box drawn.</summary>
    MeshRenderer Limb(Transform bone, Vector3 centre, Vector3 size, Color color)
    {
        var obj = bone.GameObject;
        obj.Layer = _ragdollLayer;
        obj.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 8f;
            r.IsKinematic = true;
            r.AngularDrag = 1f;
        });
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = centre;
        });
        // The enemy's one shadow lies under the whole body.
        var part = Shape(obj, "Part", Mesh.Cube, centre, size, color);
        part.CastShadows = false;
        part.ReceiveShadows = false;
        return part;
    }

    // ---- the end arena --------------------------------------------------------------------

    /// <summary>Rows of towers in every era's arena.</summary>
    public const int ArenaRows = 8;
    /// <summary>
    /// Each row's towers stand half as strong again as the row before: every half again of damage
    /// a second the runner brings is about one row further, so what was bought shows in the row.
    /// </summary>
    public const float ArenaRowGrowth = 1.5f;
    /// <summary>The first row's towers in each era: a new era starts its arena well above the last one's first rows.</summary>
    static readonly int[] ArenaFirstRowHp = [8, 24, 70, 200];

    public static GameEndInfo[] ArenaTables => ArenaFirstRowHp
        .Select(first => new GameEndInfo(Enumerable.Range(0, ArenaRows).Select(r => (int)MathF.Round(first * MathF.Pow(ArenaRowGrowth, r))).ToArray()))
        .ToArray();

    /// <summary>Money in each row's towers: a row further pays about as much again as the row before.</summary>
    public static int[] ArenaMoney => [4, 6, 9, 13, 19, 28, 42, 62];

    /// <summary>
    /// A tower: a tall block that stops the runner ("GameEndContainer", a trigger), a separate
    /// "Shootable" collider with the damageable, its hit points on top, a coin hidden inside, and a
    /// gold burst kept for its collapse. It is built of the era's stone, with a rim and battlements,
    /// cracks and darkens as it wears down, and falls apart in chunks.
    /// </summary>
    void BuildTower(SceneObject root)
    {
        const float height = 3f;
        root.Tag = GameNames.GameEndContainerTag;
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2.2f, height, 1.8f);
            c.Center = new Vector3(0f, height / 2f, 0f);
        });
        var shootable = root.AddChild("Shootable");
        shootable.Tag = GameNames.ShootableTag;
        shootable.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2.2f, height, 1.8f);
            c.Center = new Vector3(0f, height / 2f, 0f);
        });
        var damageable = shootable.AddComponent<GenericDamageable>(d =>
        {
            d.sfx = _sounds.Thud;
            d.punchUpgrade = _assets.GunUpgrade;
        });
        var mesh = root.AddChild("Mesh");
        var look = EraLooks.TowerFor(_assets.EraLevel.Value);
        var towerSize = new Vector3(2.2f, height, 1.8f);
        var body = Shape(mesh, "Body", TargetMeshes.Stone, new Vector3(0f, height / 2f, 0f), towerSize, look.Body);
        Trim(body.GameObject, "Courses", TargetMeshes.Courses, Vector3.Zero, Vector3.One, Mortar(look.Body));
        Shape(mesh, "Cap", TargetMeshes.Plank, new Vector3(0f, height + 0.1f, 0f), new Vector3(2.4f, 0.2f, 2f), look.Rim);
        // Battlements: a merlon at each corner of the rim.
        for (int corner = 0; corner < 4; corner++)
        {
            var at = new Vector3(corner % 2 == 0 ? -0.9f : 0.9f, height + 0.4f, corner < 2 ? -0.7f : 0.7f);
            Trim(mesh, "Merlon", TargetMeshes.Stone, at, new Vector3(0.5f, 0.42f, 0.5f), look.Rim);
        }
        // A band of the trim colour low on the body, where the runner's eye meets it.
        Trim(mesh, "Plinth", TargetMeshes.Plank, new Vector3(0f, 0.2f, 0f), new Vector3(2.28f, 0.4f, 1.88f), look.Rim);
        var label = Label(root, "HitPoints", new Vector3(0f, height + 0.9f, 0f), 0.9f, Color.White);
        var resource = root.AddChild("ResourcePosition").Transform;
        resource.LocalPosition = new Vector3(0f, 1f, 0f);
        var burstObject = root.AddChild("DeathBurst");
        burstObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var burst = AddBurst(burstObject, new Color(0.5f, 0.75f, 1f));
        var tower = root.AddComponent<GameEndDollarContainer>(t =>
        {
            t.damageable = damageable;
            t.hpText = label;
            t.resourcePosition = resource;
            t.deathParticle = burst;
            t.mesh = mesh;
        });
        damageable.onTakeDamageWithAmount.Bind(tower.ApplyHit);
        var cracks = Cracks(body.GameObject, () => damageable.Hp, body, look.Body);
        damageable.onTakeDamageWithAmount.Bind(_ => cracks.OnHit());
        root.Runtime.Pool.Reserve(Debris, 1);
        // Bound before the collapse, which it reads: a tower breaks, and sounds, once.
        var towerTransform = root.Transform;
        var gave = GaveCoin(root, height + 1.6f);
        damageable.onDeath.Bind(() =>
        {
            if (tower.IsCollapsed) return;
            Spawn(_sounds.Crunch, towerTransform);
            gave.Show();
            ThrowDebris(towerTransform, towerSize, look.Body);
        });
        damageable.onDeath.Bind(tower.OnDeath);
    }

    /// <summary>
    /// The arena: a "GameEnd" trigger across its entrance, rows of towers by the era's table, the
    /// end gun behind the last row (which also stops a runner that shot every tower down), a
    /// decoration per era, and the high-score marker on the road.
    /// </summary>
    void BuildArena(SceneObject root)
    {
        root.Tag = GameNames.GameEndTag;
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(8f, 4f, 1f);
            c.Center = new Vector3(0f, 2f, 0.5f);
        });
        var towers = root.AddChild("Towers").Transform;

        var gun = root.AddChild("Gun");
        gun.Tag = GameNames.GameEndContainerTag;
        gun.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(8f, 3f, 1f);
            c.Center = new Vector3(0f, 1.5f, 0f);
        });
        Shape(gun, "Base", Mesh.Cube, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), new Color(0.25f, 0.25f, 0.3f));
        var barrel = Shape(gun, "Barrel", Mesh.Cylinder, new Vector3(0f, 1.3f, -0.8f), new Vector3(0.5f, 0.9f, 0.5f), new Color(0.15f, 0.15f, 0.18f));
        barrel.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        var marker = root.AddChild("HighScore");
        Shape(marker, "Pole", Mesh.Cube, new Vector3(-3.6f, 1.5f, 0f), new Vector3(0.12f, 3f, 0.12f), Color.White);
        Shape(marker, "Flag", Mesh.Cube, new Vector3(-3.1f, 2.7f, 0f), new Vector3(0.9f, 0.55f, 0.05f), new Color(0.95f, 0.3f, 0.3f));
        var line = Shape(marker, "Line", Mesh.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(7f, 0.03f, 0.25f), new Color(0.95f, 0.3f, 0.3f));
        line.CastShadows = false;
        Label(marker, "Best", new Vector3(-3.1f, 3.4f, 0f), 0.6f, Color.White).Text = "BEST";
        var highScore = marker.AddComponent<HighScore>();

        var visuals = new SceneObject[4];
        Color[] eraColors = [new(0.55f, 0.75f, 0.35f), new(0.85f, 0.7f, 0.4f), new(0.5f, 0.6f, 0.85f), new(0.8f, 0.45f, 0.8f)];
        for (int e = 0; e < visuals.Length; e++)
        {
            var v = root.AddChild("Era" + e);
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 3; k++)
                    Shape(v, "Pillar", Mesh.Cube, new Vector3(side * 4.5f, 2f, ArenaFirstRowZ + k * 2f * ArenaRowStep), new Vector3(0.8f, 4f + e, 0.8f), eraColors[e]);
            visuals[e] = v;
        }
        root.AddComponent<GameEndTargets>(t =>
        {
            t.eraLevel = _assets.EraLevel;
            t.gameEndTargetVisuals = visuals;
        });

        // A deep run through the arena has a hit sound going on several towers at once, more than
        // the road ever has: they wait in the pool from the level's build.
        root.Runtime.Pool.Reserve(_sounds.Thud, 3 * ArenaRows);
        root.AddComponent<GameEnd>(g =>
        {
            g.eraLevel = _assets.EraLevel;
            g.gameEndTowerPrefab = Tower;
            g.towersStart = new Vector3(-ArenaColumnStep, 0f, ArenaFirstRowZ);
            g.horizontal = new Vector3(ArenaColumnStep, 0f, 0f);
            g.vertical = new Vector3(0f, 0f, ArenaRowStep);
            g.towersParent = towers;
            g.horizontalCount = 3;
            g.highScore = highScore;
            g.infos = ArenaTables;
            g.gameEndGun = gun.Transform;
            g.resourceAmounts = ArenaMoney;
            g.dollars = Coin;
        });
        if (_assets.GameEnd != null)
        {
            var arena = root.GetComponent<GameEnd>()!;
            var finale = root.AddComponent<ArenaFinale>(f =>
            {
                f.arena = arena;
                f.confetti = CelebrationTemplates.Confetti(root, Vector3.Zero);
            });
            var listener = root.AddComponent<GameEventListener>(l => l.gameEvent = _assets.GameEnd);
            listener.response.Bind(arena.OnRunnerStopped);
            // After the arena has counted its score: the beat plays only for a run that ended in it.
            listener.response.Bind(finale.OnGameEnd);
        }
    }

    /// <summary>
    /// Gives an arena its two virtual cameras, following the runner from above and behind and
    /// looking down the road ahead of it: the arena run's (live from priority 100) sees the rows
    /// coming, the final moment's (500) stands higher and further back so the tower that stopped
    /// the runner, the rows beyond and the falling towers are all in view. Both back off on narrow
    /// windows to keep the arena's width in frame. They start at priority 0, so the scene's own
    /// runner camera, at any priority from 1 to 99, stays live until the arena takes over; a scene
    /// without one would see the arena's camera from the start.
    /// </summary>
    public static (VirtualCamera run, VirtualCamera end) AddArenaCameras(GameEnd arena)
    {
        VirtualCamera Make(string name, Vector3 offset, Vector3 aimAhead)
        {
            var obj = arena.GameObject.AddChild(name);
            obj.Transform.Rotation = MathEx.LookRotation(aimAhead - offset, Vector3.UnitY);
            var camera = obj.AddComponent<VirtualCamera>(v =>
            {
                v.Priority = 0;
                v.FollowOffset = offset;
                v.Damping = new Vector3(0.3f, 0.3f, 0.2f);
                v.Follow = arena.Player;
            });
            // The towers stand wider than the road the runner keeps to.
            obj.AddComponent<KeepRoadInView>(k =>
            {
                k.halfWidth = ArenaHalfWidth;
                k.targetHeight = 0f;
            });
            return camera;
        }
        arena.gameEndCamera = Make("ArenaCamera", ArenaCameraOffset, ArenaCameraAim);
        arena.gameEndEndCamera = Make("FinalCamera", FinalCameraOffset, FinalCameraAim);
        return (arena.gameEndCamera, arena.gameEndEndCamera);
    }

    /// <summary>Half the arena's width that its cameras keep in frame: the outer towers and a little ground.</summary>
    public const float ArenaHalfWidth = ArenaColumnStep + 1.1f + 0.6f;
    // From the runner: where each arena camera sits, and the point ahead on the road it looks at.
    static readonly Vector3 ArenaCameraOffset = new(0f, 10f, -11f);
    static readonly Vector3 ArenaCameraAim = new(0f, 0f, 9f);
    static readonly Vector3 FinalCameraOffset = new(0f, 13f, -12f);
    static readonly Vector3 FinalCameraAim = new(0f, 0f, 7f);

    // ---- effects and pieces ---------------------------------------------------------------

    /// <summary>Eight chunks of stone, thrown by whoever spawns them and back in the pool once they have faded.</summary>
    static void BuildDebris(SceneObject root)
    {
        const int count = 8;
        var pieces = new Transform[count];
        var renderers = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            renderers[i] = Trim(root, "Piece", TargetMeshes.Stone, Vector3.Zero, Vector3.One, Color.White);
            pieces[i] = renderers[i].Transform;
        }
        root.AddComponent<Debris>(d =>
        {
            d.pieces = pieces;
            d.renderers = renderers;
        });
    }

    void BuildPooledBurst(SceneObject root)
    {
        var particles = AddBurst(root, Gold);
        root.AddComponent<BackToPoolWhenDone>(b => b.Particles = particles);
    }

    /// <summary>A one-off burst of small lit cubes thrown up and out, falling and shrinking.</summary>
    static ParticleSystem AddBurst(SceneObject obj, Color color) => obj.AddComponent<ParticleSystem>(p =>
    {
        p.Duration = 0.5f;
        p.BurstCount = 24;
        p.EmissionRate = 0f;
        p.MaxParticles = 32;
        p.StartLifetime = new ParticleRange(0.4f, 0.8f);
        p.StartSpeed = new ParticleRange(3f, 7f);
        p.StartSize = new ParticleRange(0.12f, 0.26f);
        p.StartColor = color;
        p.EndSizeFactor = 0.2f;
        p.GravityModifier = 1f;
        p.SpreadAngle = 180f;
        p.EmitterRadius = 0.4f;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = ParticleShape.Cube;
    });

    /// <summary>A detail on a target's body: drawn, but casting and taking no shadow of its own.</summary>
    static MeshRenderer Trim(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 scale, Color color)
    {
        var r = Shape(parent, name, mesh, localPosition, scale, color);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    static MeshRenderer Shape(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 scale, Color color)
    {
        var obj = parent.AddChild(name);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(name, color);
        });
    }

    /// <summary>A pooled sound where <paramref name="at"/> stands each time <paramref name="slot"/> is invoked.</summary>
    void SoundOnBreak(EventSlot slot, Transform at, ObjectTemplate sound) => slot.Bind(() => Spawn(sound, at));

    void Spawn(ObjectTemplate sound, Transform at) => _runtime.Pool.Spawn(sound, at.Position, Quaternion.Identity);

    static TextLabel Label(SceneObject parent, string name, Vector3 localPosition, float size, Color color)
    {
        var obj = parent.AddChild(name);
        obj.Transform.LocalPosition = localPosition;
        return obj.AddComponent<TextLabel>(l =>
        {
            l.Size = size;
            l.Color = color;
        });
    }
}
