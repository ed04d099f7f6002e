using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>
/// The rarity sphere: a ball of small cubes floating over the road. Shots knock the cubes off and
/// they fly to the set-level bar; a smaller, tougher sphere of the next rarity waits inside.
/// </summary>
public static class RarityTemplates
{
    public const string SphereKey = "RaritySphere";
    public const float Radius = 1.1f;
    const int Cubes = 36;
    const float CubeSize = 0.34f;

    /// <summary>One gradient per rarity tier, front of the sphere to its back.</summary>
    static readonly Gradient[] TierGradients = MakeGradients();

    static Gradient[] MakeGradients()
    {
        var colors = Ui.SetLevelHud.RarityColors;
        var gradients = new Gradient[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            gradients[i] = Gradient.Between(Color.Lerp(colors[i], Color.White, 0.35f), Color.Lerp(colors[i], Color.Black, 0.25f));
        return gradients;
    }

    public static void RegisterLevelKeys(Dictionary<string, ObjectTemplate> keys) => keys[SphereKey] = Sphere;

    /// <summary>Where a cube comes off: a little burst of sparks in the tier's colour. Pooled.</summary>
    public static readonly ObjectTemplate HitBurst = new("RaritySphereBurst", o =>
    {
        var particles = o.AddComponent<ParticleSystem>(p =>
        {
            p.Duration = 0.3f;
            p.BurstCount = 14;
            p.EmissionRate = 0f;
            p.MaxParticles = 16;
            p.StartLifetime = new ParticleRange(0.25f, 0.5f);
            p.StartSpeed = new ParticleRange(2f, 5f);
            p.StartSize = new ParticleRange(0.08f, 0.18f);
            p.EndSizeFactor = 0.2f;
            p.SpreadAngle = 180f;
            p.EmitterRadius = 0.6f;
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = ParticleShape.Cube;
            p.PlayOnEnable = true;
        });
        o.AddComponent<BackToPoolWhenDone>(b => b.Particles = particles);
    });

    /// <summary>
    /// A sphere: a solid shootable ball with a damageable that never dies, cubes on its shell at
    /// many depths (each with a body that wakes when it is knocked off), wired to make the next one.
    /// </summary>
    public static readonly ObjectTemplate Sphere = new("RaritySphere", root => BuildSphere(root, TiersAhead));

    /// <summary>The spheres inside: made by the one placed, so they make none ahead themselves.</summary>
    static readonly ObjectTemplate InnerSphere = new("RaritySphere", root => BuildSphere(root, 0));

    /// <summary>The placed sphere makes every coloured tier inside it with the level, so no hit builds one in play.</summary>
    static int TiersAhead => TierGradients.Length - 1;

    static void BuildSphere(SceneObject root, int tiersAhead)
    {
        root.Tag = GameNames.ShootableTag;
        root.AddComponent<SphereCollider>(c => c.Radius = Radius);
        Look.Shape(root, "Core", PrimitiveType.Sphere, Vector3.Zero, new Vector3(Radius * 1.5f), new Color(1f, 1f, 1f, 0.35f), shadows: false);
        var cubes = root.AddChild("Cubes");
        // An even spread over the shell: a golden-angle spiral from the front to the back.
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < Cubes; i++)
        {
            float z = 1f - 2f * (i + 0.5f) / Cubes;
            float ring = MathF.Sqrt(1f - z * z);
            float a = golden * i;
            var cube = cubes.AddChild("Cube");
            cube.Transform.LocalPosition = new Vector3(MathF.Cos(a) * ring, MathF.Sin(a) * ring, z) * Radius;
            cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(a, z, 0f);
            Look.Shape(cube, "Mesh", PrimitiveType.Cube, Vector3.Zero, new Vector3(CubeSize), Color.White, shadows: false);
            // No collider and no gravity: a knocked-off cube sails out over the road and then home.
            cube.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            cube.AddComponent<DroppableResource>(d =>
            {
                d.isUICollectible = true;
                d.uiTargetTag = GameNames.RarityTargetTag;
                d.startCollectTime = 0.6f;
                d.shrinksOnTheWay = true;
            });
        }
        var finish = root.AddComponent<FeedbackPlayer>();
        finish.Add(new HapticFeedback());
        var sphere = root.AddComponent<RaritySphere>(s =>
        {
            s.raritySphere = InnerSphere;
            s.tiersAhead = tiersAhead;
            s.burstsAhead = 6;
            s.droppeableColorGradients = TierGradients;
            s.particlePrefab = HitBurst;
            s.finishFeedback = finish;
            s.damagePerDrop = Economy.SphereDamagePerCube;
        });
        var damageable = root.AddComponent<GenericDamageable>(d =>
        {
            d.Hp = float.MaxValue;
            d.sfx = SoundTemplates.Knock;
        });
        damageable.onTakeDamageWithPoint.Bind(sphere.OnTakeDamage);
    }
}
