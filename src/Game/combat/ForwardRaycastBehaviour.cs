using System.Numerics;
using Engine;

/// <summary>
/// A short ray along the way the object moved since the last physics step; a derived sensor hears
/// when it hits something on <see cref="raycastLayer"/>.
/// </summary>
public abstract class ForwardRaycastBehaviour : Component
{
    public int raycastLayer = LayerTable.Everything;
    public const float distance = 0.5f;
    protected Vector3 lastFramePosition;
    protected Vector3 currentFramePosition;
    protected RaycastHit raycastHit;
    protected Ray ray;

    protected override void FixedUpdate() => RayCheck();

    protected abstract void OnRaycastSuccess();

    void RayCheck()
    {
        currentFramePosition = Transform.Position;
        // The first step casts from the world origin toward the object; a still object casts a
        // zero-direction ray, which hits nothing.
        var direction = GetMovementDirection();
        ray = new Ray(lastFramePosition, direction);
        // Cast with the raw direction: the ray record turns a zero one into +z.
        if (Runtime.Physics.Raycast(lastFramePosition, direction, distance, out raycastHit, raycastLayer))
            OnRaycastSuccess();
        lastFramePosition = currentFramePosition;
    }

    Vector3 GetMovementDirection()
    {
        var moved = currentFramePosition - lastFramePosition;
        float length = moved.Length();
        return length < 1e-5f ? Vector3.Zero : moved / length;
    }
}
