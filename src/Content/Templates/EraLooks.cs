using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>
/// The runner as each era dresses it, and the launcher on its throwing hand for each gun level.
/// Every era's model is a whole character of its own; only the current era's is shown, and its
/// animator is the one the runner and the weapon drive.
/// </summary>
public static class EraLooks
{
    public static readonly Color[] EraShirts = [PlayerTemplate.Shirt, new(0.75f, 0.2f, 0.22f), new(0.2f, 0.62f, 0.4f)];

    /// <summary>Gun levels 0 to 4: the launcher's colour, plain to gold.</summary>
    public static readonly Color[] GunColors =
    [
        new(0.55f, 0.57f, 0.62f), new(0.3f, 0.8f, 0.4f), new(0.25f, 0.55f, 1f), new(0.7f, 0.35f, 0.95f), new(1f, 0.75f, 0.15f),
    ];

    /// <summary>Builds one model per era under <paramref name="player"/>; returns the animator of the era shown now.</summary>
    public static Animator Build(SceneObject player, GameAssets assets)
    {
        var models = new SceneObject[EraShirts.Length];
        var animators = new Animator[EraShirts.Length];
        for (int era = 0; era < models.Length; era++)
        {
            var model = player.AddChild("Era" + era + " runner");
            animators[era] = PlayerTemplate.Character(model, EraShirts[era]);
            Headgear(model, era);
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

    static void Headgear(SceneObject model, int era)
    {
        var head = CharacterRig.FindBone(model.Transform, CharacterRig.BoneNames[CharacterRig.Head])!.GameObject;
        switch (era)
        {
            case 1:
                // A knight's helmet with a crest.
                Look.Shape(head, "Helmet", PrimitiveType.Sphere, new Vector3(0f, 0.17f, 0f), new Vector3(0.38f, 0.3f, 0.38f), new Color(0.72f, 0.74f, 0.8f));
                Look.Shape(head, "Crest", PrimitiveType.Cube, new Vector3(0f, 0.34f, -0.02f), new Vector3(0.05f, 0.12f, 0.3f), EraShirts[1]);
                break;
            case 2:
                // A cap with its peak forward.
                Look.Shape(head, "Cap", PrimitiveType.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.2f, 0.36f), EraShirts[2]);
                Look.Shape(head, "Peak", PrimitiveType.Cube, new Vector3(0f, 0.18f, 0.2f), new Vector3(0.26f, 0.03f, 0.16f), EraShirts[2]);
                break;
        }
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
            Look.Shape(gun, "Body", PrimitiveType.Cube, new Vector3(0f, 0.02f, 0.05f), new Vector3(0.13f, 0.13f, 0.24f) * size, GunColors[level]);
            int barrels = 1 + level / 2;
            for (int b = 0; b < barrels; b++)
            {
                float x = (b - (barrels - 1) / 2f) * 0.07f;
                var barrel = Look.Shape(gun, "Barrel", PrimitiveType.Cylinder, new Vector3(x, 0.04f, 0.2f), new Vector3(0.05f, 0.09f, 0.05f) * size, new Color(0.15f, 0.15f, 0.18f));
                barrel.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            }
            if (level == guns.Length - 1)
                Look.Shape(gun, "Ring", PrimitiveType.Cylinder, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.2f, 0.02f, 0.2f), Color.White);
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
