using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>The big moments' sparks: fireworks over an era's finish, confetti over the arena's last moment.</summary>
public static class CelebrationTemplates
{
    // A celebration draws on a generator of its own, seeded the same each time: added to a moment,
    // it leaves every draw the game makes after it as it was, so a level plays out the same.
    static Engine.Mathematics.RandomSource Sparks() => new(20270105);

    static readonly Color[] Colours =
    [
        new(1f, 0.8f, 0.2f), new(0.95f, 0.3f, 0.35f), new(0.3f, 0.75f, 1f), new(0.4f, 0.9f, 0.45f), new(0.85f, 0.45f, 0.95f),
    ];

    /// <summary>Six bursts in turn above the arch, left and right and higher: round showers of sparks that fall.</summary>
    public static Fireworks Fireworks(SceneObject parent)
    {
        var show = parent.AddChild("Fireworks");
        Vector3[] spots =
        [
            new(-3f, 7f, 2f), new(3f, 7.5f, 2f), new(0f, 9f, 3f), new(-2f, 8.5f, 4f), new(2f, 8f, 4f), new(0f, 10f, 5f),
        ];
        var bursts = new ParticleSystem[spots.Length];
        var sparks = Sparks();
        for (int i = 0; i < spots.Length; i++)
        {
            var at = show.AddChild("Burst");
            at.Transform.LocalPosition = spots[i];
            var colour = Colours[i % Colours.Length];
            bursts[i] = at.AddComponent<ParticleSystem>(p =>
            {
                p.Duration = 0.2f;
                p.BurstCount = 40;
                p.EmissionRate = 0f;
                p.MaxParticles = 40;
                p.StartLifetime = new ParticleRange(0.9f, 1.4f);
                p.StartSpeed = new ParticleRange(4f, 6f);
                p.StartSize = new ParticleRange(0.14f, 0.24f);
                p.StartColor = colour;
                p.EndSizeFactor = 0.3f;
                p.GravityModifier = 0.35f;
                p.SpreadAngle = 180f;
                p.SimulationSpace = ParticleSpace.World;
                p.Shape = ParticleShape.Cube;
                p.Randomness = sparks;
            });
        }
        return show.AddComponent<Fireworks>(f =>
        {
            f.bursts = bursts;
            f.interval = 0.22f;
        });
    }

    /// <summary>Confetti thrown up from both sides of the road ahead of the runner, every colour, drifting down slowly.</summary>
    public static Fireworks Confetti(SceneObject parent, Vector3 localCentre)
    {
        var show = parent.AddChild("Confetti");
        show.Transform.LocalPosition = localCentre;
        var bursts = new ParticleSystem[Colours.Length];
        var sparks = Sparks();
        for (int i = 0; i < bursts.Length; i++)
        {
            var at = show.AddChild("Throw");
            float side = i % 2 == 0 ? -1f : 1f;
            at.Transform.LocalPosition = new Vector3(side * 3.2f, 0.5f, i * 1.5f);
            // Thrown up and in, over the road: the cone's axis is the thrower's forward.
            at.Transform.LocalRotation = Engine.Mathematics.MathEx.LookRotation(new Vector3(-side * 0.35f, 1f, 0.1f), Vector3.UnitZ);
            var colour = Colours[i];
            bursts[i] = at.AddComponent<ParticleSystem>(p =>
            {
                p.Duration = 0.3f;
                p.BurstCount = 36;
                p.EmissionRate = 0f;
                p.MaxParticles = 36;
                p.StartLifetime = new ParticleRange(1.6f, 2.4f);
                p.StartSpeed = new ParticleRange(7f, 11f);
                p.StartSize = new ParticleRange(0.12f, 0.2f);
                p.StartColor = colour;
                p.EndSizeFactor = 0.6f;
                p.GravityModifier = 0.3f;
                p.SpreadAngle = 25f;
                p.SimulationSpace = ParticleSpace.World;
                p.Shape = ParticleShape.Cube;
                p.Randomness = sparks;
            });
        }
        return show.AddComponent<Fireworks>(f =>
        {
            f.bursts = bursts;
            f.interval = 0.06f;
        });
    }
}
