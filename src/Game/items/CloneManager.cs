using System.Numerics;
using Engine;
using Engine.Animation;

/// <summary>
/// A clone of the player made by the multiply item: it runs beside the player, wears what the
/// player wears and shoots with the player's item records.
/// </summary>
public class CloneManager : Component
{
    readonly Action _destroySelf;

    public CloneManager() => _destroySelf = DestroySelf;

    public const float ShrinkSeconds = 0.5f;

    public WeaponBase[] weapons = [];
    public Dictionary<EquipmentPlace, SceneObject[]> equipments = new();
    public SceneObject[] mainWeapons = [];
    public IntegerVariable? setLevel;
    public IntegerVariable? gunLevel;
    public Animator? animator;

    // Equipment is built hidden; switched on and off once now, a pickup only shows it.
    protected override void OnCreate()
    {
        foreach (var objects in equipments.Values) SwitchOnce(objects);
    }

    /// <summary>Runs the creation calls of hidden objects now, leaving them hidden.</summary>
    public static void SwitchOnce(SceneObject[] objects)
    {
        foreach (var obj in objects)
        {
            if (obj.ActiveSelf) continue;
            obj.SetActive(true);
            obj.SetActive(false);
        }
    }

    /// <summary>
    /// Points the weapons at the player's records and dresses the given places. Nothing is switched
    /// off: an object shown once stays for the clone's life.
    /// </summary>
    public void Initialize(IReadOnlyList<EquipmentPlace> activeEquipmentPlacements, PlayerItemManager itemManager)
    {
        foreach (var weapon in weapons) weapon.playerItemManager = itemManager;
        int set = setLevel?.Value ?? 0;
        for (int i = 0; i < activeEquipmentPlacements.Count; i++)
            if (equipments.TryGetValue(activeEquipmentPlacements[i], out var objects) && objects.Length > 0)
                objects[EquipmentIndex.Clamp(set, objects.Length)].SetActive(true);
        if (mainWeapons.Length > 0) mainWeapons[EquipmentIndex.Clamp(gunLevel?.Value ?? 0, mainWeapons.Length)].SetActive(true);
        animator?.SetBool("Run", true);
    }

    public void OnTimeUp()
    {
        Runtime.Tweens.Scale(Transform, Vector3.Zero, ShrinkSeconds).OnComplete(_destroySelf);
    }

    void DestroySelf() => Runtime.Destroy(GameObject);
}
