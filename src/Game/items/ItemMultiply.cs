using Engine;

/// <summary>Clones of the player that run and shoot beside it.</summary>
public class ItemMultiply : Item
{
    public MultiplyPlayerData multiplyPlayerData;

    // Made with the level: the clones this item calls for are built then, not on the pickup.
    protected override void OnCreate() =>
        Runtime.FindWithTag(GameNames.PlayerTag)?.GetComponent<PlayerItemManager>()?.MakeClonesAhead(multiplyPlayerData.multiplyAmount);

    public override void Affect(ref ShotRecords shots) => shots.multiplyPlayerData = multiplyPlayerData;

    public override void Clear(ref ShotRecords shots) => shots.multiplyPlayerData = default;

    public override void IncreaseLvl() => multiplyPlayerData.lvl += 1;
}
