using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Every tap throws a burst of dollars out from where the finger touched, shown by a copy of the
/// effect at a fixed spot. The copies come from the pool and go back when their burst is over (the
/// effect's own business), so taps make nothing new once the scene has reserved a few.
/// </summary>
public class DollarVfxHelper : Component
{
    public ObjectTemplate ps = null!;
    public Camera targetCamera = null!;
    public Transform spawnPosition = null!;

    protected override void Update()
    {
        if (!Input.PointerPressed) return;
        var pointer = Input.PointerPosition;
        var s = spawnPosition.Position;
        // The point under the finger as deep as the spot, not on the near plane: that is where the
        // burst shows, whatever the camera's pose.
        var view = targetCamera.Transform;
        float depth = Vector3.Dot(s - view.Position, view.Forward);
        var p = targetCamera.ScreenToWorldPoint(pointer.X, pointer.Y, depth);
        // Under the spot, so a spot that rides with the camera carries its bursts along.
        var effect = Runtime.Pool.Spawn(ps, s, Quaternion.Identity, spawnPosition);
        var particles = effect.GetComponentInChildren<ParticleSystem>();
        if (particles == null) return;
        particles.EmitterPosition = particles.Transform.InverseTransformPoint(p);
        particles.Play();
    }
}
