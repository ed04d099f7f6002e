using System.Numerics;
using Engine;

/// <summary>Turns its object about the vertical axis so the demo shows that frames are running.</summary>
public sealed class DemoSpinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
