using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Content.Templates;

/// <summary>
/// The timed items and everything around them: one item template per era, place and set level
/// (each a small model in its rarity's colour), the equipment the runner and its clones wear for
/// each place and set level, the clone itself, the item platform with its cube batches, and the
/// on-screen timer with its icons (rendered from the item templates when first asked for).
/// </summary>
public sealed class ItemTemplates
{
    /// <summary>Rarity tiers: their colours, kinds and equipment objects.</summary>
    public const int SetLevels = 5;
    /// <summary>
    /// Eras whose items look their own (each darker metal than the one before); every later era
    /// offers the last one's. The era rises with every era finish and nothing caps it, so the item
    /// and icon paths of any era resolve.
    /// </summary>
    public const int Eras = 4;
    public const string PlatformKey = "ItemPlatform";
    public const int IconSize = 128;

    /// <summary>Common, uncommon, rare, epic, legendary.</summary>
    public static readonly Color[] RarityColors =
    [
        new(0.85f, 0.87f, 0.9f), new(0.35f, 0.85f, 0.4f), new(0.25f, 0.6f, 1f), new(0.72f, 0.38f, 0.98f), new(1f, 0.72f, 0.15f),
    ];

    /// <summary>What a place's item does at each set level: the kind and its record level.</summary>
    public readonly record struct Kind(string Name, int Level, float LifeTime);

    /// <summary>
    /// Every kind of item by the name the table below gives it: its item component, made at a record
    /// level. A new kind is its item class and a line here.
    /// </summary>
    public static readonly Dictionary<string, Func<SceneObject, int, Item>> ItemKinds = new()
    {
        ["Burst"] = (root, level) => root.AddComponent<ItemBurst>(i => i.burstData.lvl = level),
        ["Critical"] = (root, level) => root.AddComponent<ItemCritical>(i => i.criticalData.lvl = level),
        ["DoubleShoot"] = (root, level) => root.AddComponent<ItemDoubleShoot>(i => i.doubleShootData.lvl = level),
        ["Multiply"] = (root, level) => root.AddComponent<ItemMultiply>(i => i.multiplyPlayerData.lvl = level),
        ["Piercing"] = (root, level) => root.AddComponent<ItemPiercing>(i => i.piercingData.lvl = level),
        ["PowerBoost"] = (root, level) => root.AddComponent<ItemPowerBoost>(i => i.powerBoostData.lvl = level),
        ["Ricochet"] = (root, level) => root.AddComponent<ItemRicochet>(i => i.ricochetData.lvl = level),
        ["ShootRateBoost"] = (root, level) => root.AddComponent<ItemShootRateBoost>(i => i.shootRateBoostData.lvl = level),
        ["SpreadShot"] = (root, level) => root.AddComponent<ItemSpreadShot>(i => i.spreadShotData = new SpreadShotData { lvl = level, spreadAngle = 4f }),
        ["Wingman"] = (root, level) => root.AddComponent<ItemWingman>(i => i.wingmanData.lvl = level),
        ["SecondaryWeapon"] = (root, _) => root.AddComponent<ItemSecondaryWeapon>(),
    };

    /// <summary>
    /// Each tier mixes kinds the player sees at once (spread, rows, bursts, clones) with the quieter
    /// ones (rate, pierce, ricochet, critical, power), so every kind turns up as the set level climbs.
    /// </summary>
    public static readonly Dictionary<EquipmentPlace, Kind[]> Kinds = new()
    {
        [EquipmentPlace.Head] = [new("ShootRateBoost", 1, 7f), new("Burst", 2, 8f), new("PowerBoost", 3, 8f), new("Burst", 3, 8f), new("PowerBoost", 4, 9f)],
        [EquipmentPlace.Body] = [new("DoubleShoot", 1, 7f), new("Critical", 3, 8f), new("Piercing", 3, 8f), new("Wingman", 2, 8f), new("DoubleShoot", 2, 9f)],
        [EquipmentPlace.Belt] = [new("SpreadShot", 2, 7f), new("Ricochet", 2, 8f), new("SpreadShot", 3, 8f), new("Ricochet", 3, 8f), new("SpreadShot", 4, 9f)],
        [EquipmentPlace.Boots] = [new("Multiply", 2, 7f), new("Multiply", 2, 8f), new("ShootRateBoost", 2, 8f), new("Multiply", 3, 8f), new("Multiply", 3, 9f)],
        [EquipmentPlace.SecondaryWeapon] = [new("SecondaryWeapon", 1, 8f), new("SecondaryWeapon", 1, 9f), new("SecondaryWeapon", 1, 10f), new("SecondaryWeapon", 1, 11f), new("SecondaryWeapon", 1, 12f)],
    };

    /// <summary>Clone places beside and behind the runner; a multiply level of 3 fills them all.</summary>
    public static readonly Vector3[] ClonePlaces = [new(-1.3f, 0f, -0.9f), new(1.3f, 0f, -0.9f), new(0f, 0f, -2f)];

    /// <summary>Batch colours: each refill of a platform takes the next, the fifth stays.</summary>
    public static readonly Gradient[] CubeGradients =
    [
        Gradient.Between(new Color(0.55f, 0.95f, 1f), new Color(0.1f, 0.45f, 0.95f)),
        Gradient.Between(new Color(0.7f, 1f, 0.55f), new Color(0.15f, 0.65f, 0.25f)),
        Gradient.Between(new Color(1f, 0.95f, 0.5f), new Color(1f, 0.55f, 0.1f)),
        Gradient.Between(new Color(1f, 0.6f, 0.85f), new Color(0.85f, 0.15f, 0.45f)),
        Gradient.Between(new Color(0.85f, 0.7f, 1f), new Color(0.45f, 0.15f, 0.85f)),
    ];

    static readonly Color PlatformColor = new(0.2f, 0.24f, 0.34f);
    static readonly Color CloneShirt = new(0.35f, 0.8f, 0.95f);
    static readonly Color SlotBg = new(0.08f, 0.1f, 0.2f, 0.75f);

    static readonly int PlaceCount = Enum.GetValues<EquipmentPlace>().Length;

    readonly Runtime _runtime;
    readonly GameAssets _assets;
    readonly int _droppableLayer;
    readonly ObjectTemplate[,,] _items;

    public ItemTemplates(Runtime runtime, GameAssets assets)
    {
        // A misspelt kind would otherwise surface only when a platform first offers it.
        CheckKinds(Kinds);
        _runtime = runtime;
        _assets = assets;
        // Cubes fly through everything on their way to the item.
        _droppableLayer = runtime.Layers.Define(GameNames.DroppableLayer);
        for (int layer = 0; layer < 32; layer++) runtime.Physics.IgnoreLayerCollision(_droppableLayer, layer);

        _items = new ObjectTemplate[Eras, PlaceCount, SetLevels];
        for (int era = 0; era < Eras; era++)
            foreach (var place in Enum.GetValues<EquipmentPlace>())
                for (int set = 0; set < SetLevels; set++)
                {
                    var (e, p, s) = (era, place, set);
                    _items[era, (int)place, set] = new ObjectTemplate(place + "Lvl" + set, root => BuildItem(root, e, p, s));
                }
        // Paths name any era and set level; each is answered by the item it wears, the first time it is asked for.
        runtime.Resources.RegisterFactory(ItemPlatform.ItemPathRoot, ItemAt);
        // Icons are drawn from the item templates the first time a timer asks for one.
        runtime.Resources.RegisterFactory(ItemTimer.IconFolder, IconFor);

        Batch = new ObjectTemplate("Cubes", BuildBatch);
        Platform = new ObjectTemplate(PlatformKey, BuildPlatform) { CheckSettings = ItemPlatform.CheckSettings };
        Clone = new ObjectTemplate("Clone", BuildClone);
        TimerWidget = new ObjectTemplate("Item timer", BuildTimerWidget);
        TimerSlot = new ObjectTemplate("Item timer slot", root => root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150f)));
    }

    /// <summary>Refuses a table that names a kind no item is made for, naming the kind and where it stands.</summary>
    public static void CheckKinds(Dictionary<EquipmentPlace, Kind[]> table)
    {
        foreach (var (place, kinds) in table)
            for (int set = 0; set < kinds.Length; set++)
                _ = MakerOf(kinds[set].Name, place, set);
    }

    static Func<SceneObject, int, Item> MakerOf(string kind, EquipmentPlace place, int set) =>
        ItemKinds.TryGetValue(kind, out var make)
            ? make
            : throw new InvalidDataException(
                "Unknown item kind \"" + kind + "\" in the item table (" + place + ", set level " + set + "); the kinds are: "
                + string.Join(", ", ItemKinds.Keys) + ".");

    public ObjectTemplate Batch { get; }
    /// <summary>The level object: a block of cubes with the item above it and its seconds on a label.</summary>
    public ObjectTemplate Platform { get; }
    public ObjectTemplate Clone { get; }
    public ObjectTemplate TimerWidget { get; }
    public ObjectTemplate TimerSlot { get; }

    public static string ItemPath(int era, EquipmentPlace place, int setLevel) => "Prefabs/Items/Era" + era + "/" + place + "Lvl" + setLevel;

    /// <summary>The era whose items <paramref name="era"/> offers: itself, or the last that looks its own.</summary>
    public static int ItemEra(int era) => Math.Clamp(era, 0, Eras - 1);

    /// <summary>The item a place offers at an era and set level; past the last tier, the last tier's.</summary>
    public ObjectTemplate ItemFor(int era, EquipmentPlace place, int setLevel) =>
        _items[ItemEra(era), (int)place, Math.Clamp(setLevel, 0, SetLevels - 1)];

    /// <summary>The item of <c>Prefabs/Items/Era&lt;era&gt;/&lt;Place&gt;Lvl&lt;set level&gt;</c>, or null for a path that is not one.</summary>
    object? ItemAt(string path)
    {
        var rest = path.AsSpan(ItemPlatform.ItemPathRoot.Length);
        int slash = rest.IndexOf('/');
        if (slash < 0 || !TryNumber(rest[..slash], out int era)) return null;
        var name = rest[(slash + 1)..];
        foreach (var place in Enum.GetValues<EquipmentPlace>())
        {
            var prefix = place + "Lvl";
            if (name.StartsWith(prefix, StringComparison.Ordinal) && TryNumber(name[prefix.Length..], out int set))
                return ItemFor(era, place, set);
        }
        return null;
    }

    /// <summary>
    /// The item icon of <c>ItemIcons/&lt;Place&gt;&lt;era&gt;&lt;set level&gt;</c>, or null for a name that is not one.
    /// The name has no separator, so its last digit is the set level (the tiers are single digits)
    /// and the digits before it the era. Eras that offer the same item share its icon.
    /// </summary>
    object? IconFor(string path)
    {
        var name = path.AsSpan(ItemTimer.IconFolder.Length);
        foreach (var place in Enum.GetValues<EquipmentPlace>())
        {
            var p = place.ToString();
            if (!name.StartsWith(p, StringComparison.Ordinal)) continue;
            var digits = name[p.Length..];
            if (digits.Length < 2 || !TryNumber(digits[..^1], out int era) || !TryNumber(digits[^1..], out int set)) return null;
            var shown = ItemPath(ItemEra(era), place, Math.Clamp(set, 0, SetLevels - 1));
            var texture = RenderFactory.CreateRenderedObject(_runtime, shown, new Vector3(0f, -0.05f, 1.4f),
                new Vector3(25f, 30f, 0f), IconSize);
            // The picture is made once per item shown, and every era's name for it shows that one.
            return texture == null ? null : new Sprite(path, texture);
        }
        return null;
    }

    /// <summary>A run of decimal digits; one too long for an int reads as the largest, which maps as any late era does.</summary>
    static bool TryNumber(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        if (digits.IsEmpty) return false;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9') return false;
            value = value > (int.MaxValue - (c - '0')) / 10 ? int.MaxValue : value * 10 + (c - '0');
        }
        return true;
    }

    // ---- items ---------------------------------------------------------------------------

    static void BuildItem(SceneObject root, int era, EquipmentPlace place, int set)
    {
        var kind = Kinds[place][set];
        root.Name = kind.Name + " " + place + " " + set;
        root.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.7f));
        // Later eras wear darker, heavier metal.
        var color = Color.Lerp(RarityColors[set], new Color(0.3f, 0.3f, 0.35f), era * 0.15f);
        // The model turns on its own child, so the equip tweens own the item's pose.
        var model = root.AddChild("Model");
        Model(model, place, color, 1.35f);
        model.AddComponent<Spin>(sp => sp.DegreesPerSecond = 70f);
        var item = MakerOf(kind.Name, place, set)(root, kind.Level);
        item.equipmentPlace = place;
        item.lifeTime = kind.LifeTime;
    }

    /// <summary>
    /// The readable shape of each place, about a unit across at <paramref name="size"/> 1: a hat,
    /// a breastplate, a belt with its buckle, a pair of boots, a mace.
    /// </summary>
    static void Model(SceneObject root, EquipmentPlace place, Color color, float size)
    {
        var trim = Color.Lerp(color, Color.White, 0.45f);
        void Part(string name, PrimitiveType type, Vector3 at, Vector3 scale, Color c) =>
            Look.Shape(root, name, type, at * size, scale * size, c);
        switch (place)
        {
            case EquipmentPlace.Head:
                Part("Brim", PrimitiveType.Cylinder, new Vector3(0f, -0.1f, 0f), new Vector3(0.8f, 0.05f, 0.8f), color);
                Part("Crown", PrimitiveType.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(0.48f, 0.4f, 0.48f), color);
                Part("Band", PrimitiveType.Cylinder, new Vector3(0f, -0.03f, 0f), new Vector3(0.5f, 0.08f, 0.5f), trim);
                break;
            case EquipmentPlace.Body:
                Part("Plate", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.62f, 0.6f, 0.36f), color);
                Part("Shoulder L", PrimitiveType.Sphere, new Vector3(-0.34f, 0.25f, 0f), new Vector3(0.26f), trim);
                Part("Shoulder R", PrimitiveType.Sphere, new Vector3(0.34f, 0.25f, 0f), new Vector3(0.26f), trim);
                Part("Crest", PrimitiveType.Cube, new Vector3(0f, 0.05f, 0.18f), new Vector3(0.14f, 0.36f, 0.04f), trim);
                break;
            case EquipmentPlace.Belt:
                Part("Strap", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.66f, 0.12f, 0.46f), color);
                Part("Buckle", PrimitiveType.Cube, new Vector3(0f, 0f, 0.23f), new Vector3(0.2f, 0.17f, 0.06f), trim);
                break;
            case EquipmentPlace.Boots:
                Boot(root, new Vector3(-0.17f, 0f, 0f), color, trim, size);
                Boot(root, new Vector3(0.17f, 0f, 0f), color, trim, size);
                break;
            default:
                Part("Handle", PrimitiveType.Cylinder, new Vector3(0f, -0.12f, 0f), new Vector3(0.09f, 0.35f, 0.09f), new Color(0.45f, 0.3f, 0.2f));
                Part("Head", PrimitiveType.Sphere, new Vector3(0f, 0.26f, 0f), new Vector3(0.34f), color);
                Part("Spike", PrimitiveType.Cube, new Vector3(0f, 0.45f, 0f), new Vector3(0.08f, 0.16f, 0.08f), trim);
                break;
        }
    }

    // ---- equipment -----------------------------------------------------------------------

    /// <summary>Where each place's item flies to on the character: the bone it is worn on.</summary>
    public static Dictionary<EquipmentPlace, Transform> EquipmentPlaces(SceneObject character)
    {
        Transform Bone(string name) => CharacterRig.FindBone(character.Transform, name)!;
        return new Dictionary<EquipmentPlace, Transform>
        {
            [EquipmentPlace.Head] = Bone("Head"),
            [EquipmentPlace.Body] = Bone("Spine"),
            [EquipmentPlace.Belt] = Bone("Hips"),
            [EquipmentPlace.Boots] = Bone("LeftFoot"),
            [EquipmentPlace.SecondaryWeapon] = Bone("LeftHand"),
        };
    }

    /// <summary>
    /// The equipment a character can wear, all hidden: per place one object per set level, modelled
    /// apart and bound to the character's bones by name. The secondary weapon's objects carry the
    /// second weapon, wired to <paramref name="items"/>.
    /// </summary>
    public Dictionary<EquipmentPlace, SceneObject[]> Equipment(SceneObject character, PlayerItemManager items, Animator animator)
    {
        var rack = character.AddChild("Equipment");
        var result = new Dictionary<EquipmentPlace, SceneObject[]>();
        foreach (var place in Enum.GetValues<EquipmentPlace>())
        {
            var objects = new SceneObject[SetLevels];
            for (int set = 0; set < SetLevels; set++)
                objects[set] = EquipmentObject(rack, character, place, set, items, animator);
            result[place] = objects;
        }
        return result;
    }

    SceneObject EquipmentObject(SceneObject rack, SceneObject character, EquipmentPlace place, int set, PlayerItemManager items, Animator animator)
    {
        var obj = rack.AddChild(place + " " + set);
        var color = RarityColors[set];
        // Each part rides on its bone at the pose it is modelled in.
        (string Bone, Vector3 At, float Size)[] parts = place switch
        {
            EquipmentPlace.Head => [("Head", new Vector3(0f, 0.3f, 0f), 0.62f)],
            EquipmentPlace.Body => [("Spine", new Vector3(0f, 0.3f, 0.03f), 0.82f)],
            EquipmentPlace.Belt => [("Hips", new Vector3(0f, 0.08f, 0f), 0.72f)],
            EquipmentPlace.Boots => [("LeftFoot", new Vector3(0f, 0.02f, 0.04f), 0.75f), ("RightFoot", new Vector3(0f, 0.02f, 0.04f), 0.75f)],
            _ => [("LeftHand", new Vector3(0f, -0.05f, 0.12f), 0.75f)],
        };
        var mesh = obj.AddComponent<SkinnedMesh>();
        var bones = new Transform?[parts.Length];
        for (int i = 0; i < parts.Length; i++) bones[i] = CharacterRig.FindBone(character.Transform, parts[i].Bone);
        mesh.Bones = bones;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = obj.AddChild(parts[i].Bone + " part");
            // Each foot wears one boot of the pair.
            if (place == EquipmentPlace.Boots) Boot(part, Vector3.Zero, color, Color.Lerp(color, Color.White, 0.45f), parts[i].Size);
            else Model(part, place, color, parts[i].Size);
            mesh.AttachPart(part.Transform, i, parts[i].At, Quaternion.Identity);
            if (place == EquipmentPlace.SecondaryWeapon) SecondaryWeapon(part, items, animator);
        }
        var names = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++) names[i] = parts[i].Bone;
        obj.AddComponent<BoneSetter>(b =>
        {
            b.skeletonRoot = character.Transform;
            b.boneNames = names;
        });
        obj.SetActive(false);
        return obj;
    }

    static void Boot(SceneObject parent, Vector3 at, Color color, Color trim, float size)
    {
        Look.Shape(parent, "Boot", PrimitiveType.Cube, (at + new Vector3(0f, 0f, 0.05f)) * size, new Vector3(0.24f, 0.34f, 0.42f) * size, color);
        Look.Shape(parent, "Cuff", PrimitiveType.Cube, (at + new Vector3(0f, 0.17f, 0f)) * size, new Vector3(0.28f, 0.08f, 0.3f) * size, trim);
    }

    void SecondaryWeapon(SceneObject part, PlayerItemManager items, Animator animator)
    {
        part.AddComponent<SecondaryWeapon>(w =>
        {
            w.throwable = _assets.Combat.Projectile;
            w.animator = animator;
            w.weaponData = new WeaponData { baseShootRate = 2f, baseShootRange = 22f, baseDamage = 2f };
            w.playerItemManager = items;
            w.isGameStarted = _assets.IsGameStarted;
            w.rateVariable = _assets.FireRateUpgrade;
            w.extraRateFromLens = _assets.Rate;
            w.extraRangeFromLens = _assets.Range;
            w.throwSound = _assets.Sounds.Throw;
        });
    }

    /// <summary>The clone places under the runner, in order.</summary>
    public static Transform ClonePositions(SceneObject runner)
    {
        var places = runner.AddChild("Clone places");
        for (int i = 0; i < ClonePlaces.Length; i++) places.AddChild("Place " + i).Transform.LocalPosition = ClonePlaces[i];
        return places.Transform;
    }

    // ---- the wingman ---------------------------------------------------------------------

    /// <summary>Where the wingman runs: at the runner's left, a little ahead of the clones.</summary>
    public static readonly Vector3 WingmanPlace = new(-1.1f, 0f, 0.5f);
    static readonly Color WingmanShirt = new(1f, 0.72f, 0.15f);

    /// <summary>
    /// The wingman at the runner's side, hidden until a wingman item is worn: a small gold-shirted
    /// figure with a throwing hand, firing plain shots as far as <paramref name="leader"/> does.
    /// </summary>
    public Wingman Wingman(SceneObject runner, PlayerItemManager items, WeaponBase leader)
    {
        var holder = runner.AddChild("Wingman");
        holder.Transform.LocalPosition = WingmanPlace;
        var model = holder.AddChild("Figure");
        var figure = model.AddChild("Body");
        figure.Transform.LocalScale = new Vector3(0.55f);
        var animator = PlayerTemplate.Character(figure, WingmanShirt);
        var hand = holder.AddChild("Hand");
        hand.Transform.LocalPosition = new Vector3(0.15f, 0.7f, 0.35f);
        model.SetActive(false);
        return holder.AddComponent<Wingman>(w =>
        {
            w.playerItemManager = items;
            w.leader = leader;
            w.throwable = _assets.Combat.Projectile;
            w.isGameStarted = _assets.IsGameStarted;
            w.model = model;
            w.animator = animator;
            w.hand = hand.Transform;
            w.throwSound = _assets.Sounds.Throw;
        });
    }

    // ---- the clone -----------------------------------------------------------------------

    /// <summary>
    /// A lighter-shirted copy of the runner that throws with the runner's records: a character, a
    /// throwing hand, the same equipment, no collider (it picks nothing up).
    /// </summary>
    void BuildClone(SceneObject root)
    {
        var animator = PlayerTemplate.Character(root, CloneShirt);
        // The throw clip's release frame calls back like the runner's does.
        var caller = root.AddComponent<Kestrune.AnimationEventCaller>();
        animator.AddEventHandler(CharacterAnimations.ReleaseEvent, caller.CallEvent);
        var own = root.AddComponent<PlayerItemManager>(m => m.isClone = true);
        var hand = root.AddChild("Weapon");
        hand.Transform.LocalPosition = new Vector3(0.25f, 1.2f, 0.6f);
        var weapon = hand.AddComponent<Weapon>(w =>
        {
            w.throwable = _assets.Combat.Projectile;
            w.animator = animator;
            w.weaponData = PlayerTemplate.MainWeapon;
            w.playerItemManager = own;
            w.isGameStarted = _assets.IsGameStarted;
            w.rateVariable = _assets.FireRateUpgrade;
            w.extraRateFromLens = _assets.Rate;
            w.extraRangeFromLens = _assets.Range;
            w.throwSound = _assets.Sounds.Throw;
        });
        var equipment = Equipment(root, own, animator);
        var weapons = new List<WeaponBase> { weapon };
        foreach (var obj in equipment[EquipmentPlace.SecondaryWeapon])
        {
            var second = obj.GetComponentInChildren<SecondaryWeapon>(includeInactive: true);
            if (second != null) weapons.Add(second);
        }
        root.AddComponent<CloneManager>(c =>
        {
            c.weapons = weapons.ToArray();
            c.equipments = equipment;
            c.setLevel = _assets.SetLevel;
            c.gunLevel = _assets.GunLevel;
            c.animator = animator;
        });
    }

    // ---- the platform --------------------------------------------------------------------

    /// <summary>
    /// An item platform: a dark plinth carrying a block of cubes, the item spinning above them and
    /// its seconds on a label. Its trigger, tagged "ItemPlatform", is what the runner takes it by;
    /// a shootable part over the cubes gathers the shots.
    /// </summary>
    void BuildPlatform(SceneObject root)
    {
        root.Tag = GameNames.ItemPlatformTag;
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.8f, 2.6f, 2.2f);
            c.Center = new Vector3(0f, 1.3f, 0f);
            c.IsTrigger = true;
        });
        Look.Shape(root, "Plinth", PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(1.8f, 0.24f, 2f), PlatformColor);
        var cubes = root.AddChild("Cubes");
        cubes.Transform.LocalPosition = new Vector3(0f, 0.24f, 0f);
        _runtime.Instantiate(Batch, cubes.Transform).Transform.LocalPosition = Vector3.Zero;

        var spawn = root.AddChild("Item spawn");
        spawn.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        var labelObj = root.AddChild("LifeTime");
        labelObj.Transform.LocalPosition = new Vector3(0f, 3.05f, 0f);
        var label = labelObj.AddComponent<TextLabel>(l =>
        {
            l.Size = 0.7f;
            l.Color = Look.Gold;
        });
        var feedback = root.AddComponent<FeedbackPlayer>();
        feedback.Add(new ScalePunchFeedback { Target = labelObj.Transform, Punch = new Vector3(0.35f), PunchDuration = 0.2f });

        var platform = root.AddComponent<ItemPlatform>(p =>
        {
            p.droppableResourcesPrefab = Batch;
            p.resourcesCollectionParent = cubes.Transform;
            p.setLevel = _assets.SetLevel;
            p.eraLevel = _assets.Era;
            p.itemSpawnPoint = spawn.Transform;
            p.lifeTimeText = label;
            p.lifeTimeChangeFeedbacks = feedback;
            p.cubeColorGradients = CubeGradients;
            p.dmgPerDrop = 2f;
            p.secIncreasePerDrop = 0.5f;
            p.topSetLevel = Economy.ProgressPerSetLevel.Length;
        });

        var shootable = root.AddChild("Shootable");
        shootable.Tag = GameNames.ShootableTag;
        shootable.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.6f, 1.2f, 1.6f);
            c.Center = new Vector3(0f, 0.7f, 0f);
        });
        var damageable = shootable.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = float.MaxValue;
            d.sfx = _assets.Sounds.Click;
        });
        damageable.onTakeDamageWithPoint.Bind(platform.OnTakeDamage);
    }

    /// <summary>A block of cubes, three across, two high and four deep, on kinematic bodies until knocked off.</summary>
    void BuildBatch(SceneObject root)
    {
        const float step = 0.42f;
        for (int z = 0; z < 4; z++)
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 3; x++)
                {
                    var cube = root.AddChild("Cube");
                    cube.Layer = _droppableLayer;
                    cube.Transform.LocalPosition = new Vector3((x - 1) * step, 0.22f + y * step, (z - 1.5f) * step);
                    cube.AddComponent<Rigidbody>(b =>
                    {
                        b.IsKinematic = true;
                        b.UseGravity = false;
                        b.Drag = 1.2f;
                    });
                    cube.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.36f));
                    var mesh = Look.Shape(cube, "Mesh", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.36f), Color.White);
                    mesh.Layer = _droppableLayer;
                    mesh.AddComponent<ColorChangableMesh>();
                    // A short free flight: the cubes reach the item while it still waits on the platform.
                    cube.AddComponent<DroppableResource>(d =>
                    {
                        d.isPlatformDroppable = true;
                        d.startCollectTime = 0.5f;
                    });
                }
    }

    // ---- timers --------------------------------------------------------------------------

    /// <summary>
    /// The row of item timers at the top left, under the level's bar: slots in a horizontal
    /// arrangement, each timer a dark tile with the item's icon and a fill that empties.
    /// </summary>
    public ItemTimerManager TimerRow(Runtime runtime)
    {
        var canvas = runtime.CreateObject("Item timers");
        canvas.AddComponent<UICanvas>(c => c.SortOrder = 5);
        // Under the set level's pill and its name at the top left.
        var row = Look.Rect(canvas, "Slots", Look.TopLeft, new Vector2(30f, -240f), new Vector2(1000f, 150f));
        row.Pivot = Look.TopLeft;
        row.AddComponent<UILayoutGroup>(g =>
        {
            g.Direction = UILayoutDirection.Horizontal;
            g.Spacing = 16f;
            g.ChildAlignment = UIChildAlignment.UpperLeft;
        });
        return row.AddComponent<ItemTimerManager>(m =>
        {
            m.itemTimerPrefab = TimerWidget;
            m.itemTimerParent = TimerSlot;
        });
    }

    void BuildTimerWidget(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150f));
        var back = Look.Panel(root, "Back", Look.Centre, Vector2.Zero, new Vector2(150f), SlotBg);
        var fill = Look.Panel(root, "Fill", Look.Centre, Vector2.Zero, new Vector2(150f), new Color(0.3f, 0.75f, 1f, 0.5f));
        fill.FillMethod = UIFillMethod.Vertical;
        var icon = Look.Rect(root, "Icon", Look.Centre, Vector2.Zero, new Vector2(136f)).AddComponent<UIImage>();
        var timer = root.AddComponent<ItemTimer>(t =>
        {
            t.eraLevel = _assets.Era;
            t.setLevel = _assets.SetLevel;
            t.timerBg = fill;
            t.itemIcon = icon;
        });
        // The seconds in the tile's corner, the name under it: the icon alone does not say what the item does.
        var seconds = Look.Text(root, "Seconds", "", new Vector2(1f, 0f), new Vector2(-6f, 4f), new Vector2(100f, 44f), 38f, Color.White, TextAlign.Right);
        var name = Look.Text(root, "Name", "", Look.Bottom, new Vector2(0f, -38f), new Vector2(166f, 36f), 28f, Color.White);
        root.AddComponent<ItemTileLabel>(l =>
        {
            l.timer = timer;
            l.nameText = name;
            l.secondsText = seconds;
        });
        _ = back;
    }
}
