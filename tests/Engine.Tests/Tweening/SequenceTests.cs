/*
 * Checks sequences of tweens: when their parts and callbacks run, where values end, and how they
 * complete, loop, nest, die and return to the pool. A test builds a sequence from tweens of the
 * host's runtime, steps the host frame by frame, then compares the values written and the log of
 * callbacks. Building comes before the first step, since a running sequence takes no more parts.
 * The second class counts the free cores of the runner after a sequence ended early.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// The default frame of 0.25 s is exact in binary, so the summed times hit part boundaries
    /// exactly and the tests can compare floats without a tolerance.
    /// </summary>
    static TestHost Host(float frameTime = 0.25f)
    {
        var t = new TestHost();
        t.Host.FrameTime = frameTime;
        return t;
    }

    /// <summary>
    /// Gives each tracked tween a slot of its own. Writes counts the setter calls, which tells a
    /// part that has not begun from one that wrote its start value of 0.
    /// </summary>
    sealed class Values
    {
        public readonly float[] V = new float[8];
        public readonly int[] Writes = new int[8];
    }

    /// <summary>
    /// Makes a linear tween on slot i that logs its name and the frame it completed in, such as
    /// "A@4". Linear easing makes the expected values plain fractions of the elapsed time.
    /// </summary>
    static Tween Track(TestHost t, Values values, int i, float to, float duration, List<string> log, string name) =>
        t.Runtime.Tweens.To(() => values.V[i], v => { values.V[i] = v; values.Writes[i]++; }, to, duration)
            .SetEase(Ease.Linear)
            .OnComplete(() => log.Add($"{name}@{t.Runtime.Time.FrameCount}"));

    [Fact]
    public void Parts_run_in_order_with_joins_inserts_and_callbacks_at_their_times()
    {
        using var t = Host();
        var log = new List<string>();
        var x = new Values();
        var seq = t.Runtime.Tweens.Sequence()
            .Append(Track(t, x, 0, 1f, 1f, log, "A"))        // 0 .. 1
            .Join(Track(t, x, 1, 1f, 0.5f, log, "B"))        // 0 .. 0.5
            .Append(Track(t, x, 2, 1f, 0.5f, log, "C"))      // 1 .. 1.5
            .Insert(0.25f, Track(t, x, 3, 1f, 0.5f, log, "D")) // 0.25 .. 0.75
            .Join(Track(t, x, 4, 1f, 0.25f, log, "E"))       // with D: 0.25 .. 0.5
            .AppendCallback(() => log.Add($"end@{t.Runtime.Time.FrameCount}"))
            .InsertCallback(0.75f, () => log.Add($"mid@{t.Runtime.Time.FrameCount}"))
            .OnComplete(() => log.Add($"done@{t.Runtime.Time.FrameCount}"));
        // The length is the latest end of any part: C begins at 1 and lasts 0.5. The inserted
        // parts end earlier and add nothing.
        Assert.Equal(1.5f, seq.Duration);

        t.Step();
        Assert.Equal(new[] { 0.25f, 0.5f, 0f, 0f, 0f }, x.V[..5]);
        Assert.Equal(0, x.Writes[2]); // C has not begun
        t.Step();
        Assert.Equal(new[] { 0.5f, 1f, 0f, 0.5f, 1f }, x.V[..5]);
        t.Step();
        // At 0.75 s C is still untouched. It must not write before its time, as its start value is
        // read only when it begins.
        Assert.Equal(0, x.Writes[2]);
        t.Step();
        Assert.Equal(new[] { 1f, 1f, 0f, 1f, 1f }, x.V[..5]);
        t.Step();
        Assert.Equal(0.5f, x.V[2]);
        Assert.True(seq.IsActive);
        t.Step();
        Assert.Equal(1f, x.V[2]);
        Assert.False(seq.IsActive);
        t.Step(3);
        // Within a frame the entries follow the sequence's own timeline: D ends at 0.75 before the
        // callback placed there, and in frame 6 C ends, then the appended callback, then the
        // sequence itself. The three extra steps show that nothing is reported twice.
        Assert.Equal(new[] { "B@2", "E@2", "D@3", "mid@3", "A@4", "C@6", "end@6", "done@6" }, log);
    }

    [Fact]
    public void A_later_part_reads_its_start_when_it_begins_so_a_flash_returns_to_the_colour()
    {
        // With frames of 1/16 s, the way to white takes one frame, the hold one and the way back
        // two, again without rounding.
        using var t = Host(1f / 16f);
        var original = new Color(0.25f, 0.5f, 0.75f);
        var working = original;
        var shown = new List<Color>();
        var seq = t.Runtime.Tweens.Sequence()
            .Append(t.Runtime.Tweens.To(() => working, c => working = c, Color.White, 1f / 16f).SetEase(Ease.Linear))
            .AppendInterval(1f / 16f)
            .Append(t.Runtime.Tweens.To(() => working, c => working = c, original, 1f / 8f).SetEase(Ease.Linear));
        for (int i = 0; i < 5; i++)
        {
            t.Step();
            shown.Add(working);
        }
        Assert.Equal(Color.White, shown[0]);
        Assert.Equal(Color.White, shown[1]); // held; the way back reads white as its start
        // Halfway back from white: red is (1 + 0.25) / 2 = 0.625, and green and blue follow alike.
        // Had the part read its start when it was made, it would have run from the original to
        // itself and shown no fade.
        Assert.Equal(new Color(0.625f, 0.75f, 0.875f), shown[2]);
        Assert.Equal(original, shown[3]);
        Assert.Equal(original, shown[4]);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Parts_with_delays_reach_their_exact_ends_whatever_the_frame_times_sum_to()
    {
        // A frame of 1/60 s has no exact float, so the summed time can fall slightly beside a
        // part's end. The parts must still finish on exactly 1, and the sequence must end within
        // the 120 frames allowed.
        using var t = Host(1f / 60f);
        var log = new List<string>();
        var x = new Values();
        var seq = t.Runtime.Tweens.Sequence()
            .Append(Track(t, x, 0, 1f, 0.2f, log, "A").SetDelay(0.3f))
            .Insert(0.1f, Track(t, x, 1, 1f, 0.3f, log, "B").SetDelay(0.35f))
            .Append(Track(t, x, 2, 1f, 0.7f, log, "C"));
        t.Host.RunUntil(() => !seq.IsActive, 120);
        Assert.Equal(new[] { 1f, 1f, 1f }, x.V[..3]);
        Assert.Equal(3, log.Count);

        // A lone tween completed before any step, during its delay, must also land on its exact
        // end.
        var single = t.Runtime.Tweens.To(() => x.V[3], v => x.V[3] = v, 1f, 0.2f).SetDelay(0.3f);
        single.Complete();
        Assert.Equal(1f, x.V[3]);
    }

    [Fact]
    public void Completing_a_sequence_runs_every_part_and_callback_once_in_order()
    {
        using var t = Host();
        var log = new List<string>();
        var x = new Values();
        var seq = t.Runtime.Tweens.Sequence()
            .Append(Track(t, x, 0, 1f, 1f, log, "A"))
            .AppendCallback(() => log.Add("cb"))
            .Append(Track(t, x, 1, 3f, 1f, log, "B"))
            .OnComplete(() => log.Add("done"));
        // One step leaves A a quarter done. Complete then finishes A, runs the callback and takes
        // B from its start to 3 at once, which is why both parts log frame 1.
        t.Step();
        seq.Complete();
        seq.Complete();
        Assert.Equal(new[] { 1f, 3f }, x.V[..2]);
        t.Step(10);
        // The second Complete and the ten further frames add no entry.
        Assert.Equal(new[] { "A@1", "cb", "B@1", "done" }, log);
    }

    [Fact]
    public void Two_flashes_in_one_frame_never_leave_the_block_white()
    {
        using var t = Host(0.05f);
        var original = new Color(0.1f, 0.5f, 0.1f);
        var working = original;
        // The first Hit calls Complete on this default handle, so a handle without a sequence
        // behind it has to accept the call and do nothing.
        Sequence flash = default;
        void Hit()
        {
            // What the block does on a hit: finish the last flash at once, then start a new one.
            flash.Complete();
            // A fresh copy for each hit, so a new flash starts from the original colour and not
            // from whatever the last one left in working.
            var c = original;
            flash = t.Runtime.Tweens.Sequence()
                .Append(t.Runtime.Tweens.To(() => c, v => { c = v; working = v; }, Color.White, 0.05f))
                .AppendInterval(0.05f)
                .Append(t.Runtime.Tweens.To(() => c, v => { c = v; working = v; }, original, 0.1f));
        }
        Hit();
        t.Step();
        Assert.Equal(Color.White, working);
        Hit();
        Assert.Equal(original, working); // the first flash jumped to its end
        // This replaces a flash that has not run a single frame yet. The six steps cover 0.3 s,
        // longer than the 0.2 s of a whole flash, so the last one has ended as well.
        Hit();
        t.Step(6);
        Assert.Equal(original, working);
    }

    [Fact]
    public void A_sequence_can_nest_loop_and_be_killed_with_its_parts()
    {
        using var t = Host();
        var rt = t.Runtime;
        var log = new List<string>();
        var x = new Values();
        int passes = 0;
        var inner = rt.Tweens.Sequence()
            .Append(Track(t, x, 0, 1f, 0.5f, log, "in"))
            .AppendCallback(() => passes++);
        // The inner sequence lasts two frames and is played twice by the outer one. At the end of
        // the first pass the value is already back at its start, so the frames read 0.5, 0, 0.5,
        // 1.
        var looped = rt.Tweens.Sequence().Append(inner).SetLoops(2);
        var values = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            t.Step();
            values.Add(x.V[0]);
        }
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 1f }, values); // restarted from the start value
        Assert.Equal(2, passes);
        Assert.False(looped.IsActive);

        var doomed = rt.Tweens.Sequence()
            .Append(Track(t, x, 1, 1f, 1f, log, "doomed"))
            .OnComplete(() => log.Add("doomed-seq"));
        t.Step();
        // Killed after a quarter of its second: the value stays at 0.25, and neither the part nor
        // the sequence reports completion.
        doomed.Kill();
        t.Step(5);
        Assert.Equal(0.25f, x.V[1]);
        Assert.DoesNotContain(log, l => l.StartsWith("doomed"));
    }

    [Fact]
    public void A_sequence_with_a_target_dies_with_it_and_a_part_whose_target_died_is_skipped()
    {
        using var t = Host();
        var rt = t.Runtime;
        var owner = rt.CreateObject("owner");
        var gone = rt.CreateObject("gone");
        var kept = rt.CreateObject("kept");
        int calls = 0;
        // This sequence is bound to owner and dies with it, so its callback must not run. The next
        // one has no target of its own: it loses only the part that moved gone, and goes on with
        // kept.
        var owned = rt.Tweens.Sequence()
            .Append(rt.Tweens.ScaleX(owner.Transform, 3f, 1f))
            .AppendCallback(() => calls++)
            .SetTarget(owner);
        var mixed = rt.Tweens.Sequence()
            .Append(rt.Tweens.LocalMoveX(gone.Transform, 5f, 1f))
            .Join(rt.Tweens.LocalMoveX(kept.Transform, 5f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls += 10);
        t.Step();
        rt.Destroy(owner);
        rt.Destroy(gone);
        t.Step(6);
        Assert.False(owned.IsActive);
        Assert.False(mixed.IsActive);
        // Exactly 10: the callback of mixed ran once, and the one of owned, which would have added
        // 1, did not.
        Assert.Equal(10, calls);
        Assert.Equal(5f, kept.Transform.LocalPosition.X);
    }

    [Fact]
    public void Misuse_is_refused_plainly()
    {
        using var t = Host();
        var rt = t.Runtime;
        float v = 0;
        // An endless tween has no end after which the next part could start, so it is refused. A
        // sequence is also refused as its own part, and so is a tween that already belongs to
        // another sequence.
        var endless = rt.Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(-1);
        var seq = rt.Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(endless));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        var part = rt.Tweens.To(() => v, x => v = x, 1f, 1f);
        seq.Append(part);
        Assert.Throws<ArgumentException>(() => rt.Tweens.Sequence().Append(part));

        t.Step();
        seq.Append(rt.Tweens.To(() => v, x => v = x, 1f, 5f)); // too late: it is running
        // A late Append does not throw. It leaves the duration as it was and writes a warning to
        // the log.
        Assert.Equal(1f, seq.Duration);
        Assert.Contains(t.Log.Texts(Diagnostics.LogLevel.Warning), l => l.Contains("already running"));
    }

    [Fact]
    public void A_sequence_completed_in_the_frame_it_was_made_hands_each_part_back_once()
    {
        // A block hit twice in one frame replaces its flash: the first sequence dies before its parts ever ran.
        using var t = Host();
        var rt = t.Runtime;
        float v = 0f;
        var first = rt.Tweens.Sequence().Append(rt.Tweens.To(() => v, x => v = x, 1f, 1f));
        first.Complete();
        t.Step();
        var parts = new List<Tween>();
        var seq = rt.Tweens.Sequence();
        for (int i = 0; i < 3; i++)
        {
            var part = rt.Tweens.To(() => v, x => v = x, 1f, 1f);
            parts.Add(part);
            seq.Append(part);
        }
        // A core returned to the pool twice could be handed to two of these tweens, which would
        // then share one state. Three distinct handles and a length of 1 + 1 + 1 rule that out.
        Assert.Equal(3f, seq.Duration);
        Assert.Equal(3, parts.Distinct().Count());
    }
}

/// <summary>
/// Checks that a sequence and its parts return their cores exactly once when it is completed or
/// killed before it ever ran.
/// </summary>
public class SequenceRecyclingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_ended_before_its_first_pass_goes_back_once_with_its_parts(bool complete)
    {
        using var t = new TestHost();
        var rt = t.Runtime;
        float a = 0, b = 0;
        // Takes three cores from the stock: one for the sequence and one for each of its two
        // parts.
        var seq = rt.Tweens.Sequence()
            .Append(rt.Tweens.To(() => a, v => a = v, 1f, 0.1f))
            .Append(rt.Tweens.To(() => b, v => b = v, 1f, 0.1f));
        if (complete) seq.Complete();
        else seq.Kill();
        t.Step();
        // The runner starts with a stock of cores; the three taken are all back, none twice.
        Assert.Equal(TweenRunner.Prewarmed, rt.Tweens.FreeCount);

        // Three fresh rents get three different cores, and a new sequence of them builds.
        var next = rt.Tweens.Sequence();
        next.Append(rt.Tweens.To(() => a, v => a = v, 0f, 0.1f)).Append(rt.Tweens.To(() => b, v => b = v, 0f, 0.1f));
        Assert.Equal(TweenRunner.Prewarmed - 3, rt.Tweens.FreeCount);
        t.Step(30); // past 0.2 s
        // After Complete both values stand at 1 and are brought back to 0 here, one after the
        // other; after Kill they never left 0.
        Assert.Equal((0f, 0f), (a, b));
    }
}
