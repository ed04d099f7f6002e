using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kestrune;

/// <summary>
/// An upgrade button: sells the levels of one upgrade for money. Shows the name, the level counted
/// from 1 and the next price behind the coin icon; pressable only while the money covers the price.
/// Every era keeps its own levels, stored under the upgrade's id and the era.
/// </summary>
public class Incremental : Component
{
    public IncrementalVariable incrementalVariable = null!;
    public IntegerVariable coin = null!;
    public GameEvent? incrementalChanged;
    public UIText? priceText;
    public UIText? statNameText;
    public UIText? levelText;
    public UIButton? _button;
    public IntegerVariable eraLevel = null!;
    /// <summary>The level index, so the player record saved after a purchase keeps it.</summary>
    public IntegerVariable level = null!;
    /// <summary>Played on each purchase.</summary>
    public Engine.Audio.AudioSource? purchaseSound;
    /// <summary>Raised after each purchase, once it is saved (or left for the next save): this button, at its new level, and the price paid.</summary>
    public readonly EventSlot<Incremental, int> onPurchased = new();

    // The texts are rebuilt only when what they show changes, so a steady frame formats nothing.
    int _shownPrice = int.MinValue, _shownLevel = int.MinValue;
    string? _shownName;
    int _loadedEra = int.MinValue;

    // Made again only when the era or the upgrade changes: every purchase saves under it.
    string? _saveName, _saveNameId;
    int _saveNameEra;

    public string SaveName
    {
        get
        {
            var id = incrementalVariable.GetID();
            if (_saveName == null || _saveNameEra != eraLevel.Value || !ReferenceEquals(_saveNameId, id))
            {
                (_saveNameId, _saveNameEra) = (id, eraLevel.Value);
                _saveName = id + "_" + eraLevel.Value.ToString(CultureInfo.InvariantCulture);
            }
            return _saveName;
        }
    }

    // The price texts of the first levels, written with the button, so a purchase formats nothing.
    const int PricesWrittenAhead = 128;
    readonly string?[] _priceTexts = new string?[PricesWrittenAhead];
    readonly int[] _pricesWritten = new int[PricesWrittenAhead];

    protected override void OnCreate() => WritePricesAhead();

    protected override void Start() => Load();

    protected override void LateUpdate()
    {
        // The panel outlives the scene: a new era brings its own levels without a new button.
        if (eraLevel.Value != _loadedEra) Load();
        UpdateAllText();
    }

    public void Initialize() => UpdateAllText();

    /// <summary>
    /// Takes the stored level of the current era. When that changes the upgrade, the change is
    /// announced like a purchase, so holders that read the level once (the set level) follow it.
    /// </summary>
    public void Load()
    {
        _loadedEra = eraLevel.Value;
        // A level outside these no play reaches: below 0 the tables would read before their start,
        // far above it the prices and effects leave the numbers they are kept in.
        int stored = SaveSystem.LoadData(Runtime, SaveName, 0, IncrementalVariable.MaxLevel);
        bool changed = stored != incrementalVariable.incrementalInfo.lvl;
        incrementalVariable.incrementalInfo.lvl = stored;
        UpdateAllText();
        if (changed) incrementalChanged?.Raise();
    }

    public void Save() => SaveSystem.SaveData(Runtime, incrementalVariable.incrementalInfo.lvl, SaveName);

    public int GetPrice() => incrementalVariable.GetPrice();

    /// <summary>The money covers the price, and the level is not the highest a save keeps.</summary>
    public virtual bool CheckAffordable() => coin.Value >= GetPrice() && incrementalVariable.incrementalInfo.lvl < IncrementalVariable.MaxLevel;

    public virtual void OnClicked()
    {
        if (!CheckAffordable()) return;
        OnPurchase();
    }

    public virtual void OnPurchase()
    {
        int price = GetPrice();
        coin.ApplyChange(-price);
        IncreaseLevel();
        purchaseSound?.Play();
        incrementalChanged?.Raise();
        // The level and the money left are saved together: a crash between the two would otherwise
        // give the upgrade for free, or take the money for nothing.
        SaveSystem.SavePurchase(Runtime, coin.Value, level.Value, SaveName, incrementalVariable.incrementalInfo.lvl);
        onPurchased.Invoke(this, price);
    }

    public void IncreaseLevel()
    {
        incrementalVariable.IncreaseLevel(1);
        UpdateAllText();
        if (levelText != null)
        {
            Runtime.Tweens.Complete(levelText.Transform);
            Runtime.Tweens.PunchScale(levelText.Transform, new Vector3(1.1f), 0.2f, 10, 1f);
        }
    }

    public void UpdateAllText()
    {
        if (_button != null) _button.Interactable = CheckAffordable();
        int price = GetPrice();
        if (priceText != null && price != _shownPrice)
        {
            _shownPrice = price;
            priceText.Text = PriceText(incrementalVariable.incrementalInfo.lvl, price);
        }
        var name = incrementalVariable.incrementalInfo.displayName;
        if (statNameText != null && !ReferenceEquals(name, _shownName))
        {
            _shownName = name;
            statNameText.Text = name;
        }
        int lvl = incrementalVariable.incrementalInfo.lvl;
        if (levelText != null && lvl != _shownLevel)
        {
            _shownLevel = lvl;
            levelText.Text = NumberLabels.Count(lvl + 1);
        }
    }

    void WritePricesAhead()
    {
        if (incrementalVariable?.incrementalInfo.prices is not { Length: > 0 }) return;
        for (int level = 0; level < PricesWrittenAhead; level++)
        {
            int price = incrementalVariable.PriceAt(level);
            _pricesWritten[level] = price;
            _priceTexts[level] = PriceLabel(price);
        }
    }

    // The text written ahead when it shows this very price; any other is formatted as it comes.
    string PriceText(int level, int price) =>
        (uint)level < PricesWrittenAhead && _priceTexts[level] is { } text && _pricesWritten[level] == price ? text : PriceLabel(price);

    static string PriceLabel(int price) => "<sprite=1>" + price.ToString(CultureInfo.InvariantCulture);
}
