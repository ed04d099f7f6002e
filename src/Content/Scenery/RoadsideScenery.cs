using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Scenery;

/// <summary>
/// Keeps the props of its rows standing around the camera as it runs down the level. When made it
/// walks the whole level once to count the most props of each kind that are ever out at once, and
/// makes exactly those, switched off; in play a slot coming into reach takes one from its kind's
/// pool and a slot left behind gives it back, so nothing is made or freed mid-level. No collider,
/// no random number from the run: what stands beside the road cannot change what happens on it.
/// </summary>
public sealed class RoadsideScenery : Component
{
    public Transform view = null!;
    /// <summary>The level manager's object: its pieces tell how far the level runs, and its arena where the stands go.</summary>
    public Transform level = null!;
    public SceneryRow[] rows = [];
    /// <summary>Picks every slot's prop; the same seed stands the same world.</summary>
    public int seed;
    /// <summary>Where the camera starts, and past the arena's entrance the stretch its stands line.</summary>
    public float startZ = -40f;
    public float arenaLength = 100f;
    /// <summary>Where the level's last piece ends, read when made.</summary>
    public float EndZ { get; private set; }

    // After the level manager's: the level is built by then.
    protected override void OnCreate()
    {
        ReadLevel();
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r].Salt = r + 1;
            Prepare(rows[r]);
        }
        Stream();
    }

    void ReadLevel()
    {
        float end = 0f;
        for (int i = 0; i < level.ChildCount; i++) end = MathF.Max(end, level.GetChild(i).Position.Z);
        EndZ = end + PropMeshes.GroundLength;
        var arena = Runtime.FindWithTag(GameNames.GameEndTag);
        float from = arena != null ? arena.Transform.Position.Z - 2f : float.PositiveInfinity;
        float to = arena != null ? from + arenaLength : float.NegativeInfinity;
        foreach (var row in rows)
        {
            if (row.Arena == ArenaPlace.Outside)
            {
                row.GapFromZ = from;
                row.GapToZ = to;
            }
            else if (row.Arena == ArenaPlace.Inside)
            {
                row.FromZ = from;
                row.ToZ = to;
            }
        }
    }

    protected override void Update() => Stream();

    void Stream()
    {
        float z = view.Position.Z;
        for (int r = 0; r < rows.Length; r++) Move(rows[r], z);
    }

    /// <summary>Empties the slots that left the camera's reach, then fills those that came into it.</summary>
    void Move(SceneryRow row, float z)
    {
        var (first, last) = row.Window(z);
        if (first == row.First && last == row.Last) return;
        for (int k = row.First; k <= row.Last; k++)
            if (k < first || k > last) Release(row, k);
        for (int k = first; k <= last; k++)
            if (k < row.First || k > row.Last) Fill(row, k);
        row.First = first;
        row.Last = last;
    }

    void Fill(SceneryRow row, int k)
    {
        for (int s = 0; s < row.Sides; s++)
        {
            int side = row.Middle ? 0 : s * 2 - 1;
            int kind = row.KindAt(seed, k, side, out var at);
            int ring = RingIndex(row, k, s);
            row.RingKind[ring] = -1;
            row.Ring[ring] = null;
            if (kind < 0) continue;
            var pool = row.Kinds[kind];
            // Past the level's stretch the pool may run dry: the slot stays bare rather than make one in play.
            if (pool.Count == 0) continue;
            var prop = pool.Waiting[--pool.Count];
            var t = prop.Transform;
            t.SetPositionAndRotation(at.Position, at.Rotation);
            t.LocalScale = new Vector3(at.Scale);
            if (pool.ShadedSlot >= 0)
            {
                var c = pool.Materials[pool.ShadedSlot].Color;
                prop.GetComponent<MeshRenderer>()!.SetColor(MeshRenderer.BaseColorProperty, new Color(c.R * at.Shade, c.G * at.Shade, c.B * at.Shade, c.A), pool.ShadedSlot);
            }
            prop.SetActive(true);
            row.Ring[ring] = prop;
            row.RingKind[ring] = kind;
            row.Standing++;
        }
    }

    static void Release(SceneryRow row, int k)
    {
        for (int s = 0; s < row.Sides; s++)
        {
            int ring = RingIndex(row, k, s);
            var prop = row.Ring[ring];
            if (prop == null) continue;
            prop.SetActive(false);
            var pool = row.Kinds[row.RingKind[ring]];
            pool.Waiting[pool.Count++] = prop;
            row.Ring[ring] = null;
            row.RingKind[ring] = -1;
            row.Standing--;
        }
    }

    static int RingIndex(SceneryRow row, int k, int side)
    {
        int slots = row.Ring.Length / row.Sides;
        return ((k % slots + slots) % slots) * row.Sides + side;
    }

    /// <summary>
    /// Counts, over every camera spot from the start to the end of the level, the most props of
    /// each kind the row has out at once, and makes that many.
    /// </summary>
    void Prepare(SceneryRow row)
    {
        // The most slots one camera spot reaches.
        int window = (int)MathF.Floor((row.Ahead + row.Behind) / row.Spacing) + 2;
        row.Ring = new SceneObject?[window * row.Sides];
        row.RingKind = new int[window * row.Sides];
        row.First = 0;
        row.Last = -1;

        int from = row.Window(startZ).First, to = row.Window(EndZ).Last;
        var kinds = new int[to - from + 1, row.Sides];
        for (int k = from; k <= to; k++)
            for (int s = 0; s < row.Sides; s++)
                kinds[k - from, s] = row.KindAt(seed, k, row.Middle ? 0 : s * 2 - 1, out _);
        var count = new int[row.Kinds.Length];
        var most = new int[row.Kinds.Length];
        void Count(int k, int step)
        {
            if (k < from || k > to) return;
            for (int s = 0; s < row.Sides; s++)
                if (kinds[k - from, s] >= 0) count[kinds[k - from, s]] += step;
        }
        // Slide a run of as many slots as a window can hold, one slot at a time, over the level.
        int span = window - 1;
        for (int k = from; k <= from + span; k++) Count(k, 1);
        for (int start = from; ; start++)
        {
            for (int i = 0; i < most.Length; i++) most[i] = Math.Max(most[i], count[i]);
            if (start + span >= to) break;
            Count(start, -1);
            Count(start + span + 1, 1);
        }

        for (int i = 0; i < row.Kinds.Length; i++) Make(row.Kinds[i], most[i]);
    }

    void Make(PropPool pool, int count)
    {
        pool.Waiting = new SceneObject[count];
        pool.Count = 0;
        for (int i = 0; i < count; i++)
        {
            var prop = GameObject.AddChild(pool.Name);
            prop.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = pool.Mesh;
                r.Materials = pool.Materials;
                r.CastShadows = false;
                r.ReceiveShadows = false;
                // The shade is set on the spot: room for it now, so a prop placed in play grows nothing.
                if (pool.ShadedSlot >= 0) r.SetColor(MeshRenderer.BaseColorProperty, pool.Materials[pool.ShadedSlot].Color, pool.ShadedSlot);
            });
            prop.SetActive(false);
            pool.Waiting[pool.Count++] = prop;
        }
        pool.Made = count;
    }
}
