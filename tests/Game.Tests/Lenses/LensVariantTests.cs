/*
 * Exercises two lens variants: one that changes by a fixed step per hit, and one that stands
 * behind a breakable wall. LensRig instantiates or loads lenses from templates, and BlockFixture
 * builds a wall alone, with its damage event wired by hand. Tests that involve the runner also
 * create a DispatchRig and pass its assets to the LensRig, so the stat a lens changes is the one
 * read back. The usual order is build, load, step, hit, then read power, labels, tag and save
 * text.
 */
using System.Numerics;
using Content.Templates;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Tests.Runner;
using Kestrune;

namespace Game.Tests.Lenses;

public class ConstantLensTests
{
    [Theory]
    [InlineData(-0.5f, "-0.5", false)]
    [InlineData(0f, "-0.0", false)]
    [InlineData(10f, "+10.0", true)]
    public void Every_hit_adds_the_step_whatever_its_damage_and_the_step_label_shows_its_sign(float step, string label, bool up)
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var copy = host.Runtime.Instantiate(rig.Templates.ConstantLens, Vector3.Zero, Quaternion.Identity);
        var lens = copy.GetComponent<PowerLensConstant>()!;
        // Movement is the template's: the record has none.
        lens.isMovingSideways = true;
        // The type name is only carried along here; the step comes from constPowerChange, and the
        // last lines check that both survive a save.
        lens.LoadData(JsonObjects.ToJson(new PowerLensConstantSave { typeName = "PowerLensRange", power = 2f, constPowerChange = step }));
        var seen = new List<float>();
        lens.onTakeDamage.Bind(seen.Add);
        rig.Step();

        lens.TakeDamage(7f, Vector3.Zero);
        lens.TakeDamage(0.1f, Vector3.Zero);

        // Two hits add the step twice: a step of 10 gives 2 + 20 = 22 and -0.5 gives 1, though the
        // damages 7 and 0.1 differ widely.
        Assert.Equal(2f + 2f * step, lens.Power, 5);
        // Listeners are handed the step that was applied, not the damage that came in.
        Assert.Equal([step, step], seen);
        Assert.Equal(label, lens.constantText!.Text);
        // A step of zero falls on the negative side, in colour as well as in its "-0.0" label.
        Assert.Equal(up ? lens.positiveConstantColor : lens.negativeContanstColor, lens.constantText.Color);
        // The flag was set before LoadData, so finding it still true shows that loading leaves the
        // movement alone.
        Assert.True(lens.isMovingSideways);
        var saved = JsonObjects.FromJson<PowerLensConstantSave>(lens.GetSaveData());
        Assert.Equal(("PowerLensRange", step), (saved.typeName, saved.constPowerChange));
    }
}

/// <summary>A lens block of <paramref name="hp"/> hit points and four pieces, as a designer would set one up.</summary>
sealed class BlockFixture
{
    public readonly LensBlock Block;
    public readonly GenericDamageable Damageable;
    /// <summary>
    /// Kept in creation order, because Loose reports indexes into this list.
    /// </summary>
    public readonly List<Rigidbody> Pieces = new();
    public readonly TextLabel Label;

    public BlockFixture(TestHost host, float hp, int pieces = 4)
    {
        var root = host.Runtime.CreateObject("Block");
        root.Tag = "Shootable";
        for (int i = 0; i < pieces; i++)
        {
            var piece = root.AddChild("Piece" + i);
            // Four pieces stand at x -1.5, -0.5, 0.5 and 1.5, centred on the root; another count
            // would sit off centre.
            piece.Transform.LocalPosition = new Vector3(i - 1.5f, 1f, 0f);
            // Pieces start kinematic, which is how Loose tells a held piece from a freed one.
            Pieces.Add(piece.AddComponent<Rigidbody>(b => b.IsKinematic = true));
            piece.AddComponent<BoxCollider>();
        }
        Label = root.AddChild("Label").AddComponent<TextLabel>();
        Damageable = root.AddComponent<GenericDamageable>(d => d.Hp = hp);
        // The block works on its own copy of the list, so the indexes Loose returns hold whatever
        // the block does to rbs.
        var order = new List<Rigidbody>(Pieces);
        Block = root.AddComponent<LensBlock>(b =>
        {
            // The same hp goes into the block's data and the damageable, so the total the block
            // knows and the points that hits take away start out equal.
            b.lensBlockerData = new LensBlockerData { hp = hp };
            b.damageable = Damageable;
            b.hpText = Label;
            b.rbs = order;
        });
        // Without this binding a hit would reach the damageable but never the block, and no piece
        // would come loose.
        Damageable.onTakeDamageWithPoint.Bind(Block.OnDamage);
        host.Step();
    }

    /// <summary>
    /// The point is at the height of the pieces, midway between the second and third of four.
    /// </summary>
    public void Hit(float damage) => Damageable.TakeDamage(damage, new Vector3(0f, 1f, 0f));

    /// <summary>Which pieces (by their place in the designer's list) are loose.</summary>
    public int[] Loose() => Enumerable.Range(0, Pieces.Count).Where(i => !Pieces[i].IsKinematic).ToArray();
}

/// <summary>
/// The first tests use a bare BlockFixture; the later ones load a whole PowerLensBlocked and reach
/// its wall through lensBlock.damageable.
/// </summary>
public class BlockedLensTests
{
    [Fact]
    public void A_block_frees_its_pieces_as_it_wears_down_last_piece_first_and_its_label_counts_down()
    {
        using var host = new TestHost();
        var block = new BlockFixture(host, 10f);
        Assert.Equal("-10", block.Label.Text);

        (float hit, int[] loose, string label, bool broken)[] steps =
        [
            (2f, [], "-8", false),
            (3f, [2, 3], "-5", false),
            (5f, [0, 1, 2, 3], "", true),
        ];
        // The hits add up on one block. After 2 of 10 a fifth is worn, 0.8 of a piece, and none is
        // free; after 5 half is worn and the last two are loose; at 10 all four are.
        foreach (var (hit, loose, label, broken) in steps)
        {
            block.Hit(hit);
            Assert.Equal(loose, block.Loose());
            Assert.Equal(label, block.Label.Text);
            Assert.Equal(broken, block.Block.isBroken);
        }
        // The fixture tagged the block Shootable, so this shows the break itself taking the tag
        // away.
        Assert.Equal(Tags.Untagged, block.Block.GameObject.Tag);
        Assert.False(block.Block.Enabled);

        // Past the break nothing more is freed and the label stays empty.
        block.Hit(4f);
        Assert.Equal("", block.Label.Text);
        Assert.Equal(4, block.Block.ReleasedCount);

        // The loose pieces fall towards the runner.
        host.Step(20);
        // The pieces were built at z 0, so any negative z proves the direction; no distance is
        // asked for.
        Assert.All(block.Pieces, p => Assert.True(p.Transform.Position.Z < 0f, $"{p.Name} at {p.Transform.Position}"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_block_with_no_hit_points_breaks_on_its_first_hit_and_frees_every_piece(float hp)
    {
        using var host = new TestHost();
        var block = new BlockFixture(host, hp);

        // The hit does no damage, so the break must come from finding the points at or below zero
        // when a hit arrives, not from crossing zero.
        block.Hit(0f);

        Assert.True(block.Block.isBroken);
        Assert.Equal([0, 1, 2, 3], block.Loose());
        Assert.Equal("", block.Label.Text);
    }

    [Fact]
    public void A_walled_lens_ignores_shots_and_the_runner_until_the_wall_breaks_then_shots_raise_it()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        // The run is never started in this test, so the pass is handed to the lens by calling
        // OnTrigger directly.
        var lens = rig.Load<PowerLensBlocked>(rig.Templates.BlockedLens,
            JsonObjects.ToJson(new LensBlockSave { typeName = "PowerLensRate", power = -3f, hp = 4f }), new Vector3(0f, 0f, 30f));
        var collision = dispatch.Player.GetComponent<PlayerCollisionManager>()!;
        var wall = lens.lensBlock.damageable;
        rig.Step();
        Assert.Equal("-4", lens.lensBlock.hpText!.Text);

        lens.TakeDamage(2f, Vector3.Zero);
        Assert.Equal(-3f, lens.Power);
        // A refused pass returns false, leaves the stat at 0 and keeps the lens tag, so the lens
        // can still be taken later.
        Assert.False(lens.OnTrigger(collision));
        Assert.Equal(0f, rig.Assets.Rate.Value);
        Assert.Equal(GameNames.PowerLensTag, lens.GameObject.Tag);

        wall.TakeDamage(1f, Vector3.Zero);
        Assert.Equal("-3", lens.lensBlock.hpText.Text);
        // 4 - 1 - 3 is exactly 0, which already counts as broken.
        wall.TakeDamage(3f, Vector3.Zero);
        Assert.True(lens.lensBlock.isBroken);
        Assert.Equal("", lens.lensBlock.hpText.Text);

        lens.TakeDamage(2f, Vector3.Zero);
        lens.TakeDamage(2f, Vector3.Zero);
        // -3 + 2 + 2 = 1: only the two hits after the break count, and the earlier one is not made
        // up for.
        Assert.Equal(1f, lens.Power);
        Assert.True(lens.OnTrigger(collision));
        Assert.Equal(1f, rig.Assets.Rate.Value);
    }

    [Fact]
    public void Running_through_a_lens_whose_wall_stands_plays_no_feedback_and_adds_nothing()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Load<PowerLensBlocked>(rig.Templates.BlockedLens,
            JsonObjects.ToJson(new LensBlockSave { typeName = "PowerLensRate", power = 25f, hp = 50f }), new Vector3(0f, 0f, 5f));
        var collision = dispatch.Player.GetComponent<PlayerCollisionManager>()!;
        int feedbacks = 0;
        collision.positiveFeedback!.Completed += () => feedbacks++;
        collision.negativeFeedback!.Completed += () => feedbacks++;
        host.Step();
        dispatch.Run();
        rig.StepUntil(() => dispatch.Player.Transform.Position.Z > 8f, "the runner to pass the lens");
        // The counters go up when a feedback completes, so these extra steps give one started
        // during the pass time to show up.
        rig.Step(30);

        Assert.Equal(0, feedbacks);
        Assert.Equal(0f, rig.Assets.Rate.Value);
        Assert.False(lens.IsOutOfPlay);
        Assert.Equal(GameNames.PowerLensTag, lens.GameObject.Tag);
    }

    [Fact]
    public void Volleys_break_the_wall_before_they_reach_the_lens_behind_it()
    {
        using var host = new TestHost();
        var dispatch = new DispatchRig(host, armed: true);
        var rig = new LensRig(host, dispatch.Assets);
        var lens = rig.Load<PowerLensBlocked>(rig.Templates.BlockedLens,
            JsonObjects.ToJson(new LensBlockSave { typeName = "PowerLensRate", power = 10f, hp = 6f }), new Vector3(0f, 0f, 45f));
        host.Step();
        dispatch.Run();
        // The lens starts at 10, so a power above that means a first shot has landed on the lens
        // itself; the wall is judged at that moment.
        rig.StepUntil(() => lens.Power > 10f, "a shot to reach the lens past its wall", 500);

        Assert.True(lens.lensBlock.isBroken);
        Assert.True(lens.lensBlock.damageable.Hp <= 0f);
    }

    [Fact]
    public void A_walled_lens_saves_the_hit_points_it_was_loaded_with()
    {
        using var host = new TestHost();
        var rig = new LensRig(host);
        var lens = rig.Load<PowerLensBlocked>(rig.Templates.BlockedLens,
            "{\"typeName\":\"PowerLensBounce\",\"power\":5,\"hp\":8}");
        rig.Step();
        lens.lensBlock.damageable.TakeDamage(3f, Vector3.Zero);

        var saved = JsonObjects.FromJson<LensBlockSave>(lens.GetSaveData());

        // The saved 8 is the loaded value, while the wall now has 8 - 3 = 5 points, so saving a
        // damaged lens does not wear down the level. The old Bounce name comes back as Rate.
        Assert.Equal(("PowerLensRate", 5f, 8f), (saved.typeName, saved.power, saved.hp));
        Assert.Equal(5f, lens.lensBlock.damageable.Hp);
    }
}
