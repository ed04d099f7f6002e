using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Every tap shows a burst of dollars at a fixed spot, thrown out from where the finger touched.</summary>
public class DollarVfxHelper : Component
{
    public ObjectTemplate ps = null!;
    public Camera targetCamera = null!;
    public Transform spawnPosition = null!;

    protected override void Update()
    {
        if (!Input.PointerPressed) return;
        var pointer = Input.PointerPosition;
        var p = targetCamera.ScreenToWorldPoint(pointer.X, pointer.Y, targetCamera.NearClipPlane);
        var s = spawnPosition.Position;
        var effect = Runtime.Instantiate(ps, s, Quaternion.Identity);
        var particles = effect.GetComponentInChildren<ParticleSystem>();
        if (particles == null) return;
        particles.EmitterPosition = particles.Transform.TransformPoint(new Vector3(s.X - p.X, s.Y - p.Y, 0f));
    }
}
