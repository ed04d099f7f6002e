using Engine;
using Engine.UI;

/// <summary>
/// Banks the money of a won level: the advance press sends coins flying to the counter, each
/// arriving coin adds its share, and the last one settles the exact total. Only then is the level
/// complete, which <see cref="onFinalCoinCollected"/> tells.
/// </summary>
public class ParticleCoinHelper : Component
{
    enum Banking { Ready, CoinsFlying, Banked }

    public UIParticleEmitter coinParticles = null!;
    public IntegerVariable accumulatedCoin = null!;
    public IntegerVariable coins = null!;
    /// <summary>Raised once the last coin has arrived and the money is final; the scene binds the level-completed handler here.</summary>
    public readonly EventSlot onFinalCoinCollected = new();
    int moneyPerParticle;
    int finalCoinAmount;
    Banking _state;

    public int MoneyPerParticle => moneyPerParticle;
    public int FinalCoinAmount => finalCoinAmount;
    public bool IsBanking => _state == Banking.CoinsFlying;

    protected override void OnEnable()
    {
        // The win panel is shown again for the next level: that one banks anew.
        if (_state == Banking.Banked) _state = Banking.Ready;
    }

    public void OnAdvanceButtonClicked()
    {
        // Only the first press of a level banks; another would pay out and complete the level again.
        if (_state != Banking.Ready) return;
        _state = Banking.CoinsFlying;
        int collected = accumulatedCoin.Value;
        // The counter starts from the money held and climbs to it plus the collected amount, once.
        int count = coinParticles.ParticleCount;
        moneyPerParticle = count > 0 ? collected / count : 0;
        finalCoinAmount = unchecked(coins.Value + collected);
        accumulatedCoin.SetValue(0);
        coinParticles.Play();
    }

    public void OnEachParticleFinish()
    {
        if (_state != Banking.CoinsFlying) return;
        coins.ApplyChange(moneyPerParticle);
    }

    public void OnLastParticleFinish()
    {
        if (_state != Banking.CoinsFlying) return;
        _state = Banking.Banked;
        coins.SetValue(finalCoinAmount);
        onFinalCoinCollected.Invoke();
    }
}
