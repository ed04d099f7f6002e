/*
 * Drives a Spin component with frames of chosen length and speed and checks that the part ends up
 * turned by the sum of frame time times speed. Frame time and speed are both set before the step
 * that uses them.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Targets;

public class SpinTests
{
    // Frames of these lengths and speeds, one after another: the part stands at the sum of their turns.
    public static TheoryData<string, float[], float[]> Runs => new()
    {
        { "steady frames", [0.1f, 0.1f, 0.1f, 0.1f], [90f, 90f, 90f, 90f] },
        { "a long frame in between", [0.1f, 0.3f, 0.1f], [90f, 90f, 90f] },
        { "sped up mid-run", [0.1f, 0.1f, 0.1f], [90f, 180f, 180f] },
        { "reversed", [0.1f, 0.1f], [90f, -90f] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_part_turns_by_each_frame_at_that_frame_speed(string label, float[] frames, float[] speeds)
    {
        using var host = new TestHost();
        var coin = host.Runtime.CreateObject("Coin");
        var face = coin.AddChild("Face");
        var spin = coin.AddComponent<Spin>(s => s.Spinning = face.Transform);
        host.Step();
        var start = face.Transform.Rotation;

        float degrees = 0f;
        for (int i = 0; i < frames.Length; i++)
        {
            host.Host.FrameTime = frames[i];
            spin.DegreesPerSecond = speeds[i];
            host.Step();
            degrees += frames[i] * speeds[i];
        }

        // The long-frame run gives 9 + 27 + 9 = 45 degrees about Y; the reversed run gives 9 - 9 =
        // 0, back at the start.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * start;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, face.Transform.Rotation)) > 0.99999f, $"{label}: turned to {face.Transform.Rotation}, not {degrees} degrees");
    }
}
