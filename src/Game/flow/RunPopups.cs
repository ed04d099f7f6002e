using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Floats what the runner just got over its head: a lens's "+12 Rate", an item's "Spread shot · 7 s",
/// the coins' "+5". Watches the shared stats and the runner's items rather than each pickup, so
/// everything that changes them shows, and takes its pop-ups from the pool.
/// </summary>
public class RunPopups : Component
{
    public static readonly StatTexts RateGains = StatTexts.Signed("", " Rate");
    public static readonly StatTexts RangeGains = StatTexts.Signed("", " Range");
    public static readonly StatTexts CoinGains = StatTexts.Signed();
    /// <summary>Coins that land close together show as one sum: a stream of "+1" reads as noise.</summary>
    public const float CoinGatherSeconds = 0.5f;
    public const float Height = 2.6f;
    // A second pop-up in the same moment stands above the first instead of over it.
    public const float StackStep = 0.55f;
    const float StackSeconds = 0.45f;

    public ObjectTemplate popup = null!;
    public Transform runner = null!;
    public FloatVariable rate = null!;
    public FloatVariable range = null!;
    public IntegerVariable accumulatedCoin = null!;
    public BooleanVariable isGameStarted = null!;
    public PlayerItemManager? items;
    public Color gainColor = new(0.28f, 0.82f, 0.42f);
    public Color lossColor = new(0.93f, 0.3f, 0.28f);
    public Color coinColor = new(1f, 0.8f, 0.2f);
    public Color itemColor = Color.White;

    /// <summary>The last text shown, for whoever wants to read what the player saw.</summary>
    public string LastText { get; private set; } = "";
    /// <summary>Raised with each item's line, as the runner takes it.</summary>
    public readonly EventSlot onItemTaken = new();

    int _rate, _range, _coins, _pendingCoins;
    float _coinWait, _lastShown = float.NegativeInfinity;
    int _stacked;
    readonly Item?[] _seen = new Item?[PlayerItemManager.ItemRoom * 2];
    int _seenCount;

    protected override void OnCreate()
    {
        // Written with the level: the first lens, coin or pickup of a run formats nothing.
        _ = (RateGains, RangeGains, CoinGains);
        ItemNames.WriteAhead();
    }

    protected override void Start() => TakeStock();

    protected override void LateUpdate()
    {
        // Before the run the lenses set their stats up and the level's money resets: none of it is a gain.
        if (!isGameStarted.Value || runner == null || runner.GameObject.IsDestroyed)
        {
            TakeStock();
            return;
        }
        Stat(rate.Value, ref _rate, RateGains);
        Stat(range.Value, ref _range, RangeGains);
        Coins();
        Items();
    }

    void TakeStock()
    {
        _rate = StatTexts.Step(rate.Value, tenths: false);
        _range = StatTexts.Step(range.Value, tenths: false);
        _coins = accumulatedCoin.Value;
        _pendingCoins = 0;
        _seenCount = 0;
        if (items == null) return;
        for (int i = 0; i < items.items.Count && _seenCount < _seen.Length; i++) _seen[_seenCount++] = items.items[i];
    }

    void Stat(float value, ref int shown, StatTexts texts)
    {
        int step = StatTexts.Step(value, tenths: false);
        if (step == shown) return;
        int change = step - shown;
        shown = step;
        Pop(texts.Of(change), change > 0 ? gainColor : lossColor);
    }

    void Coins()
    {
        int now = accumulatedCoin.Value;
        // Money only falls when the level takes it back (a loss, a claim): nothing to celebrate.
        if (now > _coins) _pendingCoins += now - _coins;
        _coins = now;
        if (_pendingCoins == 0) return;
        _coinWait += Time.DeltaTime;
        if (_coinWait < CoinGatherSeconds) return;
        Pop(CoinGains.Of(_pendingCoins), coinColor);
        _pendingCoins = 0;
        _coinWait = 0f;
    }

    void Items()
    {
        if (items == null) return;
        var list = items.items;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (Seen(item)) continue;
            if (_seenCount == _seen.Length) Forget();
            _seen[_seenCount++] = item;
            Pop(ItemNames.PickupLine(item), itemColor);
            onItemTaken.Invoke();
        }
    }

    bool Seen(Item item)
    {
        for (int i = 0; i < _seenCount; i++) if (ReferenceEquals(_seen[i], item)) return true;
        return false;
    }

    // Keeps only the items still held: the others ended and cannot come back.
    void Forget()
    {
        int kept = 0;
        for (int i = 0; i < _seenCount; i++)
            if (_seen[i] is { } item && Held(item)) _seen[kept++] = item;
        for (int i = kept; i < _seenCount; i++) _seen[i] = null;
        _seenCount = kept;
    }

    bool Held(Item item)
    {
        var list = items!.items;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    void Pop(string text, Color color)
    {
        LastText = text;
        float now = Time.TimeSinceStart;
        _stacked = now - _lastShown < StackSeconds ? _stacked + 1 : 0;
        _lastShown = now;
        var shown = Runtime.Pool.Spawn(popup, Vector3.Zero, Quaternion.Identity, runner);
        shown.Transform.LocalPosition = new Vector3(0f, Height + _stacked * StackStep, 0f);
        shown.GetComponent<Popup>()!.Show(text, color);
    }
}
