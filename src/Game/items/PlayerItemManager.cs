using System.Numerics;
using Engine;

/// <summary>
/// The items the runner has taken. It equips them on the character's places, shows the equipment
/// object of each worn place for the current set level, and every frame has each item write its
/// effect into its shot records, in list order (for one kind the later item wins; records are never
/// summed). Weapons and projectiles of the player and of every clone read these records when they
/// fire. It also keeps the clones of the multiply item running beside the player. All records
/// start at level 0, which fires plain single shots.
/// </summary>
public class PlayerItemManager : Component
{
    public const float CloneSlideSeconds = 1f;

    public ObjectTemplate? playerClonePrefab;
    public Transform? clonePositions;
    /// <summary>Room for a level's pickups, here and on each place's bone, so the first does not grow a list.</summary>
    public const int ItemRoom = 8;
    public List<Item> items = new(ItemRoom);
    public Dictionary<EquipmentPlace, SceneObject[]> equipmentsDictionary = new();
    public Dictionary<EquipmentPlace, Transform> equipmentPlaces = new();
    public IntegerVariable? setLevel;
    public ItemTimerManager? itemTimerManager;
    int lastSetLevel;

    /// <summary>The worn items' effects, written by each item every frame; the weapons shape their volleys by it.</summary>
    public ShotRecords records;

    // Each record by its own name, as the weapons, projectiles and clones read it.
    public ref SpreadShotData spreadShotData => ref records.spreadShotData;
    public ref MultiplyPlayerData multiplyPlayerData => ref records.multiplyPlayerData;
    public ref RicochetData ricochetData => ref records.ricochetData;
    public ref PiercingData piercingData => ref records.piercingData;
    public ref CriticalData criticalData => ref records.criticalData;
    public ref PowerBoostData powerBoostData => ref records.powerBoostData;
    public ref ShootRateBoostData shootRateBoostData => ref records.shootRateBoostData;
    public ref BurstData burstData => ref records.burstData;
    public ref DoubleShotData doubleShotData => ref records.doubleShotData;
    public ref WingmanData wingmanData => ref records.wingmanData;

    // Room for every clone place, so the first clone does not grow the list.
    readonly List<SceneObject> clones = new(4);
    // Clones made with the level, hidden under the runner until a multiply item calls for them.
    readonly List<SceneObject> clonesAhead = new();
    public bool isClone;

    /// <summary>The clones alive now, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Clones => clones;

    protected override void OnCreate()
    {
        lastSetLevel = SetLevelValue;
        foreach (var objects in equipmentsDictionary.Values) CloneManager.SwitchOnce(objects);
    }

    protected override void Update()
    {
        AddAffectFromItems();
        CheckSetLevel();
    }

    /// <summary>Takes an item from a platform: equips it, dresses the character and the clones, shows its timer.</summary>
    public void AddItem(Item item)
    {
        items.Add(item);
        equipmentPlaces.TryGetValue(item.equipmentPlace, out var place);
        item.Equip(this, place);
        SetEquipment(item.equipmentPlace, true);
        InitializeClones();
        itemTimerManager?.CreateItemTimer(item);
    }

    /// <summary>Called by an item at its lifetime end.</summary>
    public void RemoveItem(Item item)
    {
        // Another item of the same place may still count; its object goes all the same.
        SetEquipment(item.equipmentPlace, false);
        item.UnEquip();
        // By reference: List.Remove would make the default comparer for items the first time one runs out, in play.
        int at = 0;
        while (at < items.Count && !ReferenceEquals(items[at], item)) at++;
        if (at < items.Count) items.RemoveAt(at);
        InitializeClones();
    }

    /// <summary>The places worn now, each once, in the order first taken.</summary>
    public EquipmentPlace[] ActivePlaces() => [.. FillActivePlaces()];

    // Clones are dressed from a list kept here: a pickup or a new clone must not build one.
    readonly List<EquipmentPlace> _activePlaces = new(8);

    List<EquipmentPlace> FillActivePlaces()
    {
        _activePlaces.Clear();
        foreach (var item in items)
            if (!_activePlaces.Contains(item.equipmentPlace)) _activePlaces.Add(item.equipmentPlace);
        return _activePlaces;
    }

    void AddAffectFromItems()
    {
        for (int i = 0; i < items.Count; i++) items[i].Affect(this);
        if (isClone) return;
        // One clone a frame: a multiply level of 3 fills up over three frames.
        if (clones.Count < multiplyPlayerData.multiplyAmount) CrateCloneOfSelf();
        // All go, not only the surplus; a lower level then refills one a frame.
        if (multiplyPlayerData.multiplyAmount < clones.Count) DestroyClones();
    }

    void CrateCloneOfSelf()
    {
        if (playerClonePrefab == null || clonePositions == null || clonePositions.ChildCount == 0) return;
        var clone = TakeCloneAhead();
        if (clone != null)
        {
            clone.Transform.Position = Transform.Position;
            clone.Transform.Rotation = Transform.Rotation;
            clone.SetActive(true);
        }
        else
        {
            clone = Runtime.Instantiate(playerClonePrefab, Transform.Position, Transform.Rotation, Transform);
        }
        // More clones than places share the last place rather than reading past the end.
        var place = clonePositions.GetChild(EquipmentIndex.Clamp(clones.Count, clonePositions.ChildCount));
        clone.Transform.SetParent(place, keepWorldPose: true);
        Runtime.Tweens.LocalMove(clone.Transform, Vector3.Zero, CloneSlideSeconds);
        clone.GetComponent<CloneManager>()?.Initialize(FillActivePlaces(), this);
        clones.Add(clone);
    }

    /// <summary>
    /// Makes hidden clones until <paramref name="count"/> wait, each already under the place it
    /// will run in when the clones come in order: called while a level is built.
    /// </summary>
    public void MakeClonesAhead(int count)
    {
        if (isClone || playerClonePrefab == null || clonePositions == null || clonePositions.ChildCount == 0) return;
        clonesAhead.RemoveAll(static c => c.IsDestroyed);
        while (clonesAhead.Count < count)
        {
            var place = clonePositions.GetChild(EquipmentIndex.Clamp(clonesAhead.Count, clonePositions.ChildCount));
            var clone = Runtime.Instantiate(playerClonePrefab, Transform.Position, Transform.Rotation, place);
            clone.SetActive(false);
            clonesAhead.Add(clone);
        }
    }

    SceneObject? TakeCloneAhead()
    {
        while (clonesAhead.Count > 0)
        {
            // First made, first shown: the first clone's place is the first one's.
            var clone = clonesAhead[0];
            clonesAhead.RemoveAt(0);
            if (!clone.IsDestroyed) return clone;
        }
        return null;
    }

    void DestroyClones()
    {
        foreach (var clone in clones)
            if (!clone.IsDestroyed) clone.GetComponent<CloneManager>()?.OnTimeUp();
        clones.Clear();
    }

    void CheckSetLevel()
    {
        if (SetLevelValue == lastSetLevel) return;
        lastSetLevel = SetLevelValue;
        UpdateAllEquipments();
    }

    /// <summary>Clones are not redressed: they keep what they were given.</summary>
    void UpdateAllEquipments()
    {
        foreach (var item in items)
        {
            if (!equipmentsDictionary.TryGetValue(item.equipmentPlace, out var objects)) continue;
            foreach (var obj in objects) obj.SetActive(false);
            SetEquipment(item.equipmentPlace, true);
        }
    }

    void SetEquipment(EquipmentPlace place, bool on)
    {
        if (!equipmentsDictionary.TryGetValue(place, out var objects) || objects.Length == 0) return;
        objects[EquipmentIndex.Clamp(SetLevelValue, objects.Length)].SetActive(on);
    }

    void InitializeClones()
    {
        if (clones.Count == 0) return;
        var places = FillActivePlaces();
        foreach (var clone in clones)
            if (!clone.IsDestroyed) clone.GetComponent<CloneManager>()?.Initialize(places, this);
    }

    int SetLevelValue => setLevel?.Value ?? 0;

    public void SetSpreadShotData(SpreadShotData data) => spreadShotData = data;
    public void SetMultiplyPlayerData(MultiplyPlayerData data) => multiplyPlayerData = data;
    public void SetRicochetData(RicochetData data) => ricochetData = data;
    public void SetPiercingData(PiercingData data) => piercingData = data;
    public void SetCriticalData(CriticalData data) => criticalData = data;
    public void SetPowerBoostData(PowerBoostData data) => powerBoostData = data;
    public void SetShootRateBoostData(ShootRateBoostData data) => shootRateBoostData = data;
    public void SetBurstData(BurstData data) => burstData = data;
    public void SetDoubleShotData(DoubleShotData data) => doubleShotData = data;
    public void SetWingmanData(WingmanData data) => wingmanData = data;

    public void ResetSpreadShotData()
    {
        spreadShotData.lvl = 0;
        spreadShotData.spreadAngle = 0f;
    }

    public void ResetMultiplyPlayerData() => multiplyPlayerData.lvl = 0;
    public void ResetRicochetData() => ricochetData.lvl = 0;
    public void ResetPiercingData() => piercingData.lvl = 0;
    public void ResetCriticalData() => criticalData.lvl = 0;
    public void ResetPowerBoostData() => powerBoostData.lvl = 0;
    public void ResetShootRateBoostData() => shootRateBoostData.lvl = 0;
    public void ResetBurstData() => burstData.lvl = 0;
    public void ResetDoubleShotData() => doubleShotData.lvl = 0;
    public void ResetWingmanData() => wingmanData.lvl = 0;
}
