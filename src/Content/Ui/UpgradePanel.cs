using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// The upgrade cards along the bottom of the main menu: fire rate, rarity and gun, each with its
/// name, level, what the next level gives against now, and a price strip that is gold while the
/// money covers it and grey when not. The gun card also shows the way to the next gun, labelled. Lives in the main menu, so it is gone during a run.
/// </summary>
public sealed class UpgradePanel
{
    public const float CardWidth = 320f;
    public const float CardHeight = 410f;
    const float CardGap = 30f;
    static readonly Color CardColor = new(0.1f, 0.13f, 0.28f, 0.92f);
    static readonly Color DisabledStrip = new(0.5f, 0.52f, 0.58f);

    /// <summary>"&lt;sprite=1&gt;" in a price is the coin: index 0 is a gem, kept for other prices.</summary>
    public static readonly UISpriteTable PriceSprites = new(new Sprite("gem", SpriteShape.Circle, new Color(0.45f, 0.85f, 1f)), Look.Coin);

    public readonly List<Incremental> Buttons = new();
    public CollectionIncrementalHelper GunCollection = null!;

    public static UpgradePanel Build(SceneObject menu, GameAssets assets)
    {
        var panel = new UpgradePanel();
        Money(menu, assets);
        var row = Look.Rect(menu, "Upgrades", Look.Bottom, new Vector2(0f, 30f), new Vector2(3 * CardWidth + 2 * CardGap, CardHeight));
        row.Pivot = new Vector2(0.5f, 0f);
        var upgrades = new[] { assets.FireRateUpgrade, assets.SetLevelUpgrade, assets.GunCollectionUpgrade };
        for (int i = 0; i < upgrades.Length; i++)
        {
            float x = (i - 1) * (CardWidth + CardGap);
            var (card, button) = Card(row.GameObject, upgrades[i], assets, x);
            panel.Buttons.Add(button);
            if (upgrades[i] == assets.GunCollectionUpgrade) panel.GunCollection = GunBar(card, assets);
        }
        return panel;
    }

    static (SceneObject card, Incremental button) Card(SceneObject row, IncrementalVariable upgrade, GameAssets assets, float x)
    {
        var body = Look.Panel(row, upgrade.GetDisplayName(), Look.Bottom, new Vector2(x, 0f), new Vector2(CardWidth, CardHeight), CardColor);
        body.RaycastTarget = true;
        var card = body.GameObject;
        var name = Look.Text(card, "Name", upgrade.GetDisplayName(), Look.Top, new Vector2(0f, -18f), new Vector2(CardWidth - 20f, 56f), 44f, Color.White);
        Look.Text(card, "Level caption", "LEVEL", Look.Top, new Vector2(0f, -74f), new Vector2(CardWidth, 34f), 28f, new Color(1f, 1f, 1f, 0.6f));
        var level = Look.Text(card, "Level", "1", Look.Top, new Vector2(0f, -104f), new Vector2(CardWidth, 64f), 60f, Look.Gold);
        // Now and after the purchase, so the card says what the money buys.
        var gives = Look.Text(card, "Gives", "", Look.Top, new Vector2(0f, -172f), new Vector2(CardWidth - 16f, 80f), 27f, new Color(0.8f, 0.9f, 1f));
        gives.VerticalAlign = TextVerticalAlign.Top;

        // White under the button's tint: gold while it can be bought, grey when not.
        var strip = Look.Panel(card, "Price", Look.Bottom, new Vector2(0f, 18f), new Vector2(CardWidth - 36f, 96f), Color.White);
        var price = Look.Text(strip.GameObject, "Price text", "", Look.Centre, Vector2.Zero, new Vector2(CardWidth - 40f, 90f), 58f, Look.Ink);
        price.Sprites = PriceSprites;

        var button = card.AddComponent<UIButton>(b =>
        {
            // The strip carries the state: gold to buy, grey when the money is short.
            b.TargetGraphic = strip;
            var colors = UIButtonColors.Default;
            colors.NormalColor = Look.Gold;
            colors.HighlightedColor = Color.Lerp(Look.Gold, Color.White, 0.25f);
            colors.SelectedColor = Look.Gold;
            colors.PressedColor = Color.Lerp(Look.Gold, Color.Black, 0.2f);
            colors.DisabledColor = DisabledStrip;
            b.Colors = colors;
        });
        var incremental = card.AddComponent<Incremental>(inc =>
        {
            inc.incrementalVariable = upgrade;
            inc.coin = assets.Coin;
            inc.incrementalChanged = assets.IncrementalChanged;
            inc.priceText = price;
            inc.statNameText = name;
            inc.levelText = level;
            inc._button = button;
            inc.eraLevel = assets.Era;
            inc.level = assets.Level;
            inc.purchaseSound = Templates.SoundTemplates.Source(card, GameSounds.Shared.Upgrade, 0.7f);
        });
        button.OnClick.Bind(incremental.OnClicked);
        card.AddComponent<UpgradeCardReadout>(r =>
        {
            r.upgrade = upgrade;
            r.gives = gives;
            r.kind = upgrade == assets.FireRateUpgrade ? UpgradeCardKind.FireRate
                : upgrade == assets.SetLevelUpgrade ? UpgradeCardKind.Rarity
                : UpgradeCardKind.Gun;
            r.baseShootRate = Templates.PlayerTemplate.MainWeapon.baseShootRate;
            r.baseDamage = Templates.PlayerTemplate.MainWeapon.baseDamage;
            r.progressPerSetLevel = Economy.ProgressPerSetLevel;
            r.gunThresholds = Economy.GunThresholds;
        });
        return (card, incremental);
    }

    /// <summary>The money held, where the run shows its counter: a purchase punches it.</summary>
    static void Money(SceneObject menu, GameAssets assets)
    {
        var pill = Look.Panel(menu, "Money pill", Look.TopRight, new Vector2(-40f, -70f), new Vector2(330f, 110f), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        Look.Rect(pill.GameObject, "Coin", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(80f, 80f)).AddComponent<UIImage>(i => i.Sprite = Look.Coin);
        var text = Look.Text(pill.GameObject, "Money", "0", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(210f, 100f), 60f, Color.White, TextAlign.Right);
        var spent = pill.GameObject.AddComponent<FeedbackPlayer>();
        spent.Add(new ScalePunchFeedback { Target = pill.Transform, Punch = new Vector3(0.12f) });
        pill.GameObject.AddComponent<ResourceDisplayer>(d =>
        {
            d.resource = assets.Coin;
            d.text = text;
            d.onResourceNegative = spent;
        });
    }

    /// <summary>A thin bar above the price, labelled: the way to the next gun model.</summary>
    static CollectionIncrementalHelper GunBar(SceneObject card, GameAssets assets)
    {
        var label = Look.Text(card, "Next gun caption", "", Look.Bottom, new Vector2(0f, 142f), new Vector2(CardWidth - 20f, 36f), 26f, new Color(1f, 1f, 1f, 0.7f));
        card.GetComponent<UpgradeCardReadout>()!.barText = label;
        var back = Look.Panel(card, "Next gun", Look.Bottom, new Vector2(0f, 124f), new Vector2(CardWidth - 80f, 16f), new Color(0f, 0f, 0f, 0.45f));
        var fill = Look.Panel(back.GameObject, "Fill", Look.Centre, Vector2.Zero, new Vector2(CardWidth - 80f, 16f), Look.Good);
        fill.FillAmount = 0f;
        var bar = back.GameObject.AddComponent<UIProgressBar>(p => p.Fill = fill);
        return card.AddComponent<CollectionIncrementalHelper>(c =>
        {
            c.valueNeededForNextLevel = Economy.GunThresholds;
            c.gunLevel = assets.GunLevel;
            c.progressBar = bar;
            c.collectionIncremental = assets.GunCollectionUpgrade;
        });
    }
}
