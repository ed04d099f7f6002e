using System.Numerics;
using Engine;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// The run's lens stats at the top right, under the money: "Rate +12 · 3.4/s" above
/// "Range −8 · 11.2 m", each a caption, the lenses' total and what the weapon makes of it.
/// Shown from the run's start. Built with each level, after the runner, whose weapon it reads.
/// </summary>
public static class RunStatsUi
{
    public static RunStatsHud Build(Runtime runtime, GameAssets assets, WeaponBase? weapon)
    {
        var root = runtime.CreateObject("Run stats UI");
        root.AddComponent<UICanvas>(c => c.SortOrder = 5);
        var pill = Look.Panel(root, "Run stats", Look.TopRight, new Vector2(-40f, -245f), new Vector2(380f, 130f), new Color(0.08f, 0.1f, 0.2f, 0.7f));
        var (rateLens, rateValue) = Line(pill.GameObject, "Rate", 30f);
        var (rangeLens, rangeValue) = Line(pill.GameObject, "Range", -30f);
        return root.AddComponent<RunStatsHud>(h =>
        {
            h.rate = assets.Rate;
            h.range = assets.Range;
            h.weapon = weapon;
            h.rateLensText = rateLens;
            h.rateValueText = rateValue;
            h.rangeLensText = rangeLens;
            h.rangeValueText = rangeValue;
            h.gainColor = Look.Good;
            h.lossColor = Look.Bad;
            h.shownDuringRun = pill.GameObject;
            h.isGameStarted = assets.IsGameStarted;
        });
    }

    static (UIText lens, UIText value) Line(SceneObject pill, string caption, float y)
    {
        var left = new Vector2(0f, 0.5f);
        Look.Text(pill, caption + " caption", caption, left, new Vector2(16f, y), new Vector2(106f, 56f), 32f, new Color(1f, 1f, 1f, 0.75f), TextAlign.Left);
        var lens = Look.Text(pill, caption + " lenses", "0", left, new Vector2(122f, y), new Vector2(90f, 56f), 36f, Color.White, TextAlign.Left);
        var value = Look.Text(pill, caption, "", new Vector2(1f, 0.5f), new Vector2(-14f, y), new Vector2(150f, 56f), 34f, Color.White, TextAlign.Right);
        lens.WordWrap = false;
        value.WordWrap = false;
        return (lens, value);
    }
}
