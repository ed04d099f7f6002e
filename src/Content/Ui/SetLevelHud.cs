using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// The set level of the playable scene: its controller, a bar in the top-left corner between the
/// badges of this rarity and the next, and the point under the bar that sphere cubes fly to.
/// A line under the pill names the rarity and the progress. Built with each level, before the
/// level's objects, which look for both.
/// </summary>
public static class SetLevelHud
{
    /// <summary>Common, uncommon, rare, epic, legendary.</summary>
    public static readonly Color[] RarityColors =
    [
        new(0.85f, 0.87f, 0.9f), new(0.35f, 0.85f, 0.4f), new(0.25f, 0.6f, 1f), new(0.72f, 0.38f, 0.98f), new(1f, 0.72f, 0.15f),
    ];

    /// <summary>Each era draws its badges in its own shape: round, then square, then coin-cut.</summary>
    static readonly SpriteShape[] EraShapes = [SpriteShape.Circle, SpriteShape.RoundedRectangle, SpriteShape.Coin];

    public static readonly Dictionary<int, Sprite[]> Badges = MakeBadges();

    static Dictionary<int, Sprite[]> MakeBadges()
    {
        var badges = new Dictionary<int, Sprite[]>();
        for (int era = 0; era < EraShapes.Length; era++)
        {
            var sprites = new Sprite[RarityColors.Length];
            for (int set = 0; set < sprites.Length; set++)
                sprites[set] = new Sprite("rarity" + era + "_" + set, EraShapes[era], RarityColors[set]);
            badges[era] = sprites;
        }
        return badges;
    }

    public static GlobalSetLevelController Build(Runtime runtime, GameAssets assets)
    {
        var root = runtime.CreateObject("Set level UI");
        root.AddComponent<UICanvas>(c => c.SortOrder = 5);
        var pill = Look.Panel(root, "Set level", Look.TopLeft, new Vector2(30f, -70f), new Vector2(300f, 110f), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        var current = Look.Rect(pill.GameObject, "Current rarity", new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(84f, 84f)).AddComponent<UIImage>();
        var next = Look.Rect(pill.GameObject, "Next rarity", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(60f, 60f)).AddComponent<UIImage>();
        var back = Look.Panel(pill.GameObject, "Bar", Look.Centre, new Vector2(12f, 0f), new Vector2(110f, 30f), new Color(0f, 0f, 0f, 0.5f));
        var fill = Look.Panel(back.GameObject, "Fill", Look.Centre, Vector2.Zero, new Vector2(110f, 30f), Look.Gold);
        fill.FillAmount = 0f;
        var bar = back.GameObject.AddComponent<UIProgressBar>(p => p.Fill = fill);

        var target = runtime.CreateObject("Rarity cube target");
        target.Tag = GameNames.RarityTargetTag;
        target.AddComponent<ScreenTarget>(s => { s.uiElement = current.Rect; s.depth = 9f; });

        var controller = root.AddComponent<GlobalSetLevelController>(g =>
        {
            g.setLevel = assets.SetLevel;
            g.eraLevel = assets.Era;
            g.progressPerLevel = Economy.ProgressPerSetLevel;
            g.setSprites = Badges;
            g.progressBar = bar;
            g.setLevelIncremental = assets.SetLevelUpgrade;
            g.currentRarityImage = current;
            g.nextRarityImage = next;
        });
        root.AddComponent<GameEventListener>(l => l.gameEvent = assets.IncrementalChanged).response.Bind(controller.OnIncrementalChange);
        // Under the pill, in words: the badges alone do not say which rarity they are.
        // One line, small enough that "Uncommon 25/25" ends short of the run's bar: wrapped, it
        // reached down onto the item tiles.
        var label = Look.Text(root, "Set level name", "Common 0/10", Look.TopLeft, new Vector2(36f, -184f), new Vector2(300f, 44f), 32f, Color.White, TextAlign.Left);
        label.WordWrap = false;
        root.AddComponent<SetLevelLabel>(l =>
        {
            l.controller = controller;
            l.text = label;
        });
        return controller;
    }
}
