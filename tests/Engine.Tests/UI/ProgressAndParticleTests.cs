/*
 * Checks two animated UI components, a progress bar that eases its fill towards a value and an
 * emitter that flies particles to a target. A helper in each class builds the scene, fixes the
 * frame time and returns the parts, so a number of steps stands for a known time: 0.1 s a frame
 * for the bar and 0.05 s for the emitter. The caller takes over the scene and disposes it through
 * its own using. Progress is read from the components, from the draw list and, for particles, from
 * a log of arrival events.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ProgressBarTests
{
    static (UIScene, UIProgressBar, UIImage) Bar(float fillDuration)
    {
        var s = new UIScene();
        s.Test.Host.FrameTime = 0.1f;
        var back = s.Image("Bar", new Vector2(600, 40), Color.Gray);
        var fill = s.Element("Fill", back.GameObject);
        fill.Stretch();
        var fillImage = fill.AddComponent<UIImage>();
        var bar = back.AddComponent<UIProgressBar>();
        bar.Fill = fillImage;
        bar.FillDuration = fillDuration;
        // Comes after Fill is assigned, so that the image takes the starting 0 as well and the
        // first move begins from a known value.
        bar.SetValueImmediate(0f);
        return (s, bar, fillImage);
    }

    [Fact]
    public void Fill_moves_to_the_new_value_evenly_over_the_fill_time()
    {
        var (s, bar, fill) = Bar(0.5f);
        using var _s = s;
        s.Step();
        bar.Value = 0.8f;
        Assert.Equal(0f, fill.FillAmount);

        // 0.8 over 0.5 s at 0.1 s a frame is 0.16 a frame for five frames. The sixth entry checks
        // that the bar stops there.
        float[] expected = { 0.16f, 0.32f, 0.48f, 0.64f, 0.8f, 0.8f };
        foreach (var e in expected)
        {
            s.Step();
            Approx.Near(e, bar.DisplayedValue);
            Approx.Near(e, fill.FillAmount);
        }
        Assert.False(bar.IsMoving);
        var command = s.Ui.BuildDrawList()[1];
        Approx.Near(0.8f, command.Fill);
        Assert.True(command.FillHorizontal);
    }

    [Fact]
    public void The_same_value_again_keeps_the_move_going_and_a_new_one_starts_from_where_it_is()
    {
        var (s, bar, _) = Bar(0.5f);
        using var _s = s;
        bar.Value = 1f;
        s.Step(2);
        Approx.Near(0.4f, bar.DisplayedValue);
        // Setting the same target must not restart the move. A restart from 0.4 would give 0.4 +
        // 0.6 × 0.2 = 0.52 at the next frame, not 0.6.
        bar.Value = 1f;
        s.Step();
        Approx.Near(0.6f, bar.DisplayedValue);

        // A new target starts a full 0.5 s move from the displayed 0.6, whatever the distance: one
        // frame covers a fifth of -0.5, and four more finish it.
        bar.Value = 0.1f;
        s.Step();
        Approx.Near(0.6f - 0.5f * 0.2f, bar.DisplayedValue);
        s.Step(4);
        Approx.Near(0.1f, bar.DisplayedValue);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Values_outside_zero_to_one_are_clamped(float value, float shown)
    {
        // With a fill duration of 0 the value shows at once, without a step. Starting from 0.5
        // makes sure that an expected 0 comes from the clamp and is not left over.
        var (s, bar, fill) = Bar(0f);
        using var _s = s;
        bar.SetValueImmediate(0.5f);
        bar.Value = value;
        Assert.Equal(shown, bar.DisplayedValue);
        Assert.Equal(shown, fill.FillAmount);
    }
}

public class ParticleEmitterTests
{
    /// <summary>
    /// Shared by the tests so that particle commands can be told from others by their sprite.
    /// </summary>
    static readonly Sprite CoinSprite = new("coin", SpriteShape.Coin, Color.Yellow);

    static (UIScene, UIParticleEmitter, UIRect target, List<string> events) Emitter(int count, float duration, float emitDuration)
    {
        var s = new UIScene();
        s.Test.Host.FrameTime = 0.05f;
        var source = s.Box("Source", new Vector2(100, 100), position: new Vector2(0, -600));
        var target = s.Box("Counter", new Vector2(100, 100), position: new Vector2(300, 800));
        var emitter = source.AddComponent<UIParticleEmitter>();
        emitter.Target = target;
        emitter.ParticleCount = count;
        emitter.Duration = duration;
        emitter.EmitDuration = emitDuration;
        emitter.ParticleSprite = CoinSprite;
        var events = new List<string>();
        emitter.OnParticleArrived.Bind(() => events.Add("arrived"));
        emitter.OnLastParticleArrived.Bind(() => events.Add("last"));
        // One frame runs before the emitter is handed out, so source and target have their screen
        // positions when Play is called.
        s.Step();
        return (s, emitter, target, events);
    }

    /// <summary>
    /// Rebuilds the draw list and returns the pixel centres of the coin commands, so a particle
    /// counts here only while it is drawn.
    /// </summary>
    static List<Vector2> ParticleCentres(UIScene s)
    {
        var list = s.Ui.BuildDrawList();
        var centres = new List<Vector2>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Sprite == CoinSprite)
                centres.Add(new Vector2(list[i].Rect.X + list[i].Rect.Width / 2, list[i].Rect.Y + list[i].Rect.Height / 2));
        return centres;
    }

    [Fact]
    public void Every_particle_arrives_once_and_the_last_arrival_is_told_once_after_them()
    {
        var (s, emitter, _, events) = Emitter(5, 0.5f, 0.2f);
        using var _s = s;
        emitter.Play();
        // Particles count as in flight from the call to Play, including those still waiting for
        // their launch time.
        Assert.Equal(5, emitter.ParticlesInFlight);

        // Launches at 0, 0.05, … 0.2 s; arrivals from 0.5 to 0.7 s.
        s.Step(9);
        // Nine frames are 0.45 s, just short of the first arrival.
        Assert.Empty(events);
        // Fifteen frames in total are 0.75 s, past the last arrival at 0.7 s.
        s.Step(6);
        Assert.Equal(new[] { "arrived", "arrived", "arrived", "arrived", "arrived", "last" }, events);
        Assert.Equal(0, emitter.ParticlesInFlight);
        s.Step(20);
        Assert.Equal(6, events.Count);
    }

    [Fact]
    public void A_particle_leaves_from_the_emitter_and_closes_in_on_the_target()
    {
        var (s, emitter, target, events) = Emitter(1, 0.5f, 0f);
        using var _s = s;
        // Without spread the particle starts exactly at the emitter's centre, which the first
        // distance check relies on.
        emitter.Spread = 0f;
        emitter.Play();
        var centres = ParticleCentres(s);
        Assert.Single(centres);
        Assert.True(Vector2.Distance(emitter.Rect.ScreenCenter, centres[0]) < 1e-3f);

        float start = Vector2.Distance(target.ScreenCenter, centres[0]);
        float last = start;
        // Nine frames are 0.45 s of a 0.5 s flight, so the particle is still drawn in each of
        // them. An even speed would leave about a tenth of the way at the end, so the limit below
        // also requires the easing.
        for (int frame = 0; frame < 9; frame++)
        {
            s.Step();
            centres = ParticleCentres(s);
            Assert.Single(centres);
            float d = Vector2.Distance(target.ScreenCenter, centres[0]);
            Assert.True(d < last, $"frame {frame}: {d} is not closer than {last}");
            last = d;
        }
        // Nine tenths of the way in time, eased: nearly there.
        Assert.True(last < 0.1f * start, $"{last} of {start} left");
        s.Step(2);
        Assert.Empty(ParticleCentres(s));
        Assert.Equal(new[] { "arrived", "last" }, events);
    }

    [Fact]
    public void A_second_volley_during_the_first_delays_the_last_event_until_both_are_in()
    {
        var (s, emitter, _, events) = Emitter(3, 0.5f, 0.1f);
        using var _s = s;
        emitter.Play();
        // After 0.2 s the first three are launched but not in. They arrive from 0.5 to 0.6 s and
        // the second volley from 0.7 to 0.8 s, so the emitter must not report the last arrival in
        // between.
        s.Step(4);
        emitter.Play();
        Assert.Equal(6, emitter.ParticlesInFlight);
        s.Step(30);
        Assert.Equal(Enumerable.Repeat("arrived", 6).Append("last"), events);
    }

    [Fact]
    public void A_volley_of_none_is_over_at_the_next_update()
    {
        var (s, emitter, _, events) = Emitter(0, 0.5f, 0.1f);
        using var _s = s;
        emitter.Play();
        // Play itself raises nothing, even when there is nothing to wait for; the event comes from
        // the following update, once.
        Assert.Empty(events);
        s.Step();
        Assert.Equal(new[] { "last" }, events);
        s.Step(5);
        Assert.Single(events);
    }

    [Fact]
    public void Particles_fly_on_top_of_their_canvas()
    {
        var (s, emitter, _, _) = Emitter(2, 1f, 0f);
        using var _s = s;
        // The panel is a later sibling of the emitter's object and would cover it in normal order,
        // yet the particles must come after it in the list.
        s.Image("Panel drawn after the emitter", new Vector2(1080, 1920), Color.Blue);
        emitter.Play();
        var list = s.Ui.BuildDrawList();
        Assert.Equal(Color.Blue, list[0].Color);
        Assert.Same(CoinSprite, list[1].Sprite);
        Assert.Same(CoinSprite, list[2].Sprite);
    }
}
