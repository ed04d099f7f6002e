using System.Numerics;
using Engine;
using Engine.Cameras;

/// <summary>Pins a virtual camera's x, so it follows the runner down the road without swaying with it.</summary>
public class SnapCameraX : VirtualCameraExtension
{
    public float snapValue;
    public float referenceVelocity;

    protected override void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime) =>
        position = new Vector3(snapValue, position.Y, position.Z);
}
