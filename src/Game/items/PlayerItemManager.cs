using Engine;

/// <summary>
/// Holds the player's current copy of each item effect record. Equipped items overwrite a record
/// every frame and reset it when they end; weapons and projectiles read the fields when they fire.
/// All records start at level 0, which fires plain single shots.
/// </summary>
public class PlayerItemManager : Component
{
    public SpreadShotData spreadShotData;
    public MultiplyPlayerData multiplyPlayerData;
    public RicochetData ricochetData;
    public PiercingData piercingData;
    public CriticalData criticalData;
    public PowerBoostData powerBoostData;
    public ShootRateBoostData shootRateBoostData;
    public BurstData burstData;
    public DoubleShotData doubleShotData;
    public WingmanData wingmanData;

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
