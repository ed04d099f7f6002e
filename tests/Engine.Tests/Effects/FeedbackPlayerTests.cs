/*
 * Checks how a feedback player runs its list of effects in time, and what the different effects do
 * to their targets. The Player helper sets the host's frame time and makes the player; tests then
 * add effects, call Play and advance with Step, so elapsed time is steps times frame time. Marker
 * records its own callbacks in a log shared by a player's markers, and Ordered builds the list
 * that the two timing tests read. Play begins effects without a delay at once, before a step is
 * taken.
 */
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Effects;

/// <summary>Writes down when it begins, finishes and is stopped, in play time.</summary>
sealed class Marker : Feedback
{
    public required List<string> Log;
    public required string Name;
    public float Length;

    public override float Duration => Length;

    protected internal override void Begin(FeedbackPlayer player) => Log.Add(Name + "+" + Stamp(player));
    protected internal override void Finish(FeedbackPlayer player) => Log.Add(Name + "-" + Stamp(player));
    protected internal override void Stop(FeedbackPlayer player) => Log.Add(Name + " stopped");

    /// <summary>
    /// One decimal hides the rounding that builds up from adding 0.1 per frame, and the invariant
    /// culture keeps the point whatever the machine's locale.
    /// </summary>
    static string Stamp(FeedbackPlayer player) => player.PlayTime.ToString("0.0", CultureInfo.InvariantCulture);
}

public class FeedbackPlayerTests
{
    static FeedbackPlayer Player(TestHost t, float frameTime = 0.1f)
    {
        t.Host.FrameTime = frameTime;
        return t.Runtime.CreateObject("Feedbacks").AddComponent<FeedbackPlayer>();
    }

    /// <summary>
    /// B comes before C and D in the list but has the longer delay, so the log tells start by time
    /// from start by list position; C and D share a delay, so between them list order decides. The
    /// inactive marker should leave no entry.
    /// </summary>
    static (FeedbackPlayer, List<string>) Ordered(TestHost t)
    {
        var player = Player(t);
        var log = new List<string>();
        player.Add(new Marker { Log = log, Name = "A", Length = 0.3f });
        player.Add(new Marker { Log = log, Name = "B", Delay = 0.2f });
        player.Add(new Marker { Log = log, Name = "C", Delay = 0.1f, Length = 0.2f });
        player.Add(new Marker { Log = log, Name = "D", Delay = 0.1f });
        player.Add(new Marker { Log = log, Name = "off", Active = false });
        return (player, log);
    }

    [Fact]
    public void Effects_start_after_their_delays_in_list_order_and_the_play_completes_in_a_later_frame()
    {
        using var t = new TestHost();
        var (player, log) = Ordered(t);
        int completed = 0;
        player.Completed += () => completed++;

        player.Play();
        Assert.Equal(["A+0.0"], log);
        Assert.True(player.IsPlaying);
        t.Step(2);
        // Two steps reach 0.2: D has no length and finishes as it begins, while A and C run on
        // until 0.3.
        Assert.Equal(["A+0.0", "C+0.1", "D+0.1", "D-0.1", "B+0.2", "B-0.2"], log);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, completed);
        t.Step();
        // A and C end together at 0.3, in list order, and Completed fires in that same step
        // because nothing is left to run.
        Assert.Equal(["A+0.0", "C+0.1", "D+0.1", "D-0.1", "B+0.2", "B-0.2", "A-0.3", "C-0.3"], log);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, completed);
        t.Step(3);
        Assert.Equal(8, log.Count);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Stopping_or_playing_again_cuts_running_effects_short()
    {
        using var t = new TestHost();
        var (player, log) = Ordered(t);
        int completed = 0;
        player.Completed += () => completed++;
        player.Play();
        t.Step();
        player.Play();
        // Playing again stops A and C, which are running, before A begins anew at 0.0. D has
        // finished and B has not begun, so neither is told to stop.
        Assert.Equal(["A+0.0", "C+0.1", "D+0.1", "D-0.1", "A stopped", "C stopped", "A+0.0"], log);

        log.Clear();
        t.Step();
        player.Stop();
        Assert.Equal(["C+0.1", "D+0.1", "D-0.1", "A stopped", "C stopped"], log);
        Assert.False(player.IsPlaying);
        t.Step(5);
        Assert.Equal(5, log.Count);
        // Completed belongs to plays that reach their end; neither the replay nor the stop raises
        // it.
        Assert.Equal(0, completed);

        player.Play();
        // Switching the object off counts as a stop, so A, begun a moment before, is told so.
        player.GameObject.SetActive(false);
        Assert.False(player.IsPlaying);
        Assert.Equal("A stopped", log[^1]);
    }

    [Fact]
    public void A_scale_punch_springs_back_to_the_rest_scale_even_when_replayed_or_stopped_midway()
    {
        using var t = new TestHost();
        var player = Player(t, 1f / 60f);
        var box = t.Runtime.CreateObject("Box").Transform;
        box.LocalScale = new Vector3(2f);
        player.Add(new ScalePunchFeedback { Target = box, Punch = new Vector3(0.5f), PunchDuration = 0.3f });

        player.Play();
        float widest = 0f;
        // The scale swings about 2, so a single sample could fall where it passes through rest;
        // the largest deviation over 8 frames (0.13 s of 0.3) is kept instead.
        for (int i = 0; i < 8; i++)
        {
            t.Step();
            widest = MathF.Max(widest, MathF.Abs(box.LocalScale.X - 2f));
        }
        Assert.True(widest > 0.2f, $"barely punched: {widest}");
        // The box must be off its rest scale here for the replay to test anything: a second play
        // that took the punched scale for the rest scale would end beside 2.
        Assert.NotEqual(new Vector3(2f), box.LocalScale);

        player.Play();
        // 25 frames are 0.42 s, past the 0.3 s of the punch, and the equality is exact, so the end
        // has to bring back the rest scale itself and not a value near it.
        t.Step(25);
        Assert.Equal(new Vector3(2f), box.LocalScale);
        Assert.False(player.IsPlaying);

        player.Play();
        t.Step(4);
        player.Stop();
        Assert.Equal(new Vector3(2f), box.LocalScale);
        t.Step(3);
        Assert.Equal(new Vector3(2f), box.LocalScale);
    }

    public enum FlashTarget { RendererWithOverride, RendererWithoutOverride, UIGraphic }

    [Theory]
    [InlineData(FlashTarget.RendererWithOverride)]
    [InlineData(FlashTarget.RendererWithoutOverride)]
    [InlineData(FlashTarget.UIGraphic)]
    public void A_colour_flash_fades_back_to_what_the_target_showed(FlashTarget kind)
    {
        using var t = new TestHost();
        var player = Player(t, 0.05f);
        var obj = t.Runtime.CreateObject("Target");
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        var flash = player.Add(new ColorFlashFeedback { FlashColor = Color.White, FlashDuration = 0.2f });
        Func<Color> shown;
        if (kind == FlashTarget.UIGraphic)
        {
            obj.AddComponent<UICanvas>();
            var image = obj.AddChild("Image").AddComponent<UIImage>(i => i.Color = red);
            flash.Graphic = image;
            shown = () => image.Color;
        }
        else
        {
            var renderer = obj.AddComponent<MeshRenderer>(r => r.Material = new Material("Blue", blue));
            if (kind == FlashTarget.RendererWithOverride) renderer.SetColor(MeshRenderer.BaseColorProperty, red);
            flash.Renderer = renderer;
            shown = () => renderer.GetDisplayedColor();
        }
        var before = shown();

        player.Play();
        Assert.Equal(Color.White, shown());
        // Two steps of 0.05 are half of the 0.2 s flash, so the colour is midway: from white to
        // red that is (1, 0.5, 0.5).
        t.Step(2);
        var half = Color.Lerp(Color.White, before, 0.5f);
        Assert.Equal(half.R, shown().R, 3);
        Assert.Equal(half.G, shown().G, 3);
        Assert.Equal(half.B, shown().B, 3);
        t.Step(3);
        Assert.Equal(before, shown());
        Assert.False(player.IsPlaying);
        // Equal colours are not enough here: an override of blue over a blue material looks the
        // same but would hide a later change of the material's colour.
        if (kind == FlashTarget.RendererWithoutOverride)
            Assert.False(flash.Renderer!.HasColorOverrides, "the flash left an override behind");
    }

    [Fact]
    public void A_camera_shake_feedback_shakes_the_picture_until_it_has_faded()
    {
        using var t = new TestHost();
        var player = Player(t, 1f / 60f);
        var cam = t.Runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -8);
        // Delay and length put the shake between 0.05 s and 0.3 s, about frames 3 to 18; the
        // checks at frames 4 and 20 lie on either side of its end.
        player.Add(new CameraShakeFeedback { Amplitude = 0.3f, ShakeDuration = 0.25f, Delay = 0.05f });
        var cameras = t.Runtime.Graphics.VirtualCameras;

        player.Play();
        Assert.False(cameras.IsShaking);
        t.Step(4);
        Assert.True(cameras.IsShaking);
        Assert.True(Vector3.Distance(new Vector3(0, 5, -8), cam.Transform.Position) > 1e-3f);
        t.Step(16);
        Assert.False(cameras.IsShaking);
        Assert.False(player.IsPlaying);
        Assert.True(Vector3.Distance(new Vector3(0, 5, -8), cam.Transform.Position) < 1e-5f);

        player.Play();
        t.Step(6);
        player.Stop();
        Assert.False(cameras.IsShaking);
    }

    [Fact]
    public void A_sound_without_a_source_gets_the_players_own_when_the_player_is_made_not_at_its_first_play()
    {
        // The runner's lens and crash sounds first play mid-level: adding a component then allocates.
        using var t = new TestHost();
        var rt = t.Runtime;
        var built = new ObjectTemplate("Feedbacks", root =>
            root.AddComponent<FeedbackPlayer>().Add(new SoundFeedback { Clip = rt.Audio.Clips.Ding }));
        // Plays one instance first, so one-time work of a first play is not charged to the second.
        var warm = rt.Instantiate(built).GetComponent<FeedbackPlayer>()!;
        warm.Play();
        t.Step(2);

        var player = rt.Instantiate(built).GetComponent<FeedbackPlayer>()!;
        Assert.NotNull(player.GetComponent<AudioSource>());
        t.Step();
        var meter = AllocationMeter.Start();
        player.Play();
        long allocated = meter.Bytes;

        Assert.True(player.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_sound_plays_at_a_pitch_from_its_range_on_its_source_or_on_one_of_the_players_own()
    {
        using var t = new TestHost();
        var player = Player(t);
        var source = t.Runtime.CreateObject("Speaker").AddComponent<AudioSource>(s => s.Clip = t.Runtime.Audio.Clips.Pop);
        player.Add(new SoundFeedback { Source = source, PitchMin = 0.8f, PitchMax = 1.2f });
        player.Add(new SoundFeedback { Clip = t.Runtime.Audio.Clips.Ding, Delay = 0.1f });

        var pitches = new HashSet<float>();
        // Two steps of 0.1 let the delayed second sound begin before the next play cuts the list
        // short.
        for (int i = 0; i < 5; i++)
        {
            player.Play();
            Assert.True(source.IsPlaying);
            Assert.InRange(source.Pitch, 0.8f, 1.2f);
            pitches.Add(source.Pitch);
            t.Step(2);
        }
        Assert.True(pitches.Count > 1, "the pitch never varied");
        // The second feedback names no source, so the player uses one on its own object, and with
        // no pitch range set it stays at 1.
        var own = player.GetComponent<AudioSource>();
        Assert.NotNull(own);
        Assert.Same(t.Runtime.Audio.Clips.Ding, own.Clip);
        Assert.True(own.IsPlaying);
        Assert.Equal(1f, own.Pitch);
    }

    [Fact]
    public void A_particle_burst_emits_its_count_where_the_play_was_asked()
    {
        using var t = new TestHost();
        var player = Player(t);
        var sparks = t.Runtime.CreateObject("Sparks").AddComponent<ParticleSystem>(p =>
        {
            p.BurstCount = 5;
            p.EmissionRate = 0f;
            p.StartLifetime = 2f;
            p.StartSpeed = 0f;
            p.SimulationSpace = ParticleSpace.World;
        });
        // The first burst names its count; the second leaves it out and falls back on the system's
        // BurstCount, so 12 becomes 17. The zero emission rate keeps other particles out of the
        // sum.
        player.Add(new ParticleBurstFeedback { System = sparks, Count = 12, AtPlayPosition = true });
        player.Add(new ParticleBurstFeedback { System = sparks, Delay = 0.1f });

        player.Play(new Vector3(4, 1, 0));
        Assert.Equal(12, sparks.ParticleCount);
        Assert.Equal(new Vector3(4, 1, 0), sparks.Transform.Position);
        // The system is moved to the play position before it emits; with no start speed the
        // particle stays there.
        Assert.Equal(new Vector3(4, 1, 0), sparks.Drawn(0, sparks.DrawMatrix, sparks.DrawRotation).Position);
        t.Step();
        Assert.Equal(12 + 5, sparks.ParticleCount);
    }

    [Fact]
    public void A_haptic_feedback_plays_the_light_impact()
    {
        using var t = new TestHost();
        var player = Player(t);
        player.Add(new HapticFeedback { Delay = 0.1f });
        player.Play();
        Assert.Equal(0, t.Runtime.Haptics.Count);
        t.Step();
        Assert.Equal(1, t.Runtime.Haptics.Count);
        Assert.Equal(HapticImpact.Light, t.Runtime.Haptics.LastImpact);
    }
}
