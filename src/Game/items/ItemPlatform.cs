using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tweening;
using Kestrune;

/// <summary>
/// A level object offering one item on a block of coloured cubes, with the item's lifetime written
/// above it. Shots knock cubes off; each one flies into the item and makes it last longer. An empty
/// block refills with the next colour scheme on the next hit. The item always matches the current
/// era and set level until the runner takes it.
/// </summary>
public class ItemPlatform : Component, IObjectDataLoadable
{
    public const string ItemPathRoot = "Prefabs/Items/Era";
    public const float CollectShrinkSeconds = 0.5f;
    public const float CubePopSeconds = 0.15f;

    public ObjectTemplate? droppableResourcesPrefab;
    public Transform? resourcesCollectionParent;
    public EquipmentPlace equipmentPlace;
    public IntegerVariable? setLevel;
    public IntegerVariable? eraLevel;
    public Item? item;
    public Transform? itemSpawnPoint;
    public TextLabel? lifeTimeText;
    public FeedbackPlayer? lifeTimeChangeFeedbacks;
    int lastSetLevel;
    bool isCollected;
    public int platformLvl;
    public Gradient[] cubeColorGradients = [];
    public List<DroppableResource> droppableResources = new();
    float currentDmg;
    public float dmgPerDrop = 10f;
    public float secIncreasePerDrop = 1f;
    /// <summary>The highest set level a run reaches: the items up to it are made with the platform.</summary>
    public int topSetLevel;
    // Made with the level and hidden, so a refill or a set-level swap in play builds nothing.
    SceneObject? _spareBatch;
    // Cubes knocked off, kept so a batch whose cubes have all arrived can refill the platform again.
    readonly List<DroppableResource> _spent = new(48);
    Item?[] _itemsAhead = [];

    bool itemTaken;
    // Made with the platform, not on the first hit.
    readonly Action _increaseItemSeconds;
    static readonly Comparison<DroppableResource> ByLocalZ = (a, b) => a.Transform.LocalPosition.Z.CompareTo(b.Transform.LocalPosition.Z);

    public ItemPlatform() => _increaseItemSeconds = IncreaseItemSeconds;

    public float CurrentDamage => currentDmg;
    public bool IsCollected => isCollected;

    string ItemPath => ItemPathRoot + (eraLevel?.Value ?? 0).ToString(CultureInfo.InvariantCulture) + "/" + equipmentPlace
                       + "Lvl" + (setLevel?.Value ?? 0).ToString(CultureInfo.InvariantCulture);

    Gradient? cubecolorGradient => cubeColorGradients.Length == 0 ? null : cubeColorGradients.GetByIndex(platformLvl);

    public string SaveData
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    protected override void OnCreate() => MakeSpareBatch();

    protected override void Start() => GetDroppableResources();

    protected override void LateUpdate()
    {
        // Once handed over the item is the runner's: a swap must not destroy what it wears.
        if (isCollected || itemTaken) return;
        int set = setLevel?.Value ?? 0;
        if (set == lastSetLevel) return;
        // Seconds gained for the old item are lost with it.
        lastSetLevel = set;
        if (item != null) Runtime.Destroy(item.GameObject);
        SpawnItem();
    }

    public void LoadData(string json)
    {
        Log.Info("Loading data from item platform");
        Log.Info(json);
        equipmentPlace = LevelJson.ReadEquipmentPlace(json);
        SpawnItem();
        lastSetLevel = setLevel?.Value ?? 0;
        MakeItemsAhead();
    }

    public string GetSaveData() => JsonObjects.ToJson(equipmentPlace, LevelJson.Records.EquipmentPlace);

    /// <summary>
    /// The check the platform's level key registers with its template: the place is one of the
    /// named places (a number), or nothing for the head. Any other number would stand a platform
    /// that offers no item.
    /// </summary>
    public static SettingsFault? CheckSettings(string json)
    {
        if (SettingsChecks.Read<EquipmentPlace>(json, LevelJson.ReadEquipmentPlace, out var place) is { } bad) return bad;
        if (string.IsNullOrWhiteSpace(json) || Enum.IsDefined(place)) return null;
        var names = Enum.GetValues<EquipmentPlace>().Select(p => ((int)p).ToString(CultureInfo.InvariantCulture) + " " + p);
        return new SettingsFault("", ((int)place).ToString(CultureInfo.InvariantCulture) + " is no equipment place ("
                                     + string.Join(", ", names) + ")");
    }

    public void OnTakeDamage(float dmg, Vector3 hitPoint) => OnHit(dmg);

    public void OnHit(float dmg)
    {
        // A platform shrunk away after its pickup still has its shootable part; a batch built
        // under its zero scale would place its cubes nowhere a body can be.
        if (isCollected) return;
        if (droppableResources.Count == 0) CreateNewDroppables();
        // The hit that finds the platform empty counts against the new batch.
        currentDmg += dmg;
        int n = (int)MathF.Floor(currentDmg / dmgPerDrop);
        currentDmg -= n * dmgPerDrop;
        for (int i = 0; i < n; i++)
        {
            if (droppableResources.Count == 0)
            {
                // The rest of this hit's drops are lost.
                CreateNewDroppables();
                return;
            }
            var cube = droppableResources[0];
            droppableResources.RemoveAt(0);
            cube.Drop(item?.Transform, _increaseItemSeconds);
            _spent.Add(cube);
        }
        for (int i = 0; i < droppableResources.Count; i++) droppableResources[i].Shake(0.01f + i * 0.003f);
    }

    /// <summary>
    /// Hands the item over once: a platform met by two colliders in one step, or by both the
    /// contact and the trigger path, gives nothing the second time.
    /// </summary>
    public Item? TakeItem()
    {
        if (itemTaken || item == null) return null;
        itemTaken = true;
        return item;
    }

    public void OnCollected()
    {
        isCollected = true;
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        Runtime.Tweens.Scale(Transform, Vector3.Zero, CollectShrinkSeconds);
    }

    /// <summary>A cube arrived: also after pickup, so cubes in flight lengthen the equipped item.</summary>
    public void IncreaseItemSeconds()
    {
        if (item == null) return;
        item.lifeTime += secIncreasePerDrop;
        ShowLifeTime();
        lifeTimeChangeFeedbacks?.Play();
    }

    public void SpawnItem()
    {
        int set = setLevel?.Value ?? 0;
        item = TakeItemAhead(set);
        if (item != null)
        {
            item.GameObject.SetActive(true);
            ShowLifeTime();
            return;
        }
        var copy = MakeItem(set);
        if (copy == null)
        {
            Log.Warning("No item at " + ItemPath);
            return;
        }
        item = copy.GetComponent<Item>();
        ShowLifeTime();
    }

    SceneObject? MakeItem(int set)
    {
        var prefab = Runtime.Resources.Load<ObjectTemplate>(ItemPathRoot + (eraLevel?.Value ?? 0).ToString(CultureInfo.InvariantCulture)
            + "/" + equipmentPlace + "Lvl" + set.ToString(CultureInfo.InvariantCulture));
        if (prefab == null || itemSpawnPoint == null) return null;
        var copy = Runtime.Instantiate(prefab, itemSpawnPoint.Position, itemSpawnPoint.Rotation);
        copy.Transform.SetParent(itemSpawnPoint, keepWorldPose: true);
        copy.Transform.LocalScale = Vector3.One;
        _ = PlayerCollisionManager.PickedUpLine(copy.Name);
        return copy;
    }

    /// <summary>
    /// The items of every set level, made hidden now with their timer icons, and the icon of the
    /// item shown: cubes from the spheres raise the set level in play, and the level's start may
    /// still set it from the upgrade after the platform is built.
    /// </summary>
    void MakeItemsAhead()
    {
        int set = setLevel?.Value ?? 0;
        int era = eraLevel?.Value ?? 0;
        Runtime.FindObjectOfType<ItemTimerManager>()?.MakeTimerAhead();
        if (item != null)
        {
            LoadIcon(era, set);
            _ = PlayerCollisionManager.PickedUpLine(item.Name);
        }
        if (topSetLevel <= 0) return;
        _itemsAhead = new Item?[topSetLevel + 1];
        // The shown one's level too: the level's start may swap it away and the spheres bring it back.
        for (int s = 0; s <= topSetLevel; s++)
        {
            var copy = MakeItem(s);
            if (copy == null) continue;
            copy.SetActive(false);
            _itemsAhead[s] = copy.GetComponent<Item>();
            LoadIcon(era, s);
        }
    }

    void LoadIcon(int era, int set) => Runtime.Resources.Load<Engine.Rendering.Sprite>(ItemTimer.IconPath(equipmentPlace, era, set));

    /// <summary>Adds the items this platform may still hand out (the one shown and those of other set levels) to <paramref name="results"/>.</summary>
    public void CandidateItems(List<Item> results)
    {
        if (isCollected || itemTaken) return;
        if (item != null && !item.IsDestroyed) results.Add(item);
        foreach (var ahead in _itemsAhead)
            if (ahead != null && !ahead.IsDestroyed) results.Add(ahead);
    }

    Item? TakeItemAhead(int set)
    {
        if ((uint)set >= (uint)_itemsAhead.Length) return null;
        var ahead = _itemsAhead[set];
        _itemsAhead[set] = null;
        return ahead == null || ahead.IsDestroyed ? null : ahead;
    }

    /// <summary>Takes the cubes still under the platform, deepest first, and colours them by the batch's gradient.</summary>
    public void GetDroppableResources()
    {
        droppableResources.Clear();
        GameObject.GetComponentsInChildren(droppableResources);
        for (int i = droppableResources.Count - 1; i >= 0; i--)
            if (droppableResources[i].IsDropped) droppableResources.RemoveAt(i);
        if (droppableResources.Count == 0) return;
        ColourByDepth(droppableResources, cubecolorGradient);
    }

    /// <summary>Sorts the cubes deepest first and colours them along the gradient, front to back.</summary>
    static void ColourByDepth(List<DroppableResource> cubes, Gradient? gradient)
    {
        cubes.Sort(ByLocalZ);
        cubes.Reverse();
        float zFirst = cubes[0].Transform.LocalPosition.Z;
        float zLast = cubes[^1].Transform.LocalPosition.Z;
        if (gradient == null) return;
        foreach (var cube in cubes)
        {
            // A block all at one depth takes the start colour instead of dividing by zero.
            float span = zLast - zFirst;
            float t = span == 0f ? 0f : (cube.Transform.LocalPosition.Z - zFirst) / span;
            cube.GameObject.GetComponentInChildren<IColorChangable>()?.ChangeColor(gradient.Evaluate(t));
        }
    }

    void MakeSpareBatch()
    {
        if (droppableResourcesPrefab == null) return;
        _spareBatch = Runtime.Instantiate(droppableResourcesPrefab, Transform.Position, Quaternion.Identity, resourcesCollectionParent ?? Transform);
        // Coloured once now, so the refill only changes colours its cubes already carry.
        var cubes = new List<DroppableResource>();
        _spareBatch.GetComponentsInChildren(cubes);
        if (cubes.Count > 0)
            ColourByDepth(cubes, cubeColorGradients.Length == 0 ? null : cubeColorGradients.GetByIndex(platformLvl + 1));
        // Its bodies are made now; hidden, its cubes are not the platform's until a refill.
        _spareBatch.SetActive(false);
    }

    void CreateNewDroppables()
    {
        currentDmg = 0f;
        if (droppableResourcesPrefab == null) return;
        var parent = resourcesCollectionParent ?? Transform;
        var batch = TakeSpareBatch() ?? ReassembleSpentBatch();
        if (batch != null)
        {
            batch.Transform.SetParent(parent, keepWorldPose: false);
            batch.Transform.Position = Transform.Position;
            batch.SetActive(true);
        }
        else
        {
            batch = Runtime.Instantiate(droppableResourcesPrefab, Transform.Position, Quaternion.Identity, parent);
        }
        batch.Transform.LocalRotation = Quaternion.Identity;
        platformLvl += 1;
        GetDroppableResources();
        foreach (var cube in droppableResources)
        {
            var t = cube.Transform;
            t.LocalScale = Vector3.Zero;
            Runtime.Tweens.Scale(t, Vector3.One, CubePopSeconds).SetEase(Ease.OutBounce).SetDelay(t.LocalPosition.Z / 6f);
        }
    }

    SceneObject? TakeSpareBatch()
    {
        var spare = _spareBatch;
        _spareBatch = null;
        return spare == null || spare.IsDestroyed ? null : spare;
    }

    /// <summary>A batch all of whose cubes are spent, its cubes put back in their places; null when none is.</summary>
    SceneObject? ReassembleSpentBatch()
    {
        for (int i = 0; i < _spent.Count; i++)
        {
            var home = _spent[i].Home;
            if (home == null || home.GameObject.IsDestroyed || !AllSpent(home)) continue;
            for (int j = _spent.Count - 1; j >= 0; j--)
            {
                if (_spent[j].Home != home) continue;
                if (!_spent[j].IsDestroyed) _spent[j].Restore();
                _spent.RemoveAt(j);
            }
            return home.GameObject;
        }
        return null;
    }

    bool AllSpent(Transform home)
    {
        for (int i = 0; i < _spent.Count; i++)
            if (_spent[i].Home == home && !_spent[i].IsDestroyed && !_spent[i].IsSpent) return false;
        return true;
    }

    void ShowLifeTime()
    {
        if (lifeTimeText != null && item != null) lifeTimeText.Text = LifeTimeText(item.lifeTime);
    }

    // Lifetimes grow by half seconds, so those texts are made once per value: a shot that adds time
    // to the label must not format a string. Quarters are exact in a float, so a slot holds one value.
    const int LifeTimeSlotsPerSecond = 4;
    static readonly string?[] s_lifeTimes = LifeTimesUpTo(60);

    // The first platform of a process is built with its level: the first minute is written out then,
    // so a value's first showing mid-run does not format either.
    static string?[] LifeTimesUpTo(int seconds)
    {
        var texts = new string?[1024 * LifeTimeSlotsPerSecond];
        for (int i = 0; i <= seconds * LifeTimeSlotsPerSecond; i++)
            texts[i] = FormatLifeTime(i / (float)LifeTimeSlotsPerSecond);
        return texts;
    }

    /// <summary>The label over the platform: the seconds with one decimal and "sc" ("6.5sc").</summary>
    public static string LifeTimeText(float seconds)
    {
        float slot = seconds * LifeTimeSlotsPerSecond;
        if (slot >= 0f && slot < s_lifeTimes.Length && slot == MathF.Floor(slot))
            return s_lifeTimes[(int)slot] ??= FormatLifeTime(seconds);
        return FormatLifeTime(seconds);
    }

    static string FormatLifeTime(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + "sc";
}
