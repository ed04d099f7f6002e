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
        var emission = effect.Transform.TransformPoint(new Vector3(s.X - p.X, s.Y - p.Y, 0f));
        PlaceEmission(effect, emission);
    }

    /// <summary>
    /// Puts the effect's emission at a world point. The effect's first child is its emitter; an
    /// effect without children emits from its own position.
    /// </summary>
    protected virtual void PlaceEmission(SceneObject effect, Vector3 worldPoint)
    {
        if (effect.Transform.ChildCount > 0) effect.Transform.GetChild(0).Position = worldPoint;
    }
}
