using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.Ui;

/// <summary>What the first levels say: a hint each on the menu, and a hand that shows how to steer through the first run.</summary>
public static class FirstLevelsUi
{
    public const string Steer = "drag left and right to steer";

    /// <summary>By level: each of the first three says what it brings in.</summary>
    public static readonly string[] Hints = HintsByLevel();

    static string[] HintsByLevel()
    {
        var hints = new string[3];
        hints[(int)Layouts.Teaches.SteeringForCoins] = "steer left and right through the coins";
        hints[(int)Layouts.Teaches.ShootingABlock] = "shoot blocks down before you reach them";
        hints[(int)Layouts.Teaches.MoneyBox] = "shoot the money box to burst out coins";
        return hints;
    }

    static readonly Sprite Disc = new("disc", SpriteShape.Circle, Color.White);

    public static LevelHint Hint(SceneObject root, GameAssets assets, UIText line) =>
        root.AddComponent<LevelHint>(h =>
        {
            h.level = assets.Level;
            h.text = line;
            h.hints = Hints;
            h.otherwise = Steer;
        });

    /// <summary>
    /// A white hand, fingertip up, at the foot of the screen where the cards stand in the menu: in
    /// the run that stretch is the road under the runner's feet, where the thumb goes.
    /// </summary>
    public static DragHand Hand(SceneObject root, GameAssets assets)
    {
        var hand = Look.Rect(root, "Drag hand", Look.Bottom, new Vector2(0, 20), new Vector2(170, 280));
        var tint = new Color(1f, 1f, 1f, 0.9f);
        Look.Panel(hand.GameObject, "Finger", Look.Top, new Vector2(0, -30), new Vector2(64, 140), tint);
        var tip = Look.Rect(hand.GameObject, "Tip", Look.Top, new Vector2(0, 0), new Vector2(110, 110)).AddComponent<UIImage>();
        (tip.Sprite, tip.Color) = (Disc, new Color(1f, 0.8f, 0.2f, 0.55f));
        Look.Panel(hand.GameObject, "Palm", Look.Bottom, Vector2.Zero, new Vector2(170, 140), tint);
        return root.AddComponent<DragHand>(d =>
        {
            d.level = assets.Level;
            d.isGameStarted = assets.IsGameStarted;
            d.isGameEndStarted = assets.IsGameEndStarted;
            d.hand = hand;
        });
    }
}
