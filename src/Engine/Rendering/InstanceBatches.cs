using System.Numerics;

namespace Engine.Rendering;

/// <summary>One instanced draw: <see cref="Count"/> copies of a sub-mesh, their data from instance <see cref="First"/> on.</summary>
internal struct InstanceBatch
{
    public Mesh Mesh;
    public int SubMesh;
    public int First;
    public int Count;
}

/// <summary>
/// Gathers a pass's meshes into instanced draws, with no GPU in sight: each instance is its world
/// matrix, its normal matrix and its colour, laid out as the lit shader reads them. Grouped, every
/// copy of a sub-mesh becomes one draw (solids: the order between meshes does not matter, and each
/// batch keeps the order its instances came in, near first); in runs, only neighbours of the same
/// sub-mesh share a draw, so a back-to-front order holds.
/// </summary>
internal sealed class InstanceBatches
{
    /// <summary>Floats per instance: the world matrix, the normal matrix, the colour.</summary>
    public const int Stride = 16 + 16 + 4;
    public const int NormalOffset = 16, ColorOffset = 32;

    struct Pending
    {
        public int Batch;
        public Matrix4x4 World;
        public Color Color;
    }

    readonly bool _grouped;
    readonly List<InstanceBatch> _batches = new(64);
    readonly Dictionary<(Mesh, int), int> _index = new(64);
    Pending[] _pending = new Pending[256];
    int[] _cursor = new int[64];
    float[] _data = new float[256 * Stride];
    int _count;

    public InstanceBatches(bool grouped) => _grouped = grouped;

    public IReadOnlyList<InstanceBatch> Batches => _batches;
    /// <summary>The instances of every batch, batch after batch, <see cref="Stride"/> floats each.</summary>
    public ReadOnlySpan<float> Data => _data.AsSpan(0, _count * Stride);
    public int InstanceCount => _count;
    /// <summary>The window renderer's vertex buffer for these instances, and the instances it has room for.</summary>
    public uint Buffer;
    public int BufferInstances;
    /// <summary>Instances there is room for without growing.</summary>
    public int Capacity => _pending.Length;

    /// <summary>Makes room for <paramref name="instances"/>, so a crowded frame later grows nothing.</summary>
    public void Reserve(int instances)
    {
        if (instances <= _pending.Length) return;
        instances = Math.Max(instances, _pending.Length * 2);
        Array.Resize(ref _pending, instances);
        _data = new float[instances * Stride];
    }

    public void Clear()
    {
        _batches.Clear();
        _index.Clear();
        _count = 0;
    }

    public void Add(Mesh mesh, int subMesh, in Matrix4x4 world, Color color)
    {
        int batch;
        if (_grouped)
        {
            if (!_index.TryGetValue((mesh, subMesh), out batch))
            {
                batch = _batches.Count;
                _index.Add((mesh, subMesh), batch);
                _batches.Add(new InstanceBatch { Mesh = mesh, SubMesh = subMesh });
            }
        }
        else
        {
            batch = _batches.Count - 1;
            if (batch < 0 || _batches[batch].Mesh != mesh || _batches[batch].SubMesh != subMesh)
            {
                batch = _batches.Count;
                _batches.Add(new InstanceBatch { Mesh = mesh, SubMesh = subMesh });
            }
        }
        if (_count == _pending.Length) Reserve(_count + 1);
        var b = _batches[batch];
        b.Count++;
        _batches[batch] = b;
        _pending[_count++] = new Pending { Batch = batch, World = world, Color = color };
    }

    /// <summary>Places every instance in its batch's stretch of <see cref="Data"/>; call once all are added.</summary>
    public void Finish()
    {
        if (_cursor.Length < _batches.Count) _cursor = new int[Math.Max(_batches.Count, _cursor.Length * 2)];
        int first = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            b.First = first;
            _batches[i] = b;
            _cursor[i] = first;
            first += b.Count;
        }
        var data = _data.AsSpan();
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _pending[i];
            int at = _cursor[p.Batch]++ * Stride;
            Write(data.Slice(at, Stride), p.World, p.Color);
        }
    }

    static void Write(Span<float> to, in Matrix4x4 world, Color color)
    {
        // A System.Numerics matrix as laid out in memory is the column-major form GL reads.
        MemoryMarshalCopy(world, to);
        // Normals go through the inverse transpose, so a squashed shape keeps them at right angles.
        if (!Matrix4x4.Invert(world, out var inverse)) inverse = world;
        MemoryMarshalCopy(Matrix4x4.Transpose(inverse), to[NormalOffset..]);
        to[ColorOffset] = Byte(color.R);
        to[ColorOffset + 1] = Byte(color.G);
        to[ColorOffset + 2] = Byte(color.B);
        to[ColorOffset + 3] = Byte(color.A);
    }

    // Colours reach the screen in eight bits a channel, as a material's colour always has.
    static float Byte(float c) => Math.Clamp(MathF.Round(c * 255), 0, 255) / 255f;

    static void MemoryMarshalCopy(in Matrix4x4 m, Span<float> to) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref System.Runtime.CompilerServices.Unsafe.AsRef(in m.M11), 16).CopyTo(to);
}
