using System.Numerics;
using Engine;
using Engine.Cameras;

/// <summary>
/// Backs a virtual camera away along its view until a band of the road as wide as
/// <see cref="halfWidth"/> either side of its middle fits across the screen at the follow
/// target's depth, so a runner steered to either edge stays wholly in frame on a narrow window.
/// On a window wide enough it changes nothing.
/// </summary>
public sealed class KeepRoadInView : VirtualCameraExtension
{
    /// <summary>Half the width that must fit: the runner's reach from the middle plus its own half width.</summary>
    public float halfWidth = 4f;
    /// <summary>Height above the follow target whose depth is measured: the nearest part of the runner to a camera above it.</summary>
    public float targetHeight = 1.8f;
    /// <summary>Extra width kept free at the screen's edges, as a share of the screen.</summary>
    public float margin = 0.04f;

    protected override void AfterPositioning(VirtualCamera camera, ref Vector3 position, float deltaTime)
    {
        var follow = camera.Follow;
        if (follow == null || follow.GameObject.IsDestroyed) return;
        float aspect = Input.ScreenWidth / (float)Math.Max(1, Input.ScreenHeight);
        float tanHalfVertical = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanHalfHorizontal = tanHalfVertical * aspect * (1f - 2f * margin);
        if (!(tanHalfHorizontal > 1e-4f)) return;

        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var target = follow.Position + new Vector3(0f, targetHeight, 0f);
        float depth = Vector3.Dot(target - position, forward);
        float needed = halfWidth / tanHalfHorizontal;
        if (depth < needed) position -= forward * (needed - depth);
    }
}
