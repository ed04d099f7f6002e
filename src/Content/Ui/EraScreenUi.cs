using System.Numerics;
using Content.Templates;
using Engine;
using Engine.UI;

namespace Content.Ui;

/// <summary>
/// The era screen over the menu: a card at the top names the era reached and the new look, the
/// runner stands clear between it and a card at the bottom that says the upgrades start again at
/// level 1 and what they cost. A tap anywhere goes on to the menu.
/// </summary>
public static class EraScreenUi
{
    public const string Heading = "REACHED!";
    public const string Restart = "Upgrades start again at level 1";
    public const string AtPrices = "in this era, at its prices";
    public const string Continue = "tap to continue";

    /// <summary>One line per era look, in the order the runner wears them.</summary>
    public static readonly string[] Looks =
    [
        "NEW LOOK: the blue runner",
        "NEW LOOK: a knight's helmet and a red shirt",
        "NEW LOOK: a green cap and shirt",
    ];

    public static EraScreen Build(SceneObject root, GameAssets assets, params SceneObject[] covered)
    {
        var screen = root.AddChild("Era reached");
        screen.AddComponent<UIRect>().Stretch();
        // Light enough that the runner's new look reads through it.
        screen.AddComponent<UIImage>(i => i.Color = new Color(0.05f, 0.08f, 0.18f, 0.35f));
        var tap = screen.AddComponent<UIButton>();

        var top = Look.Panel(screen, "Era card", Look.Top, new Vector2(0, -240), new Vector2(760, 540), new Color(0.1f, 0.13f, 0.28f, 0.95f));
        var era = Look.Text(top.GameObject, "Era", "ERA 2", Look.Top, new Vector2(0, -30), new Vector2(720, 170), 150, Look.Gold);
        era.GameObject.AddComponent<Pulse>();
        Look.Text(top.GameObject, "Heading", Heading, Look.Top, new Vector2(0, -205), new Vector2(720, 100), 84, Color.White);
        var look = Look.Text(top.GameObject, "Look", Looks[1], Look.Top, new Vector2(0, -335), new Vector2(720, 150), 46, Look.Good);

        // Low enough to leave the runner's feet in sight.
        var bottom = Look.Panel(screen, "Upgrades card", Look.Bottom, new Vector2(0, 20), new Vector2(1020, 310), new Color(0.1f, 0.13f, 0.28f, 0.95f));
        Look.Text(bottom.GameObject, "Restart", Restart, Look.Top, new Vector2(0, -15), new Vector2(980, 70), 50, Color.White);
        Look.Text(bottom.GameObject, "At prices", AtPrices, Look.Top, new Vector2(0, -88), new Vector2(980, 50), 36, new Color(1f, 1f, 1f, 0.8f));
        var prices = Look.Text(bottom.GameObject, "Prices", "", Look.Top, new Vector2(0, -142), new Vector2(980, 62), 46, Look.Gold);
        Look.Text(bottom.GameObject, "Continue", Continue, Look.Bottom, new Vector2(0, 20), new Vector2(980, 60), 46, Color.White);

        var component = root.AddComponent<EraScreen>(e =>
        {
            e.eraLevel = assets.Era;
            e.screen = screen;
            e.eraText = era;
            e.lookText = look;
            e.pricesText = prices;
            e.upgrades = [assets.FireRateUpgrade, assets.SetLevelUpgrade, assets.GunCollectionUpgrade];
            e.looks = Looks;
            e.covered = covered;
        });
        tap.OnClick.Bind(component.OnContinue);
        screen.SetActive(false);
        return component;
    }
}
