using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>What the runner wears on its head.</summary>
public enum Headgear { Hair, Helmet, Cap }

/// <summary>How the runner is dressed in one era, head to foot.</summary>
public readonly record struct RunnerLook(Color Shirt, Color Trousers, Color Shoes, Headgear Head, Color HeadColor, Color Trim);

/// <summary>How the arena's towers are built in one era: the stone of the body and of its rim and battlements.</summary>
public readonly record struct TowerLook(Color Body, Color Rim);

/// <summary>
/// The runner as each era dresses it, the arena's towers of each era, and the launcher on its
/// throwing hand for each gun level. Every era's model is a whole character of its own; only the
/// current era's is shown, and its animator is the one the runner and the weapon drive. Eras past
/// the authored looks go round them again, each round turned to other colours, so no era looks
/// like the one before it.
/// </summary>
public static class EraLooks
{
    /// <summary>Era 1 a runner in a hoodie and trainers, era 2 a knight, era 3 a ball player in a cap.</summary>
    public static readonly RunnerLook[] Runners =
    [
        new(PlayerTemplate.Shirt, PlayerTemplate.Trousers, new Color(0.95f, 0.95f, 0.95f), Headgear.Hair, new Color(0.35f, 0.22f, 0.12f), new Color(0.95f, 0.95f, 0.95f)),
        new(new Color(0.75f, 0.2f, 0.22f), new Color(0.55f, 0.57f, 0.62f), new Color(0.38f, 0.24f, 0.14f), Headgear.Helmet, new Color(0.72f, 0.74f, 0.8f), new Color(0.95f, 0.78f, 0.25f)),
        new(new Color(0.2f, 0.62f, 0.4f), new Color(0.85f, 0.8f, 0.65f), new Color(0.12f, 0.12f, 0.14f), Headgear.Cap, new Color(0.96f, 0.96f, 0.92f), new Color(0.2f, 0.62f, 0.4f)),
    ];

    /// <summary>The shirts of the authored eras.</summary>
    public static Color[] EraShirts => [.. Runners.Select(r => r.Shirt)];

    /// <summary>Era 1 blue stone, era 2 sandstone, era 3 slate, era 4 rose granite.</summary>
    public static readonly TowerLook[] Towers =
    [
        new(new Color(0.3f, 0.55f, 0.95f), new Color(0.2f, 0.35f, 0.7f)),
        new(new Color(0.86f, 0.7f, 0.45f), new Color(0.62f, 0.45f, 0.25f)),
        new(new Color(0.45f, 0.55f, 0.6f), new Color(0.28f, 0.34f, 0.4f)),
        new(new Color(0.82f, 0.45f, 0.55f), new Color(0.55f, 0.25f, 0.35f)),
    ];

    /// <summary>The runner's look in <paramref name="era"/> (from 0): an authored one, or one turned for a later round.</summary>
    public static RunnerLook RunnerFor(int era)
    {
        var (look, round) = Cycle(era, Runners.Length);
        var r = Runners[look];
        if (round == 0) return r;
        // The hair stays hair-coloured and the shoes shoes-coloured; the clothes take the turn.
        return r with { Shirt = Turn(r.Shirt, round), Trousers = Turn(r.Trousers, round), HeadColor = r.Head == Headgear.Hair ? r.HeadColor : Turn(r.HeadColor, round), Trim = Turn(r.Trim, round) };
    }

    /// <summary>The arena towers' look in <paramref name="era"/> (from 0).</summary>
    public static TowerLook TowerFor(int era)
    {
        var (look, round) = Cycle(era, Towers.Length);
        var t = Towers[look];
        return round == 0 ? t : new TowerLook(Turn(t.Body, round), Turn(t.Rim, round));
    }

    /// <summary>Which authored look an era takes and how many rounds past them it is; eras below 0 take the first.</summary>
    static (int Look, int Round) Cycle(int era, int looks) => era <= 0 ? (0, 0) : (era % looks, era / looks);

    /// <summary>
    /// Turns a colour's hue about the grey axis by a step per round, keeping its lightness and
    /// strength: every round of looks comes out in colours of its own. The turn keeps distances, so
    /// only the first look of a round against the last of the round before could come close; the
    /// step (about 80 degrees) keeps those apart for the authored looks.
    /// </summary>
    public static Color Turn(Color c, int round)
    {
        float angle = round * 1.4f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        const float third = 1f / 3f;
        float root = MathF.Sqrt(third);
        // Rodrigues' rotation about (1, 1, 1) / sqrt 3.
        float a = cos + (1f - cos) * third, b = third * (1f - cos) - root * sin, d = third * (1f - cos) + root * sin;
        float r = c.R * a + c.G * b + c.B * d;
        float g = c.R * d + c.G * a + c.B * b;
        float bl = c.R * b + c.G * d + c.B * a;
        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(bl, 0f, 1f), c.A);
    }

    /// <summary>Gun levels 0 to 4: the launcher's colour, plain to gold.</summary>
    public static readonly Color[] GunColors =
    [
        new(0.55f, 0.57f, 0.62f), new(0.3f, 0.8f, 0.4f), new(0.25f, 0.55f, 1f), new(0.7f, 0.35f, 0.95f), new(1f, 0.75f, 0.15f),
    ];

    /// <summary>
    /// Builds one model per authored era under <paramref name="player"/>; returns the animator of the
    /// era shown now. The last model stands for every era past the others, so it dresses as the era
    /// the runner is in.
    /// </summary>
    public static Animator Build(SceneObject player, GameAssets assets)
    {
        var models = new SceneObject[Runners.Length];
        var animators = new Animator[Runners.Length];
        for (int era = 0; era < models.Length; era++)
        {
            var model = player.AddChild("Era" + era + " runner");
            var look = RunnerFor(era == models.Length - 1 ? Math.Max(era, assets.Era.Value) : era);
            animators[era] = PlayerTemplate.Character(model, look);
            Dress(model, look);
            Launchers(model, assets);
            models[era] = model;
        }
        player.AddComponent<EraController>(e =>
        {
            e.eraLevel = assets.Era;
            e.players = models;
        });
        return animators[EraController.ShownIndex(assets.Era.Value, models.Length)];
    }

    /// <summary>What an era puts on the runner over its body: the headgear and the trim of its clothes.</summary>
    static void Dress(SceneObject model, in RunnerLook look)
    {
        SceneObject Bone(int bone) => CharacterRig.FindBone(model.Transform, CharacterRig.BoneNames[bone])!.GameObject;
        var head = Bone(CharacterRig.Head);
        var spine = Bone(CharacterRig.Spine);
        switch (look.Head)
        {
            case Headgear.Hair:
                // Short hair over the crown with a fringe, and a hood down the back. Every look puts
                // as many parts on as the others, so a career's scenes hold the same count in each era.
                Look.Shape(head, "Hair", PrimitiveType.Sphere, new Vector3(0f, 0.19f, -0.02f), new Vector3(0.36f, 0.24f, 0.36f), look.HeadColor, shadows: false);
                Look.Shape(head, "Fringe", PrimitiveType.Cube, new Vector3(0f, 0.25f, 0.13f), new Vector3(0.26f, 0.06f, 0.08f), look.HeadColor, shadows: false);
                Look.Shape(spine, "Hood", PrimitiveType.Sphere, new Vector3(0f, 0.5f, -0.14f), new Vector3(0.3f, 0.16f, 0.14f), look.Shirt, shadows: false);
                break;
            case Headgear.Helmet:
                // A knight's helmet with a crest, and a gold belt over the tabard.
                Look.Shape(head, "Helmet", PrimitiveType.Sphere, new Vector3(0f, 0.17f, 0f), new Vector3(0.38f, 0.3f, 0.38f), look.HeadColor, shadows: false);
                Look.Shape(head, "Visor", PrimitiveType.Cube, new Vector3(0f, 0.13f, 0.17f), new Vector3(0.26f, 0.04f, 0.06f), look.Trousers, shadows: false);
                Look.Shape(head, "Crest", PrimitiveType.Cube, new Vector3(0f, 0.34f, -0.02f), new Vector3(0.05f, 0.12f, 0.3f), look.Shirt, shadows: false);
                break;
            case Headgear.Cap:
                // A cap with its peak forward, and a number stripe across the chest.
                Look.Shape(head, "Cap", PrimitiveType.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.2f, 0.36f), look.Shirt, shadows: false);
                Look.Shape(head, "Peak", PrimitiveType.Cube, new Vector3(0f, 0.18f, 0.2f), new Vector3(0.26f, 0.03f, 0.16f), look.Shirt, shadows: false);
                Look.Shape(spine, "Stripe", PrimitiveType.Cube, new Vector3(0f, 0.32f, 0.14f), new Vector3(0.3f, 0.07f, 0.04f), look.HeadColor, shadows: false);
                break;
        }
        Look.Shape(Bone(CharacterRig.Hips), "Belt", PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.45f, 0.06f, 0.29f), look.Trim, shadows: false);
    }

    /// <summary>A launcher strapped to the throwing hand, one per gun level: bigger, more barrels, brighter.</summary>
    static void Launchers(SceneObject model, GameAssets assets)
    {
        var hand = CharacterRig.FindBone(model.Transform, CharacterRig.BoneNames[CharacterRig.RightHand])!.GameObject;
        var guns = new SceneObject[GunColors.Length];
        for (int level = 0; level < guns.Length; level++)
        {
            var gun = hand.AddChild("Gun" + level);
            float size = 1f + level * 0.08f;
            Look.Shape(gun, "Body", PrimitiveType.Cube, new Vector3(0f, 0.02f, 0.05f), new Vector3(0.13f, 0.13f, 0.24f) * size, GunColors[level], shadows: false);
            int barrels = 1 + level / 2;
            for (int b = 0; b < barrels; b++)
            {
                float x = (b - (barrels - 1) / 2f) * 0.07f;
                var barrel = Look.Shape(gun, "Barrel", PrimitiveType.Cylinder, new Vector3(x, 0.04f, 0.2f), new Vector3(0.05f, 0.09f, 0.05f) * size, new Color(0.15f, 0.15f, 0.18f), shadows: false);
                barrel.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            }
            if (level == guns.Length - 1)
                Look.Shape(gun, "Ring", PrimitiveType.Cylinder, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.2f, 0.02f, 0.2f), Color.White, shadows: false);
            guns[level] = gun;
        }
        // One launcher for every gun level there is (the thresholds' count), so none is ever bare.
        model.AddComponent<PlayerMainWeaponManager>(m =>
        {
            m.mainWeaponLevel = assets.GunLevel;
            m.mainWeapons = guns;
        });
    }
}
