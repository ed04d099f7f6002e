using System.Numerics;
using Engine;

/// <summary>Turns a part about its own up axis.</summary>
public sealed class Spin : Component
{
    public Transform? Spinning;
    public float DegreesPerSecond = 90f;

    // A frame's turn is the same for every frame of the same length: made once, not every frame.
    // Kept by their bits, so that a turn is reused only for exactly the numbers it was made from.
    int _turnDegrees;
    int _turnFrame;
    bool _turnMade;
    Quaternion _turn;

    protected override void Update()
    {
        var t = Spinning ?? Transform;
        float dt = Time.DeltaTime;
        int frame = BitConverter.SingleToInt32Bits(dt), degrees = BitConverter.SingleToInt32Bits(DegreesPerSecond);
        if (!_turnMade || frame != _turnFrame || degrees != _turnDegrees)
        {
            _turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Engine.Mathematics.Euler.Deg2Rad * dt);
            _turnFrame = frame;
            _turnDegrees = degrees;
            _turnMade = true;
        }
        t.Rotation = _turn * t.Rotation;
    }
}
