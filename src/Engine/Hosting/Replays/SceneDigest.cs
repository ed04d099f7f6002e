using System.Numerics;

namespace Engine.Hosting.Replays;

/// <summary>
/// A few named numbers that sum up a running scene: the engine's own part hashes every body's pose,
/// and the game adds what it counts (money, level, live projectiles). Two runs that agree on every
/// part at every checked frame played the same.
/// </summary>
public sealed class SceneDigest
{
    public const string BodiesPart = "bodies";

    readonly Runtime _runtime;
    readonly List<(string Name, Func<long> Value)> _parts = new();
    (string Name, long Value)[] _values = [];

    public SceneDigest(Runtime runtime)
    {
        _runtime = runtime;
        Add(BodiesPart, HashBodies);
    }

    /// <summary>Adds a part; <paramref name="value"/> runs on every digest, so it should not allocate.</summary>
    public SceneDigest Add(string name, Func<long> value)
    {
        _parts.Add((name, value));
        _values = new (string, long)[_parts.Count];
        return this;
    }

    /// <summary>The parts as they stand now, in the order they were added (valid until the next call).</summary>
    public ReadOnlySpan<(string Name, long Value)> Take()
    {
        for (int i = 0; i < _parts.Count; i++) _values[i] = (_parts[i].Name, _parts[i].Value());
        return _values;
    }

    long HashBodies()
    {
        var hash = new PoseHash();
        var bodies = _runtime.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.InWorld) continue;
            hash.Add(body.Position);
            hash.Add(body.Rotation);
        }
        return hash.Value;
    }
}

/// <summary>FNV-1a over the exact bits of positions and rotations: any difference at all shows.</summary>
public struct PoseHash
{
    ulong _hash;
    bool _started;

    public readonly long Value => (long)(_started ? _hash : Offset);

    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public void Add(int value) => Add(unchecked((uint)value));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    void Add(uint bits)
    {
        if (!_started)
        {
            _hash = Offset;
            _started = true;
        }
        for (int i = 0; i < 4; i++)
        {
            _hash ^= (bits >> (8 * i)) & 0xFF;
            _hash *= Prime;
        }
    }
}
