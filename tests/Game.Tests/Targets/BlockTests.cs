/*
 * Checks how DestructableBlock and DollarContainer react to being shot. A test makes its own
 * TestHost, builds a target with BlockRig or Box, then damages it either through
 * GenericDamageable, which passes whole numbers on to OnShot, or by calling OnShot directly. Hit
 * points, the label and the break are checked right after the hit, while colour, height and
 * rotation are animated and need host.Step first. Steps run at 60 a second, so Step(20) is a third
 * of a second, enough for a flash to finish.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.Tests.Targets;

/// <summary>A destructable block as a designer would set one up: thresholds 0, 10, 50 and their colours, heights 0.5 to 3.</summary>
sealed class BlockRig
{
    public static readonly Color Low = new(0.2f, 0.8f, 0.3f);
    public static readonly Color Mid = new(0.9f, 0.8f, 0.2f);
    public static readonly Color High = new(0.9f, 0.2f, 0.2f);

    public readonly DestructableBlock Block;
    public readonly GenericDamageable Damageable;
    public readonly MeshRenderer Renderer;
    public readonly TextLabel Label;
    public readonly BoxCollider Collider;
    public readonly ObjectTemplate Coin = new("Coin", c => c.Tag = "Dollar");
    public readonly ObjectTemplate Burst = new("Burst", _ => { });

    /// <summary>
    /// Order matters here: the renderer, label and collider must exist before the block is added,
    /// because its configuration callback stores references to them. The default maxHeightHp of 10
    /// means a block with 10 or more hit points stands at full height.
    /// </summary>
    public BlockRig(TestHost host, int hp, int maxHeightHp = 10, Vector3? position = null)
    {
        var rt = host.Runtime;
        var root = rt.CreateObject("Block");
        root.Tag = "Shootable";
        root.Transform.Position = position ?? new Vector3(0f, 0f, 10f);
        var visual = root.AddChild("Visual");
        Renderer = visual.AddChild("Cube").AddComponent<MeshRenderer>(r => r.Material = new Material("Block", Color.Gray));
        Label = root.AddChild("Label").AddComponent<TextLabel>();
        Collider = root.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.5f, 3f, 1.5f));
        Damageable = root.AddComponent<GenericDamageable>(d => d.Hp = hp);
        Block = root.AddComponent<DestructableBlock>(b =>
        {
            b.cd = Collider;
            b.hp = hp;
            b.shotAngles = [-10f, 10f];
            b.hpLabel = Label;
            b.collectibleCoin = Coin;
            b.deathParticleEffect = Burst;
            b.hpColors = [0, 10, 50];
            b.colors = [Low, Mid, High];
            b.blockRenderer = Renderer;
            b.visualParent = visual.Transform;
            b.minHeight = 0.5f;
            b.maxHeight = 3f;
            b.maxHeightHp = maxHeightHp;
        });
        // Initialize runs once the fields above are filled in, and BindWholeDamage then routes
        // damage to OnShot. Without that binding, TakeDamage on Damageable would not reach the
        // block.
        Block.Initialize();
        Damageable.BindWholeDamage(Block.OnShot);
        host.Step();
    }

    /// <summary>
    /// Falls back to the default colour, which is none of Low, Mid and High, so a block that never
    /// set its base colour fails the comparison instead of passing by luck.
    /// </summary>
    public Color Shown => Renderer.TryGetColor(MeshRenderer.BaseColorProperty, out var c) ? c : default;
    public float Height => Block.visualParent.LocalScale.Y;
}

public class BlockTests
{
    /// <summary>
    /// Thresholds are inclusive: 10 already gives the second colour and 50 the third, while 49
    /// keeps the second. A value under the first threshold, such as -3, still gets the first
    /// colour.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(75, 2)]
    [InlineData(-3, 0)]
    public void Colour_follows_the_last_threshold_reached(int hp, int colourIndex)
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, hp);
        Color[] colours = [BlockRig.Low, BlockRig.Mid, BlockRig.High];
        Assert.Equal(colours[colourIndex], rig.Shown);
    }

    [Fact]
    public void Repeated_threshold_takes_the_colour_where_it_first_appears()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 20);
        // With 20 hit points the last threshold reached is the second 10, at index 2, whose colour
        // is High. The expected Mid sits at index 1, where that value first occurs.
        rig.Block.hpColors = [0, 10, 10, 50];
        rig.Block.colors = [BlockRig.Low, BlockRig.Mid, BlockRig.High, Color.Blue];
        Assert.Equal(BlockRig.Mid, rig.Block.ColorForHp(20));
    }

    [Fact]
    public void A_hit_counts_down_flashes_white_and_settles_on_the_new_height_and_colour()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 5, maxHeightHp: 10);
        Assert.Equal("5", rig.Label.Text);
        // Height runs linearly from minHeight to maxHeight by hp over maxHeightHp: 5 of 10 gives
        // 0.5 + 2.5 * 0.5 = 1.75. After the hit, 2 of 10 gives 1.0.
        Assert.Equal(0.5f + 2.5f * 0.5f, rig.Height, 4);

        rig.Damageable.TakeDamage(2.6f); // rounds to a whole 3
        Assert.Equal(2, rig.Block.hp);
        Assert.Equal("2", rig.Label.Text);

        host.Step(5); // 0.083 s: past the 0.05 s fade in, inside the hold
        Assert.Equal(Color.White, rig.Shown);

        host.Step(15);
        Assert.Equal(BlockRig.Low, rig.Shown);
        Assert.Equal(0.5f + 2.5f * 0.2f, rig.Height, 4);
        Assert.True(rig.Block.GameObject.ActiveSelf);
        Assert.True(rig.Collider.Enabled);
    }

    [Fact]
    public void A_hit_swings_the_block_and_it_comes_back_straight()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 50);
        rig.Block.OnShot(1);
        host.Step(2);
        var r = rig.Block.Transform.Rotation;
        // Gets the rotation angle in degrees from the quaternion's W. Abs is needed because q and
        // -q are the same rotation, and the clamp keeps a W rounded slightly above 1 from turning
        // Acos into NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(r.W), 0f, 1f)) * 180f / MathF.PI;
        // The swing is limited by shotAngles, -10 or 10 degrees, with 0.01 of slack for rounding.
        // The lower bound proves that it moved at all.
        Assert.InRange(turned, 1f, 10.01f);
        Assert.True(MathF.Abs(r.Y) > MathF.Abs(r.X) + MathF.Abs(r.Z)); // about the vertical only
        host.Step(10);
        // A dot product above 0.9999 leaves less than about 1.6 degrees of tilt.
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.Block.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Zero_hit_points_break_the_block_once_into_a_coin_two_units_above()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 10, position: new Vector3(1f, 0f, 12f));
        rig.Damageable.TakeDamage(10f);

        // No step comes between the damage and these checks, so the break has to be complete when
        // TakeDamage returns.
        Assert.False(rig.Collider.Enabled);
        Assert.False(rig.Block.GameObject.ActiveSelf);
        var coins = new List<SceneObject>();
        // The block itself is tagged Shootable, so this search finds only what the Coin template
        // produced. Assert.Single then proves that the break paid out once.
        host.Runtime.FindAllWithTag("Dollar", coins);
        var coin = Assert.Single(coins);
        Assert.Equal(new Vector3(1f, 2f, 12f), coin.Transform.Position);
        // Pooled, so the runner's pickup hands it back for the next block rather than destroying it.
        Assert.True(host.Runtime.Pool.IsSpawned(coin));
        Assert.NotNull(host.Runtime.FindByName("Burst"));
        Assert.True(host.Runtime.Pool.IsSpawned(host.Runtime.FindByName("Burst")!));
    }

    [Fact]
    public void A_block_that_starts_below_zero_never_breaks()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, -1);
        // Three hits of 3 take -1 down to -10. The 15 steps after each hit give its flash a
        // quarter of a second to play.
        for (int i = 0; i < 3; i++)
        {
            rig.Damageable.TakeDamage(3f);
            host.Step(15);
        }
        Assert.Equal(-10, rig.Block.hp);
        Assert.Equal("-10", rig.Label.Text);
        // Height is held at minHeight; the plain formula would give 0.5 - 2.5 = -2 for -10 of 10.
        Assert.Equal(0.5f, rig.Height, 4);
        Assert.True(rig.Block.GameObject.ActiveSelf);
        Assert.True(rig.Collider.Enabled);
        Assert.False(rig.Block.isKillable);
    }

    [Fact]
    public void Two_hits_in_one_frame_never_leave_the_block_white()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 60);
        rig.Block.OnShot(1);
        rig.Block.OnShot(20);
        host.Step(20);
        Assert.Equal(39, rig.Block.hp);
        // 60 - 1 - 20 = 39, which is under 50, so the block must settle on Mid. High would mean
        // that the first hit's flash, heading for the colour of 59, had won.
        Assert.Equal(BlockRig.Mid, rig.Shown);
        Assert.Equal(0.5f + 2.5f, rig.Height, 4); // 39 of 10 is still full height
    }

    [Fact]
    public void Hits_twice_in_a_frame_many_frames_running_keep_every_flash_whole()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 500, maxHeightHp: 1000);
        // A second block on the same runtime, hit once a frame, keeps its own flashes overlapping
        // with those of the first. It ends at 470, still in the High range.
        var other = new BlockRig(host, 500, maxHeightHp: 1000, position: new Vector3(3f, 0f, 10f));
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Block.OnShot(1);
            rig.Block.OnShot(1);
            other.Block.OnShot(1);
            host.Step();
        }
        host.Step(20);
        Assert.Empty(host.Log.Texts(Engine.Diagnostics.LogLevel.Error));
        // Thirty frames of two hits take 60 from 500. The height below follows as 440 of 1000, or
        // 0.44 of the range.
        Assert.Equal(440, rig.Block.hp);
        Assert.Equal(BlockRig.High, rig.Shown);
        Assert.Equal(BlockRig.High, other.Shown);
        Assert.Equal(0.5f + 2.5f * 0.44f, rig.Height, 4);
    }

    [Fact]
    public void A_hit_while_flashing_starts_from_the_flash_end_not_from_white()
    {
        using var host = new TestHost();
        var rig = new BlockRig(host, 60);
        rig.Block.OnShot(1);
        host.Step(4); // white now
        rig.Block.OnShot(20); // the first flash jumps to its end, the colour for 59
        // One step is about 0.017 s, still inside the 0.05 s fade in, so the colour must lie
        // between the start colour and white. A flash that had started from white would read as
        // white here.
        host.Step(1);
        var shown = rig.Shown;
        Assert.NotEqual(Color.White, shown);
        host.Step(20);
        Assert.Equal(BlockRig.Mid, rig.Shown);
    }
}

public class DollarContainerTests
{
    /// <summary>
    /// Builds a box whose damage is already bound to OnShot and runs one frame. Unlike BlockRig, it
    /// calls no Initialize by hand.
    /// </summary>
    static (DollarContainer box, GenericDamageable damageable, TextLabel label, ObjectTemplate dollar) Box(TestHost host, int hp, Vector3 position)
    {
        var rt = host.Runtime;
        var dollar = new ObjectTemplate("Dollar", d => d.Tag = "Dollar");
        var root = rt.CreateObject("Box");
        root.Transform.Position = position;
        var mesh = root.AddChild("Mesh").AddComponent<MeshRenderer>();
        var label = root.AddChild("Label").AddComponent<TextLabel>();
        var cd = root.AddComponent<BoxCollider>();
        var damageable = root.AddComponent<GenericDamageable>();
        var box = root.AddComponent<DollarContainer>(c =>
        {
            c.cd = cd;
            c.mr = mesh;
            c.hp = hp;
            c.originalColor = new Color(1f, 0.8f, 0.2f);
            c.hpText = label;
            c.dollarPrefab = dollar;
        });
        damageable.BindWholeDamage(box.OnShot);
        host.Step();
        return (box, damageable, label, dollar);
    }

    [Fact]
    public void Shows_its_hit_points_and_flashes_white_then_back()
    {
        using var host = new TestHost();
        var (box, damageable, label, _) = Box(host, 8, new Vector3(0f, 0f, 5f));
        Assert.Equal("8", label.Text);
        damageable.TakeDamage(3f);
        Assert.Equal("5", label.Text);
        host.Step(5);
        Assert.True(box.mr!.TryGetColor("_BaseColor", out var c) && c == Color.White);
        host.Step(15);
        Assert.True(box.mr.TryGetColor("_BaseColor", out c) && c == box.originalColor);
    }

    [Fact]
    public void A_fresh_boxs_first_flash_allocates_nothing()
    {
        using var host = new TestHost();
        const int rounds = 3;
        // One box for the warm-up call and one for each measured round. Every call needs an
        // untouched box, since only a box's first flash is being measured.
        var boxes = new GenericDamageable[rounds + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = Box(host, 20, new Vector3(i * 3f, 0f, 5f)).damageable;
        int next = 0;
        void FirstHit()
        {
            boxes[next++].TakeDamage(1f);
            host.Step(3);
        }
        // Runs once outside the meter, so one-off costs such as JIT compilation are not counted
        // against the measured rounds.
        FirstHit();

        long allocated = AllocationMeter.Least(FirstHit, rounds);

        // Guards the zero below: a box that never flashed would also allocate nothing.
        Assert.All(boxes, b => Assert.True(b.GetComponent<DollarContainer>()!.mr!.TryGetColor("_BaseColor", out _), "every box flashed"));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Broken_box_leaves_one_pooled_dollar_that_arcs_up_and_lands_where_it_stood_after_two_turns()
    {
        using var host = new TestHost();
        var where = new Vector3(2f, 0f, 20f);
        var (box, damageable, _, dollarTemplate) = Box(host, 4, where);
        damageable.TakeDamage(4f);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.False(box.cd.Enabled);

        var dollars = new List<SceneObject>();
        host.Runtime.FindAllWithTag("Dollar", dollars);
        var dollar = Assert.Single(dollars);
        Assert.True(host.Runtime.Pool.IsSpawned(dollar));

        float highest = 0f;
        bool turnedAway = false;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // The box stood at Y = 0, so this is the height of the arc. It is sampled once a frame
            // and can miss the exact peak, which is why the range below starts at 2.5 and ends
            // just over 3.
            highest = MathF.Max(highest, dollar.Transform.Position.Y);
            // A dot product under 0.5 means more than 120 degrees away from the start. Without
            // this check, a dollar that never turned would pass the final rotation test.
            if (MathF.Abs(Quaternion.Dot(Quaternion.Identity, dollar.Transform.Rotation)) < 0.5f) turnedAway = true;
        }
        Assert.InRange(highest, 2.5f, 3.01f);
        Assert.True(turnedAway);
        Assert.True(Vector3.Distance(where, dollar.Transform.Position) < 1e-3f);
        // Two whole turns end where they began.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, dollar.Transform.Rotation)) > 0.9999f);
    }
}
