/*
 * Checks when basic, finite, infinite and shared timers fire, what value they pass on, and how
 * stopping, resetting and sharing by id change that. A test sets the frame time, makes a timer
 * with a RecordingExecutor, hands it to a TimerDriver on a scene object and steps the host; the
 * driver counts and the executor notes the frames. Expected frames are written as text such as "2
 * 4", counted from 1 at the first step. Most tests use 0.25 s frames, which a float holds exactly,
 * so their sums can be compared without a tolerance.
 */
using Engine;

namespace Game.Tests.Timers;

/// <summary>Counts a timer once per frame, as a weapon does.</summary>
sealed class TimerDriver : Component
{
    /// <summary>
    /// Null until the test assigns it after AddComponent; Update does nothing while it is null.
    /// </summary>
    public ITimer? timer;

    protected internal override void Update() => timer?.UpdateCount();
}

/// <summary>Notes the frame and the value of every call; optionally restarts a timer, as a weapon does.</summary>
sealed class RecordingExecutor(Runtime runtime, string name = "", List<string>? order = null) : IActionExecutor<float>
{
    /// <summary>
    /// The entries are value tuples, so the lists of two executors can be compared directly for the
    /// same frames and values.
    /// </summary>
    public readonly List<(int Frame, float Param)> Calls = new();
    /// <summary>
    /// When set, the callback puts this timer's count back to zero. A basic timer past its time
    /// otherwise fires on every frame, so this is what turns it into a repeating one.
    /// </summary>
    public ITimer? resetOnFire;

    public void ExecuteAction(float param)
    {
        Calls.Add((runtime.Time.FrameCount, param));
        // A list shared between executors shows the order in which they were called within one
        // frame, which the frame numbers cannot.
        order?.Add(name);
        if (resetOnFire != null) resetOnFire.ElapsedTime = 0f;
    }

    public string Frames => string.Join(" ", Calls.Select(c => c.Frame));
    /// <summary>
    /// At most three decimals and no trailing zeros, so small float errors vanish: 0.6000001 reads
    /// "0.6" and 1 reads "1".
    /// </summary>
    public string Params => string.Join(" ", Calls.Select(c => c.Param.ToString("0.###")));
}

public class TimerTests
{
    /// <summary>
    /// BasicResetByExecutor is built just like Basic; the difference lies in the test, which points
    /// the executor's resetOnFire at the timer.
    /// </summary>
    public enum Kind { Basic, BasicResetByExecutor, Finite, Infinite, Shared }

    /// <summary>
    /// The multiplier reaches only the basic and shared kinds; finite and infinite timers are made
    /// without one. The fixed shared id 1 causes no clash between tests, because ids belong to a
    /// runtime and each test has its own.
    /// </summary>
    static ITimer Make(Kind kind, Runtime runtime, float time, float multiplier, IActionExecutor<float> executor) => kind switch
    {
        Kind.Basic or Kind.BasicResetByExecutor =>
            TimerFactory.GetBasicTimerUnbound(runtime, time, executor, new FloatVariable { Value = multiplier }),
        Kind.Finite => TimerFactory.GetFiniteTimer(runtime, time, executor),
        Kind.Infinite => new InfiniteTimer(runtime.Time, time, executor),
        Kind.Shared => TimerFactory.GetTimer(runtime, time, new FloatVariable(), executor, 1, new FloatVariable { Value = multiplier }),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Reaching the time exactly is enough to fire. Basic timers go on firing with the growing
    /// count: at multiplier 0.5 a frame adds 0.125, so 0.5 is met on frame 4. Finite and infinite
    /// timers pass the set time, not the count (0.6, though 0.75 has passed). Shared timers pass
    /// the count and start again from zero without the remainder: 0.6 fires on frames 3 and 6,
    /// where keeping the extra 0.15 would fire on frame 5.
    /// </summary>
    public static TheoryData<Kind, float, float, float, string, string> Firings => new()
    {
        // kind, target time, multiplier, time scale, frames that fire (of 6 frames of 0.25 s), values passed
        { Kind.Basic, 0.5f, 1f, 1f, "2 3 4 5 6", "0.5 0.75 1 1.25 1.5" },
        { Kind.Basic, 0.5f, 0.5f, 1f, "4 5 6", "0.5 0.625 0.75" },
        { Kind.Basic, 0.5f, 1f, 0.5f, "4 5 6", "0.5 0.625 0.75" },
        { Kind.Basic, 0f, 1f, 1f, "1 2 3 4 5 6", "0.25 0.5 0.75 1 1.25 1.5" },
        { Kind.Basic, -1f, 1f, 1f, "1 2 3 4 5 6", "0.25 0.5 0.75 1 1.25 1.5" },
        { Kind.BasicResetByExecutor, 0.5f, 1f, 1f, "2 4 6", "0.5 0.5 0.5" },
        { Kind.BasicResetByExecutor, 0.6f, 1f, 1f, "3 6", "0.75 0.75" },
        { Kind.Finite, 0.5f, 1f, 1f, "2", "0.5" },
        { Kind.Finite, 0.6f, 1f, 1f, "3", "0.6" },
        { Kind.Infinite, 0.5f, 1f, 1f, "2 3 4 5 6", "0.5 0.5 0.5 0.5 0.5" },
        { Kind.Infinite, 0.5f, 1f, 0.5f, "4 5 6", "0.5 0.5 0.5" },
        { Kind.Shared, 0.5f, 1f, 1f, "2 4 6", "0.5 0.5 0.5" },
        { Kind.Shared, 0.6f, 1f, 1f, "3 6", "0.75 0.75" },
        { Kind.Shared, 1f, 2f, 1f, "2 4 6", "1 1 1" },
        { Kind.Shared, 0.5f, 1f, 0.5f, "4", "0.5" },
    };

    [Theory]
    [MemberData(nameof(Firings))]
    public void Each_kind_fires_at_its_set_times(Kind kind, float time, float multiplier, float timeScale, string frames, string values)
    {
        using var t = new TestHost();
        // Set before any step, since the expected frames in the table hold only for 0.25 s frames.
        t.Host.FrameTime = 0.25f;
        t.Runtime.Time.TimeScale = timeScale;
        var executor = new RecordingExecutor(t.Runtime);
        var timer = Make(kind, t.Runtime, time, multiplier, executor);
        // Linked afterwards because timer and executor need each other, and the timer takes its
        // executor when it is made.
        if (kind == Kind.BasicResetByExecutor) executor.resetOnFire = timer;
        // No kind runs on creation; StartCount has to be called.
        Assert.False(timer.IsRunning);
        timer.StartCount();
        t.Runtime.CreateObject("Weapon").AddComponent<TimerDriver>().timer = timer;

        t.Step(6);

        Assert.Equal(frames, executor.Frames);
        Assert.Equal(values, executor.Params);
    }

    /// <summary>
    /// With 0.2 s frames the count goes 0.2, 0.4, 0.6, so a time of 0.5 is first passed on frame 3,
    /// and the value passed is 0.6.
    /// </summary>
    [Fact]
    public void A_free_basic_timer_fires_on_the_third_fifth_of_a_second_until_reset()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.2f;
        var executor = new RecordingExecutor(t.Runtime);
        var timer = TimerFactory.GetBasicTimerFree(t.Runtime, 0.5f, executor);
        timer.StartCount();
        t.Runtime.CreateObject("Weapon").AddComponent<TimerDriver>().timer = timer;

        t.Step(2);
        Assert.Empty(executor.Calls);
        // Two frames have counted 0.4 of 0.5, which is 0.8.
        Assert.Equal(0.8f, timer.GetRatio(), 5);
        t.Step(1);
        Assert.Equal(0.6f, Assert.Single(executor.Calls).Param, 5);
        t.Step(2);
        Assert.Equal("3 4 5", executor.Frames);

        // Resetting clears the count but leaves the timer running: frames 6 and 7 reach only 0.4,
        // and frame 8 fires without a new StartCount.
        timer.ResetCount();
        t.Step(2);
        Assert.Equal("3 4 5", executor.Frames);
        t.Step(1);
        Assert.Equal("3 4 5 8", executor.Frames);
    }

    /// <summary>
    /// Shared timers are left out because they count whether or not they are running, as a later
    /// test shows.
    /// </summary>
    [Theory]
    [InlineData(Kind.Basic)]
    [InlineData(Kind.Finite)]
    [InlineData(Kind.Infinite)]
    public void A_stopped_timer_does_not_count(Kind kind)
    {
        using var t = new TestHost();
        var executor = new RecordingExecutor(t.Runtime);
        var timer = Make(kind, t.Runtime, 0.05f, 1f, executor);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;

        // The first ten frames cover a timer that was not yet started, the second ten one that was
        // started and stopped before a frame could count.
        t.Step(10);
        timer.StartCount();
        timer.StopCount();
        t.Step(10);

        Assert.Equal(0f, timer.ElapsedTime);
        Assert.Empty(executor.Calls);
    }

    [Fact]
    public void A_stopped_basic_timer_past_its_time_holds_its_count_and_stays_quiet()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var timer = TimerFactory.GetBasicTimerFree(t.Runtime, 0.5f, executor);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;
        timer.StartCount();
        t.Step(2);
        // The count is at 0.5 and would fire on each further frame if left running; stopping must
        // silence it without clearing the count.
        timer.StopCount();
        t.Step(3);

        Assert.Equal("2", executor.Frames);
        Assert.Equal(0.5f, timer.ElapsedTime);
    }

    /// <summary>
    /// StartCount is not called here. The count reaches 0.5 on frame 2, fires and returns to zero,
    /// and frame 3 brings it to 0.25, which both the FloatVariable and the timer report.
    /// </summary>
    [Fact]
    public void A_stopped_shared_timer_still_counts_and_notifies()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var elapsed = new FloatVariable();
        var timer = TimerFactory.GetTimer(t.Runtime, 0.5f, elapsed, executor, 7, new FloatVariable { Value = 1f });
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;

        t.Step(3);

        Assert.False(timer.IsRunning);
        Assert.Equal("2", executor.Frames);
        Assert.Equal(0.25f, elapsed.Value);
        Assert.Equal(0.25f, timer.ElapsedTime);
    }

    /// <summary>
    /// The timer stops itself when it fires on frame 2. ResetCount both clears it and sets it
    /// running, so after four frames it needs two more and fires on frame 6.
    /// </summary>
    [Fact]
    public void A_finite_timer_fires_once_and_a_reset_starts_it_again()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var timer = TimerFactory.GetFiniteTimer(t.Runtime, 0.5f, executor);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;
        timer.StartCount();
        t.Step(4);
        Assert.Equal("2", executor.Frames);
        Assert.False(timer.IsRunning);

        timer.ResetCount();
        Assert.True(timer.IsRunning);
        t.Step(4);
        Assert.Equal("2 6", executor.Frames);
    }

    [Fact]
    public void An_infinite_timer_reports_when_its_time_is_up()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var timer = new InfiniteTimer(t.Runtime.Time, 0.5f, new RecordingExecutor(t.Runtime));
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;
        timer.StartCount();
        t.Step(1);
        Assert.False(timer.IsTimeUp());
        t.Step(1);
        Assert.True(timer.IsTimeUp());
        // The reset takes effect at once, without waiting for another frame.
        timer.ResetCount();
        Assert.False(timer.IsTimeUp());
    }

    [Fact]
    public void Completed_percentage_is_a_fraction_of_the_time()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        ITimer timer = TimerFactory.GetBasicTimerFree(t.Runtime, 1f, new RecordingExecutor(t.Runtime));
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;
        timer.StartCount();
        t.Step(2);
        Assert.Equal(0.5f, timer.GetCompletedPercentage());
        // The fraction is worked out from the current Time and the count is kept: 0.5 of 1 is 0.5,
        // and the same 0.5 of 2 is 0.25.
        timer.Time = 2f;
        Assert.Equal(0.25f, timer.GetCompletedPercentage());
    }

    /// <summary>
    /// The second call for id 3 gets the existing timer and adds only its executor. Its time of 5
    /// and multiplier of 9 have no effect: at 2.25 per frame against 0.5 the timer would fire on
    /// every frame, not on 2 and 4.
    /// </summary>
    [Fact]
    public void Callers_of_one_shared_id_share_the_first_time_and_are_called_in_order()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var order = new List<string>();
        var first = new RecordingExecutor(t.Runtime, "first", order);
        var second = new RecordingExecutor(t.Runtime, "second", order);
        var elapsed = new FloatVariable();
        var a = TimerFactory.GetTimer(t.Runtime, 0.5f, elapsed, first, 3, new FloatVariable { Value = 1f });
        var b = TimerFactory.GetTimer(t.Runtime, 5f, new FloatVariable(), second, 3, new FloatVariable { Value = 9f });
        Assert.Same(a, b);
        Assert.Equal(0.5f, a.Time);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = a;

        t.Step(4);

        Assert.Equal(new[] { "first", "second", "first", "second" }, order);
        Assert.Equal(first.Calls, second.Calls);
        Assert.Equal("2 4", first.Frames);
    }

    /// <summary>
    /// The same executor is offered three times, twice through GetTimer and once directly. If
    /// repeats were kept, the frames would read "2 2 2 4 4 4".
    /// </summary>
    [Fact]
    public void An_executor_registered_twice_is_called_once_per_notification()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var one = new FloatVariable { Value = 1f };
        var timer = TimerFactory.GetTimer(t.Runtime, 0.5f, new FloatVariable(), executor, 4, one);
        TimerFactory.GetTimer(t.Runtime, 0.5f, new FloatVariable(), executor, 4, one);
        ((SharedTimer)timer).AddActionExecutor(executor);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;

        t.Step(4);

        Assert.Equal("2 4", executor.Frames);
    }

    /// <summary>
    /// Two drivers call UpdateCount on one timer in each frame, yet time must pass only once.
    /// Counting twice would add 0.5 per frame and fire on all four frames.
    /// </summary>
    [Fact]
    public void Owners_updating_one_shared_timer_in_a_frame_notify_once_per_interval()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var elapsed = new FloatVariable();
        var timer = TimerFactory.GetTimer(t.Runtime, 0.5f, elapsed, executor, 5, new FloatVariable { Value = 1f });
        t.Runtime.CreateObject("Left").AddComponent<TimerDriver>().timer = timer;
        t.Runtime.CreateObject("Right").AddComponent<TimerDriver>().timer = timer;

        t.Step(4);

        Assert.Equal("2 4", executor.Frames);
        // Frame 4 has just fired, so the shared count is back at zero.
        Assert.Equal(0f, elapsed.Value);
    }

    [Fact]
    public void A_changed_shared_multiplier_rescales_the_time_already_counted()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var elapsed = new FloatVariable();
        var multiplier = new FloatVariable { Value = 1f };
        var timer = TimerFactory.GetTimer(t.Runtime, 1f, elapsed, executor, 6, multiplier);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;

        t.Step(2);
        Assert.Equal(0.5f, elapsed.Value);
        multiplier.Value = 2f;
        t.Step(1);

        Assert.Equal("3", executor.Frames);
        // The new multiplier applies to all 0.75 s since the interval began, giving 1.5. Scaling
        // only the last frame would give 0.5 + 0.5 = 1, which also fires on frame 3, so the value
        // is what tells the two apart.
        Assert.Equal(1.5f, executor.Calls[0].Param);
    }

    [Fact]
    public void Resetting_a_shared_timer_starts_its_interval_now()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var executor = new RecordingExecutor(t.Runtime);
        var timer = TimerFactory.GetTimer(t.Runtime, 0.5f, new FloatVariable(), executor, 8, new FloatVariable { Value = 1f });
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;
        t.Step(1);
        // Without this reset the timer would fire on frame 2; the 0.25 already counted is dropped,
        // and two full frames are needed again.
        timer.ResetCount();
        t.Step(2);
        Assert.Equal("3", executor.Frames);
    }

    [Fact]
    public void Shared_timers_can_be_retimed_and_lose_executors_by_id()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var kept = new RecordingExecutor(t.Runtime);
        var removed = new RecordingExecutor(t.Runtime);
        var one = new FloatVariable { Value = 1f };
        var timer = TimerFactory.GetTimer(t.Runtime, 0.5f, new FloatVariable(), kept, 9, one);
        TimerFactory.GetTimer(t.Runtime, 0.5f, new FloatVariable(), removed, 9, one);
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = timer;

        TimerFactory.RemoveActionExecutor(t.Runtime, 9, removed);
        // Removing an executor that is already gone is allowed, as long as the id itself is known.
        TimerFactory.RemoveActionExecutor(t.Runtime, 9, removed);
        // Changes the timer object already in use, so the driver needs no new reference; three
        // frames of 0.25 now make one interval.
        TimerFactory.SetTimerValue(t.Runtime, 9, 0.75f);
        t.Step(6);

        Assert.Equal(0.75f, timer.Time);
        Assert.Equal("3 6", kept.Frames);
        Assert.Empty(removed.Calls);
    }

    /// <summary>
    /// Asking for an id with no shared timer throws and does not create one, so callers must have
    /// made the timer first.
    /// </summary>
    [Fact]
    public void Unknown_ids_and_executor_changes_during_a_notification_are_errors()
    {
        using var t = new TestHost();
        var executor = new RecordingExecutor(t.Runtime);
        Assert.Throws<KeyNotFoundException>(() => TimerFactory.RemoveActionExecutor(t.Runtime, 404, executor));
        Assert.Throws<KeyNotFoundException>(() => TimerFactory.SetTimerValue(t.Runtime, 404, 1f));
        // A basic timer under the same id is not a shared one.
        TimerFactory.GetBasicTimer(t.Runtime, 1f, 405, executor, new FloatVariable { Value = 1f });
        Assert.Throws<KeyNotFoundException>(() => TimerFactory.SetTimerValue(t.Runtime, 405, 1f));

        // A time of 0 is already reached, so a direct UpdateCount notifies at once and no frames
        // have to run.
        var timer = (SharedTimer)TimerFactory.GetTimer(t.Runtime, 0f, new FloatVariable(), executor, 406, new FloatVariable { Value = 1f });
        timer.AddActionExecutor(new SelfAdding(timer));
        Assert.Throws<InvalidOperationException>(timer.UpdateCount);
    }

    /// <summary>
    /// Adds a new instance from inside its own callback. A repeat of the same instance would be
    /// ignored as already registered, so only a new one really changes the executors during the
    /// notification.
    /// </summary>
    sealed class SelfAdding(SharedTimer timer) : IActionExecutor<float>
    {
        public void ExecuteAction(float param) => timer.AddActionExecutor(new SelfAdding(timer));
    }

    /// <summary>
    /// Unlike a shared timer, a basic one does not take on the later caller's executor. The later
    /// multiplier of 0 would also keep the count from ever reaching its time, so firing on frame 2
    /// shows that the first settings hold.
    /// </summary>
    [Fact]
    public void A_basic_timer_id_keeps_its_first_callers_settings()
    {
        using var t = new TestHost();
        t.Host.FrameTime = 0.25f;
        var first = new RecordingExecutor(t.Runtime);
        var later = new RecordingExecutor(t.Runtime);
        var a = TimerFactory.GetBasicTimer(t.Runtime, 0.5f, 11, first, new FloatVariable { Value = 1f });
        var b = TimerFactory.GetBasicTimer(t.Runtime, 9f, 11, later, new FloatVariable { Value = 0f });
        Assert.Same(a, b);
        a.StartCount();
        t.Runtime.CreateObject("Owner").AddComponent<TimerDriver>().timer = a;

        t.Step(2);

        Assert.Equal("2", first.Frames);
        Assert.Empty(later.Calls);
    }

    /// <summary>
    /// Ids are kept per runtime, for shared and basic timers alike. The time of 2 shows that the
    /// second runtime did not pick up the first one's timer, which was made with 1.
    /// </summary>
    [Fact]
    public void Runtimes_side_by_side_keep_their_own_timers_under_one_id()
    {
        using var one = new TestHost();
        using var two = new TestHost();
        var executor = new RecordingExecutor(one.Runtime);
        var mine = TimerFactory.GetTimer(one.Runtime, 1f, new FloatVariable(), executor, 12, new FloatVariable { Value = 1f });
        var theirs = TimerFactory.GetTimer(two.Runtime, 2f, new FloatVariable(), executor, 12, new FloatVariable { Value = 1f });
        Assert.NotSame(mine, theirs);
        Assert.NotSame(TimerFactory.GetBasicTimer(one.Runtime, 1f, 12, executor, new FloatVariable()),
            TimerFactory.GetBasicTimer(two.Runtime, 1f, 12, executor, new FloatVariable()));
        Assert.Equal(2f, theirs.Time);
    }
}
