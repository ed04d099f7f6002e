using Engine;
using Engine.UI;

/// <summary>
/// Banks the money of a won level: the advance press sends coins flying to the counter, each
/// arriving coin adds its share, and the last one adds whatever is still owed. Only then is the
/// level complete, which <see cref="onFinalCoinCollected"/> tells. The money may change while the
/// coins fly (a purchase, a refund): the banking only ever adds, so such a change is kept.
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
    int _owed;
    Banking _state;

    public int MoneyPerParticle => moneyPerParticle;
    /// <summary>The total the banking reaches when nothing else changes the money meanwhile.</summary>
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
        finalCoinAmount = Capped.Add(coins.Value, collected);
        _owed = collected;
        accumulatedCoin.SetValue(0);
        coinParticles.Play();
    }

    public void OnEachParticleFinish()
    {
        if (_state != Banking.CoinsFlying) return;
        // Never more than is owed: a coin that arrives twice must not pay twice.
        int share = Math.Min(moneyPerParticle, _owed);
        _owed -= share;
        coins.Value = Capped.Add(coins.Value, share);
    }

    public void OnLastParticleFinish()
    {
        if (_state != Banking.CoinsFlying) return;
        _state = Banking.Banked;
        // Adds the rest of what the level earned rather than setting a total, which would undo
        // anything that changed the money while the coins flew.
        coins.SetValue(Capped.Add(coins.Value, _owed));
        _owed = 0;
        onFinalCoinCollected.Invoke();
    }
}
