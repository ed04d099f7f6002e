using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.Templates;

/// <summary>The pop-ups over the runner: one pooled line of text each, made ahead with the level.</summary>
public static class PopupTemplates
{
    /// <summary>Pop-ups out at once at most in a busy moment (a lens, an item and coins together, each lasting a second).</summary>
    public const int Ahead = 12;

    /// <summary>A line of text, large enough to read over the runner, that rises and fades.</summary>
    public static readonly ObjectTemplate Popup = new("Popup", root =>
    {
        var label = root.AddComponent<TextLabel>(l =>
        {
            l.Size = 0.8f;
            l.Color = Color.White;
        });
        root.AddComponent<Popup>(p => p.label = label);
    });

    /// <summary>The watcher on the runner, with its pop-ups made ahead.</summary>
    public static RunPopups Build(Runtime runtime, GameAssets assets, SceneObject player)
    {
        runtime.Pool.Prewarm(Popup, Ahead, created: true);
        // They are shown as the runner's children: its list has room for them from the start.
        player.Transform.ReserveChildren(Ahead);
        var popups = player.AddComponent<RunPopups>(r =>
        {
            r.popup = Popup;
            r.runner = player.Transform;
            r.rate = assets.Rate;
            r.range = assets.Range;
            r.accumulatedCoin = assets.AccumulatedCoin;
            r.isGameStarted = assets.IsGameStarted;
            r.items = player.GetComponent<PlayerItemManager>();
            r.gainColor = Look.Good;
            r.lossColor = Look.Bad;
            r.coinColor = Look.Gold;
        });
        popups.onItemTaken.Bind(Flash(runtime).Flash);
        return popups;
    }

    /// <summary>A white flash over the whole screen, above the HUD and under the pause card, for an item taken.</summary>
    static ScreenFlash Flash(Runtime runtime)
    {
        var root = runtime.CreateObject("Flash UI");
        root.AddComponent<UICanvas>(c => c.SortOrder = 20);
        var overlay = root.AddChild("Flash").AddComponent<UIImage>();
        overlay.Rect.Stretch();
        return root.AddComponent<ScreenFlash>(f => f.overlay = overlay);
    }
}
