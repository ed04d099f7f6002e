using System.Numerics;
using Engine.Cameras;

/// <summary>Holds the road camera's x on the road's centre line while the runner weaves.</summary>
public sealed class KeepToRoadCentre : VirtualCameraExtension
{
    public float X;

    protected override void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime) => position.X = X;
}
