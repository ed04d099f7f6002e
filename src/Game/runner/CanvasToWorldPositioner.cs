using System.Numerics;
using Engine;

/// <summary>Keeps a scene object in the world just in front of the camera, under a UI element.</summary>
public class CanvasToWorldPositioner : Component
{
    public Transform target = null!;

    protected override void Update()
    {
        var camera = Runtime.Graphics.MainCamera;
        if (camera == null) return;
        var p = target.Position + new Vector3(0f, 0f, 5f);
        Transform.Position = camera.ScreenToWorldPoint(p);
    }
}
