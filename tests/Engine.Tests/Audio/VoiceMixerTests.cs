using Engine.Audio;
using Engine.Tests.Animation;

namespace Engine.Tests.Audio;

public sealed class VoiceMixerTests : IDisposable
{
    const int Rate = SoundLibrary.SampleRate;
    // The least fade the ear takes for a stop rather than a click.
    const float ShortestFade = 0.002f;

    readonly TestScene _scene = new();
    readonly VoiceMixer _mixer = new(Rate);
    readonly List<float> _heard = new();
    int _frames;

    public VoiceMixerTests() => _scene.Runtime.Audio.UseOutput(_mixer);

    public void Dispose() => _scene.Dispose();

    /// <summary>Steps frames, mixing after each one as much as the device plays in a frame's time.</summary>
    void Play(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _scene.Step();
            _frames++;
            int due = (int)Math.Round(_frames * (double)_scene.FrameTime * Rate) - _heard.Count;
            var block = new float[due];
            _mixer.Render(block);
            _heard.AddRange(block);
        }
    }

    static float LargestStep(List<float> s)
    {
        float largest = 0f;
        for (int i = 1; i < s.Count; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }

    /// <summary>A held level of <paramref name="level"/> for a second, rising from and falling to silence over 10 ms.</summary>
    static AudioClip Plateau(float level)
    {
        var s = new float[Rate];
        const int edge = Rate / 100;
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Min(1f, MathF.Min(i, s.Length - 1 - i) / (float)edge);
        return AudioClip.FromSamples("plateau", s, Rate);
    }

    AudioSource Source(AudioClip clip, string name)
    {
        var source = _scene.Runtime.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void A_voice_alone_is_its_clip_at_its_volume_and_a_higher_pitch_plays_it_faster()
    {
        var clip = AudioClip.FromSamples("ramp", Enumerable.Range(0, 200).Select(i => i / 400f).ToArray(), Rate);
        _mixer.Play(clip, 0.5f, 1f);
        var once = new float[260];
        _mixer.Render(once);
        for (int i = 0; i < 200; i++) Assert.Equal(clip.Samples[i] * 0.5f, once[i], 6);
        Assert.All(once[200..], s => Assert.Equal(0f, s));
        Assert.Equal(0, _mixer.Sounding);

        _mixer.Play(clip, 1f, 2f);
        var twice = new float[120];
        _mixer.Render(twice);
        for (int i = 0; i < 100; i++) Assert.Equal(clip.Samples[2 * i], twice[i], 6);
        Assert.All(twice[100..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Voices_add_up_and_the_sum_is_clipped_to_full_scale()
    {
        var clip = Plateau(0.4f);
        var mix = new float[Rate + 10];
        for (int i = 0; i < 2; i++) _mixer.Play(clip, 1f, 1f);
        _mixer.Render(mix);
        Assert.Equal(0.8f, mix[Rate / 2], 5);
        Assert.Equal(0, _mixer.Sounding);

        for (int i = 0; i < 3; i++) _mixer.Play(clip, 1f, 1f);
        _mixer.Render(mix);
        Assert.Equal(1f, mix[Rate / 2]);
    }

    public static TheoryData<string> Cuts => new() { "stopped", "played again", "disabled", "turned down", "taken over by a fifth play" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_voice_cut_while_it_sounds_fades_out_instead_of_jumping_to_silence(string cut)
    {
        // A held level is the hardest case: every step away from it is the cut's own.
        const float level = 0.15f;
        var clip = Plateau(level);
        var first = Source(clip, "First");
        var others = Enumerable.Range(0, 4).Select(i => Source(clip, "Other " + i)).ToList();
        Play(1);
        first.Play();
        Play(3);
        switch (cut)
        {
            case "stopped": first.Stop(); break;
            case "played again": first.Play(); break;
            case "disabled": first.Enabled = false; break;
            case "turned down": first.Volume = 0f; break;
            case "taken over by a fifth play":
                // Spaced out so none is refused as a burst; the fifth takes the first one's voice.
                foreach (var other in others)
                {
                    other.Play();
                    Play(AudioSystem.BurstLimit + 4);
                }
                break;
        }
        Play(10);

        float edges = level / (Rate / 100);
        float fade = level / (ShortestFade * Rate);
        Assert.True(LargestStep(_heard) <= edges + fade + 1e-6f,
            $"{cut}: a step of {LargestStep(_heard)} where the clip's own are at most {edges} and a fade's {fade}");
        // The cut took: what is left sounding is what the case leaves.
        int left = cut switch { "played again" => 1, "taken over by a fifth play" => 4, _ => 0 };
        Assert.Equal(left * level, _heard[^1], 5);
    }

    [Fact]
    public void A_stopped_voice_is_silent_within_the_fade_and_gives_its_room_back()
    {
        var clip = Plateau(0.5f);
        var voice = _mixer.Play(clip, 1f, 1f);
        var block = new float[Rate / 10];
        _mixer.Render(block);
        _mixer.Stop(voice);
        _mixer.Render(block);
        int fade = (int)MathF.Ceiling(VoiceMixer.FadeSeconds * Rate);
        Assert.True(block[0] > 0.45f);
        Assert.All(block[(fade + 1)..], s => Assert.Equal(0f, s));
        Assert.Equal(0, _mixer.Sounding);

        // A stale handle changes nothing in the voice that took the room.
        var next = _mixer.Play(clip, 1f, 1f);
        _mixer.Stop(voice);
        _mixer.SetVolume(voice, 0f);
        _mixer.Render(block);
        Assert.Equal(1, _mixer.Sounding);
        Assert.NotEqual(voice, next);
    }

    [Fact]
    public void The_games_calls_allocate_nothing_while_the_device_mixes_on_its_own_thread()
    {
        var clip = Plateau(0.2f);
        // A fresh mixer each round, so each one meets its first wait; the least round leaves out
        // what the runtime itself makes once (tiered compilation under a loaded test run).
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var mixer = new VoiceMixer(Rate);
            mixer.Load(clip);
            var handles = new VoiceHandle[6];
            void Calls()
            {
                for (int i = 0; i < handles.Length; i++) handles[i] = mixer.Play(clip, 0.5f, AudioSource.MinPitch * (1 + i));
                mixer.SetPitch(handles[5], AudioSource.MinPitch);
                mixer.SetVolume(handles[4], 0.1f);
                mixer.Stop(handles[3]);
            }
            // Warm, but never yet kept waiting.
            Calls();
            mixer.Render(new float[8]);
            bool done = false;
            long fills = 0;
            // As the device does, with fills far longer than its own, one after another on another
            // thread: nearly every call has to wait for one.
            var device = new Thread(() =>
            {
                var block = new float[1 << 15];
                while (!Volatile.Read(ref done))
                {
                    mixer.Render(block);
                    Interlocked.Increment(ref fills);
                    Thread.Yield();
                }
            });
            device.Start();
            while (Interlocked.Read(ref fills) == 0) Thread.Yield();

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Calls();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Volatile.Write(ref done, true);
            device.Join();
        }
        Assert.Equal(0, least);
    }
}
