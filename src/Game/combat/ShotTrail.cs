using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Pooling;

/// <summary>
/// A short streak behind a shot: a thin piece stretched from the shot back to where it was a few
/// frames ago, so a volley reads as lines of flight rather than dots. Starts afresh every time the
/// pool hands the shot out, so it never stretches back to where it last flew.
/// </summary>
public sealed class ShotTrail : Component, IPoolListener
{
    const int History = 4;

    /// <summary>The streak: a piece whose local y is its length (a cylinder or a cube).</summary>
    public Transform tail = null!;
    public float width = 0.22f;
    /// <summary>The piece's own length at scale 1 (2 for the stock cylinder).</summary>
    public float meshLength = 1f;
    public float maxLength = 1.6f;

    // Kept in the component itself, not in an array of its own: every shot in flight reads them
    // every frame, and one object less to fetch per shot shows at thousands of shots.
    Positions _positions;
    int _next;
    bool _fresh = true;

    protected override void OnEnable() => _fresh = true;

    public void OnSpawned() => _fresh = true;

    public void OnDespawned() => _fresh = true;

    protected override void LateUpdate()
    {
        var here = Transform.Position;
        if (_fresh)
        {
            for (int i = 0; i < History; i++) _positions[i] = here;
            _next = 0;
            _fresh = false;
        }
        // The oldest kept position is the one about to be overwritten.
        var back = _positions[_next];
        _positions[_next] = here;
        _next = (_next + 1) % History;

        var along = here - back;
        float length = along.Length();
        var scale = Transform.LossyScale;
        // Standing still, or shrunk away to nothing (where a world placement cannot be undone).
        if (length < 1e-3f || MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) < 1e-3f)
        {
            tail.LocalPosition = Vector3.Zero;
            tail.LocalScale = Vector3.Zero;
            return;
        }
        if (length > maxLength)
        {
            along *= maxLength / length;
            length = maxLength;
        }
        var direction = along / length;
        // The middle of the streak, half its length behind the shot, in the shot's own frame: turned
        // back and scaled down by hand, as a shot's frame never skews, rather than through the
        // inverse of its world matrix, made afresh every frame for every shot in flight.
        var turn = Transform.Rotation;
        tail.LocalPosition = Vector3.Transform(along * -0.5f, Quaternion.Conjugate(turn)) / scale;
        // The piece stands along its own y: turn y onto the line of flight.
        tail.LocalRotation = Quaternion.Conjugate(turn) * MathEx.FromToRotation(Vector3.UnitY, direction);
        // In the shot's own scale, so the streak shrinks away with it.
        tail.LocalScale = new Vector3(width, length / meshLength, width);
    }

    [System.Runtime.CompilerServices.InlineArray(History)]
    struct Positions
    {
        Vector3 _first;
    }
}
