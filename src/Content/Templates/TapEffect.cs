using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Templates;

/// <summary>The answer to every tap: a few gold coins flung out from under the finger.</summary>
public static class TapEffect
{
    /// <summary>How far in front of the camera the bursts show: near enough to read as the finger's own.</summary>
    public const float Depth = 3f;
    /// <summary>Bursts out at once at most: one lasts about half a second, and taps come no faster than this.</summary>
    public const int Bursts = 8;

    /// <summary>Ten gold chips thrown every way, falling a little and shrinking; back to the pool when gone.</summary>
    public static readonly ObjectTemplate Dollars = new("TapDollars", o =>
    {
        var particles = o.AddComponent<ParticleSystem>(p =>
        {
            p.Duration = 0.05f;
            p.BurstCount = 10;
            p.EmissionRate = 0f;
            p.MaxParticles = 10;
            p.StartLifetime = new ParticleRange(0.35f, 0.55f);
            p.StartSpeed = new ParticleRange(0.8f, 1.6f);
            p.StartSize = new ParticleRange(0.05f, 0.08f);
            p.StartColor = Look.Gold;
            p.EndSizeFactor = 0.3f;
            p.GravityModifier = 0.25f;
            p.SpreadAngle = 180f;
            p.Shape = ParticleShape.Cube;
        });
        o.AddComponent<BackToPoolWhenDone>(b => b.Particles = particles);
    });

    /// <summary>
    /// The tap listener with its spot: <see cref="Depth"/> in front of <paramref name="camera"/> and
    /// riding with it, and the bursts it shows made before play.
    /// </summary>
    public static DollarVfxHelper Build(Runtime runtime, Camera camera)
    {
        var spot = camera.GameObject.AddChild("Tap spot");
        spot.Transform.LocalPosition = new Vector3(0f, 0f, Depth);
        // The bursts go under it: room for them now, not at the first tap.
        spot.Transform.ReserveChildren(Bursts);
        runtime.Pool.Reserve(Dollars, Bursts);
        return runtime.CreateObject("Tap effect").AddComponent<DollarVfxHelper>(h =>
        {
            h.ps = Dollars;
            h.targetCamera = camera;
            h.spawnPosition = spot.Transform;
        });
    }
}
