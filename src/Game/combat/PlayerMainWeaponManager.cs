using Engine;

/// <summary>Shows the main weapon model of the current weapon level and hides the others.</summary>
public class PlayerMainWeaponManager : Component
{
    public IntegerVariable? mainWeaponLevel;
    public SceneObject?[] mainWeapons = [];
    public int lastMainWeaponLevel;

    protected override void Start() => SetMainWeapon(mainWeaponLevel!.Value);

    protected override void Update()
    {
        if (lastMainWeaponLevel != mainWeaponLevel!.Value) OnWeaponLevelChange();
    }

    void OnWeaponLevelChange()
    {
        // A level outside the table has no model to hide.
        if (lastMainWeaponLevel >= 0 && lastMainWeaponLevel < mainWeapons.Length)
            mainWeapons[lastMainWeaponLevel]?.SetActive(false);
        SetMainWeapon(mainWeaponLevel!.Value);
    }

    public void SetMainWeapon(int level)
    {
        for (int i = 0; i < mainWeapons.Length; i++) mainWeapons[i]?.SetActive(i == level);
        lastMainWeaponLevel = level;
    }
}
