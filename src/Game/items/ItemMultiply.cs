using Engine;

/// <summary>Clones of the player that run and shoot beside it.</summary>
public class ItemMultiply : Item
{
    public MultiplyPlayerData multiplyPlayerData;

    // Made with the level: the clones this item calls for are built then, not on the pickup.
    protected override void OnCreate() =>
        Runtime.FindWithTag(GameNames.PlayerTag)?.GetComponent<PlayerItemManager>()?.MakeClonesAhead(multiplyPlayerData.multiplyAmount);

    public override void Foresee(ref ShotRecords strongest) => strongest.Clones = Math.Max(strongest.Clones, multiplyPlayerData.multiplyAmount);

    public override void Affect(PlayerItemManager playerItemManager) => playerItemManager.SetMultiplyPlayerData(multiplyPlayerData);

    public override void IncreaseLvl() => multiplyPlayerData.lvl += 1;

    public override void OnLifeTimeEnd()
    {
        // After the base steps, so the reset reaches the manager that equipped the item.
        var manager = this.playerItemManager!;
        base.OnLifeTimeEnd();
        manager.ResetMultiplyPlayerData();
    }
}
