/*
 * Checks how audio sources play clips, using hand-stepped frames and fake outputs in place of a
 * sound device. Until a test calls UseOutput, a play is timed by the stepped frames alone; after
 * it, the fakes nested at the end of the class record or count what the audio system asks for. The
 * usual path is to build a source, step once, call Play, then step on while reading IsPlaying,
 * PlaybackTime or the recorded lists. Expected durations are worked out from clip length, pitch
 * and frame time, so they follow if those values change.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Tests.Animation;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the settings, log and
    /// sources of one test cannot leak into another.
    /// </summary>
    readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The clip is assigned only after the component is added, so the source is created without
    /// one. Passing null leaves it that way for the test of playing with no clip.
    /// </summary>
    AudioSource Source(AudioClip? clip, string name = "Speaker")
    {
        var source = _scene.Runtime.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>Frames a play stays audible, counting the frame it started in.</summary>
    int FramesPlaying(AudioSource source, int limit = 1000)
    {
        // IsPlaying is read before each step, so a source that is already stopped gives 0. A
        // source that does not stop gives the limit instead of hanging the run, so callers assert
        // IsPlaying as well where the end matters.
        int frames = 0;
        while (source.IsPlaying && frames < limit)
        {
            _scene.Step();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData("pop", 1f)]
    [InlineData("jingle", 1f)]
    [InlineData("jingle", 2f)]
    [InlineData("ding", 0.5f)]
    [InlineData("crunch", 1.37f)]
    public void Headless_a_play_lasts_the_clip_length_divided_by_the_pitch(string clipName, float pitch)
    {
        // The premise of the test: with no device open, only the stepped frames can bring the play
        // to its end.
        Assert.False(_scene.Runtime.Audio.IsDeviceOpen);
        var clip = _scene.Runtime.Audio.Clips.Find(clipName)!;
        var source = Source(clip);
        source.Pitch = pitch;
        _scene.Step(); // the source's first frame

        source.Play();
        Assert.True(source.IsPlaying);
        int frames = FramesPlaying(source);
        // A higher pitch shortens the play and a lower one stretches it: at pitch 2 a clip needs
        // half the frames, at 0.5 twice as many. The range below allows one frame less, since a
        // length close to a whole number of frames can round either way.
        int expected = (int)MathF.Ceiling(clip.Length / pitch / _scene.FrameTime);
        Assert.InRange(frames, expected - 1, expected);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        var clip = _scene.Runtime.Audio.Clips.Pop;
        var source = Source(clip);
        source.Loop = true;
        _scene.Step();
        source.Play();
        // Five and a half lengths end in the middle of a repeat. A time that did not wrap would
        // read about 5.5 times the clip length and fail the range check below.
        _scene.Step((int)(clip.Length * 5.5f / _scene.FrameTime));
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, clip.Length);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Rewinding_starts_a_play_over()
    {
        var clip = _scene.Runtime.Audio.Clips.Jingle;
        var source = Source(clip);
        _scene.Step();
        source.Play();
        _scene.Step(20);
        // Shows that the play is well under way, so the zero after Rewind is a real change and not
        // the starting value.
        Assert.True(source.PlaybackTime > 0.3f);
        source.Rewind();
        Assert.Equal(0f, source.PlaybackTime);
        int expected = (int)MathF.Ceiling(clip.Length / _scene.FrameTime);
        // A full clip length must remain after the rewind. If only the reported time were reset
        // and not the end of the play, the count would come out about 20 frames short.
        Assert.InRange(FramesPlaying(source), expected - 1, expected);
    }

    [Fact]
    public void Disabling_stops_and_play_on_enable_starts_each_time_it_is_enabled()
    {
        var source = Source(_scene.Runtime.Audio.Clips.Whoosh);
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying); // created before the flag was set

        // The flag acts on the change from disabled to enabled, so the source has to be switched
        // off and on before it starts.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        // Moves the playback time off zero, so the last assertion can tell a fresh start from a
        // play that was resumed.
        _scene.Step(3);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Playing_without_a_clip_warns_and_plays_nothing()
    {
        var source = Source(null);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(_scene.Log.Texts(LogLevel.Warning), t => t.Contains("no clip"));
    }

    /// <summary>
    /// With such a pitch, dividing the length by it gives infinity or a negative duration. The play
    /// must end all the same, no later than it would at AudioSource.MinPitch.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_pitch_of_zero_or_less_still_ends(float pitch)
    {
        var clip = AudioClip.FromSamples("blip", new float[441], 44100); // 10 ms
        var source = Source(clip);
        source.Pitch = pitch;
        _scene.Step();
        source.Play();
        // The limit is raised because a clip played at the minimum pitch can last many more frames
        // than its 10 ms suggest.
        int frames = FramesPlaying(source, limit: 10000);
        Assert.False(source.IsPlaying);
        Assert.InRange(frames, 1, (int)MathF.Ceiling(clip.Length / AudioSource.MinPitch / _scene.FrameTime));
    }

    [Fact]
    public void Sources_drive_the_device_voice_by_voice()
    {
        var output = new RecordingOutput();
        _scene.Runtime.Audio.UseOutput(output);
        var pop = _scene.Runtime.Audio.Clips.Pop;
        var a = Source(pop, "A");
        var b = Source(pop, "B");
        var c = Source(pop, "C");
        _scene.Step();

        // Set before Play, so the values have to arrive as arguments of the output's Play call and
        // not through SetVolume or SetPitch.
        b.Volume = 0.5f;
        c.Pitch = 1.5f;
        a.Play();
        b.Play();
        c.Play();
        // The same clip three times at once: three voices, each with its own settings.
        Assert.Equal(3, output.Started.Count);
        Assert.Equal(3, output.Playing.Count);
        // Started is in call order, so index 1 is b and index 2 is c. The settings a test leaves
        // alone show up as the default of 1.
        Assert.Equal((pop, 0.5f, 1f), output.Started[1]);
        Assert.Equal((pop, 1f, 1.5f), output.Started[2]);

        b.Stop();
        Assert.Equal(2, output.Playing.Count);
        // A change made during a play must be passed on to the running voice at once, without
        // waiting for a step. Slot 0 belongs to a, which was started first.
        a.Pitch = 0.8f;
        Assert.Equal(0.8f, output.PitchOf(0));

        // Played out: the device is told nothing more; a restarted play takes a new voice.
        _scene.Step((int)MathF.Ceiling(pop.Length / 0.8f / _scene.FrameTime) + 1);
        Assert.False(a.IsPlaying);
        a.Play();
        Assert.Equal(4, output.Started.Count);
    }

    [Fact]
    public void A_clip_started_many_times_at_once_takes_a_few_voices_and_its_sources_keep_time()
    {
        var output = new RecordingOutput();
        _scene.Runtime.Audio.UseOutput(output);
        var tick = _scene.Runtime.Audio.Clips.Tick;
        var thud = _scene.Runtime.Audio.Clips.Thud;
        // ToList matters: a lazy query would create twelve new sources each time it was
        // enumerated, and the later loops would not see the ones that were played.
        var hits = Enumerable.Range(0, 12).Select(i => Source(tick, "Hit " + i)).ToList();
        var other = Source(thud, "Other");
        _scene.Step();

        foreach (var hit in hits) hit.Play();
        other.Play();
        // A dozen hits in one frame: a few voices, and another clip is not held back by them.
        Assert.Equal(AudioSystem.BurstLimit, output.Started.Count(s => s.clip == tick));
        Assert.Single(output.Started, s => s.clip == thud);
        Assert.All(hits, h => Assert.True(h.IsPlaying));

        // Inside the window nothing more of that clip starts; after it, a few again.
        int frames = (int)MathF.Ceiling(AudioSystem.BurstWindow / _scene.FrameTime);
        // Two frames short of the window's end, so this play is refused. The next two steps
        // complete the window counted from the first burst, which also shows that a refused play
        // does not extend it.
        _scene.Step(frames - 2);
        hits[0].Play();
        Assert.Equal(AudioSystem.BurstLimit, output.Started.Count(s => s.clip == tick));
        _scene.Step(2);
        foreach (var hit in hits) hit.Play();
        Assert.Equal(2 * AudioSystem.BurstLimit, output.Started.Count(s => s.clip == tick));

        // Refused plays still run their length, so pooled one-shots go back on time.
        _scene.Step((int)MathF.Ceiling(tick.Length / _scene.FrameTime) + 1);
        Assert.All(hits, h => Assert.False(h.IsPlaying));
    }

    [Fact]
    public void The_master_sound_and_music_volumes_scale_what_reaches_the_device()
    {
        var output = new RecordingOutput();
        var audio = _scene.Runtime.Audio;
        audio.UseOutput(output);
        var effect = Source(audio.Clips.Pop, "Effect");
        var music = Source(audio.Clips.Pop, "Music");
        music.IsMusic = true;
        music.Loop = true;
        effect.Volume = 0.8f;
        _scene.Step();
        audio.MasterVolume = 0.5f;
        audio.SoundVolume = 0.5f;
        audio.MusicVolume = 2f; // no louder than full
        effect.Play();
        music.Play();
        // The effect is scaled by its own, the master and the sound volume: 0.8 * 0.5 * 0.5 = 0.2.
        // The music ignores the sound volume, and its 2 counts as 1, giving 1 * 0.5 * 1 = 0.5.
        Assert.Equal(0.8f * 0.25f, output.Started[0].volume, 5);
        Assert.Equal(0.5f, output.Started[1].volume, 5);

        // A playing source takes the new level when its volume is set again.
        audio.MusicVolume = 0.2f;
        // Assigning the same value is not idle here: the setter sends the level to the voice
        // again, now 1 * 0.5 * 0.2 = 0.1. Slot 1 is the music, started second.
        music.Volume = music.Volume;
        Assert.Equal(0.1f, output.Volume[1], 5);
        // A volume that is not a number must come out as silence, because NaN would otherwise
        // spread through every product it enters.
        audio.MasterVolume = float.NaN;
        Assert.Equal(0f, audio.Gain(music: false));
    }

    [Fact]
    public void Clips_asked_for_ahead_are_loaded_when_the_device_opens_or_at_once_when_it_is_open()
    {
        var early = AudioClip.FromSamples("early", [0f, 0.5f, 0f], 22050);
        var late = AudioClip.FromSamples("late", [0f, -0.5f, 0f], 22050);
        // No output is set yet, so the request has to be remembered until UseOutput below.
        _scene.Runtime.Audio.Preload(early);
        var output = new RecordingOutput();
        _scene.Runtime.Audio.UseOutput(output);
        Assert.Contains(early, output.Loaded);
        Assert.True(_scene.Runtime.Audio.Clips.All.All(output.Loaded.Contains), "the stock clips load too");

        _scene.Runtime.Audio.Preload(late);
        // Asking again for a clip that is already loaded must not load it twice. Loaded is a list
        // and not a set, so that a repeat would show in the count.
        _scene.Runtime.Audio.Preload(early);
        Assert.Equal(1, output.Loaded.Count(c => c == late));
        Assert.Equal(1, output.Loaded.Count(c => c == early));
    }

    [Fact]
    public void The_first_play_of_each_clip_allocates_nothing()
    {
        // A fresh runtime each round: a clip's first play comes once in a runtime's life, and the
        // least round leaves out what only the process's first round makes.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            using var scene = new TestScene();
            var audio = scene.Runtime.Audio;
            var chime = AudioClip.FromSamples("chime", [0f, 0.5f, 0f], 22050);
            audio.Preload(chime);
            // RecordingOutput will not do here, as its growing lists and dictionary would allocate
            // during the measured plays.
            var output = new CountingOutput();
            audio.UseOutput(output);
            var clips = audio.Clips.All.Append(chime).ToArray();
            var sources = new AudioSource[clips.Length];
            // Sources, objects and arrays are made before the meter starts, so that only the Play
            // calls are measured.
            for (int i = 0; i < clips.Length; i++)
            {
                sources[i] = scene.Runtime.CreateObject(clips[i].Name).AddComponent<AudioSource>();
                sources[i].Clip = clips[i];
            }
            scene.Step();

            var meter = AllocationMeter.Start();
            for (int i = 0; i < sources.Length; i++) sources[i].Play();
            least = Math.Min(least, meter.Bytes);

            // Each play must have reached the output; a play that was refused could allocate
            // nothing without proving anything.
            Assert.Equal(clips.Length, output.Plays);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void The_stock_sounds_are_audible_in_range_and_start_and_end_in_silence()
    {
        var clips = _scene.Runtime.Audio.Clips.All;
        Assert.Equal(new[] { "pop", "tick", "ding", "crunch", "whoosh", "jingle", "thud" }, clips.Select(c => c.Name));
        foreach (var clip in clips)
        {
            var s = clip.Samples;
            // The peak alone would pass a clip that is silent but for one spike. The root of the
            // mean square, taken from the summed energy, catches that.
            float peak = 0f, energy = 0f;
            foreach (float v in s)
            {
                peak = MathF.Max(peak, MathF.Abs(v));
                energy += v * v;
            }
            Assert.InRange(clip.Length, 0.02f, 1.5f);
            Assert.InRange(peak, 0.5f, 1f);
            Assert.True(MathF.Sqrt(energy / s.Length) > 0.02f, $"{clip.Name} is nearly silent");
            Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f, $"{clip.Name} clicks at an edge");
        }
        // Made in code the same way every time.
        using var other = new TestScene();
        Assert.True(other.Runtime.Audio.Clips.Crunch.Samples.SequenceEqual(_scene.Runtime.Audio.Clips.Crunch.Samples));
    }

    [Fact]
    public void A_light_impact_raises_the_haptic_event_with_its_frame()
    {
        var haptics = _scene.Runtime.Haptics;
        var seen = new List<HapticImpact>();
        haptics.Played += seen.Add;
        Assert.Equal(0, haptics.Count);
        // A negative time marks that no impact has happened yet, which zero could not do, since it
        // is a valid time.
        Assert.True(haptics.LastTime < 0f);

        // Steps away from frame 0 so that the recorded frame and time differ from default values.
        _scene.Step(10);
        haptics.LightImpact();
        Assert.Equal(new[] { HapticImpact.Light }, seen);
        Assert.Equal(1, haptics.Count);
        Assert.Equal(10, haptics.LastFrame);
        Assert.Equal(10 * _scene.FrameTime, haptics.LastTime, 4);
    }

    /// <summary>A device that only counts what it is asked to play.</summary>
    sealed class CountingOutput : IAudioOutput
    {
        public int Plays;
        /// <summary>
        /// The slot is the count before this play, so voices are numbered from 0 while Plays ends
        /// as the total.
        /// </summary>
        public VoiceHandle Play(AudioClip clip, float volume, float pitch) => new(Plays++, 1);
        public void Stop(VoiceHandle voice) { }
        public void SetVolume(VoiceHandle voice, float volume) { }
        public void SetPitch(VoiceHandle voice, float pitch) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Gives each play a new slot equal to its index in Started and never reuses one, so the same
    /// number finds a voice in Started, Playing, Volume and PitchOf. A slot leaves Playing only
    /// through Stop, not when its clip has run out.
    /// </summary>
    sealed class RecordingOutput : IAudioOutput
    {
        readonly Dictionary<int, float> _pitch = new();
        public readonly List<(AudioClip clip, float volume, float pitch)> Started = new();
        public readonly HashSet<int> Playing = new();
        public readonly List<AudioClip> Loaded = new();

        public void Load(AudioClip clip) => Loaded.Add(clip);

        public VoiceHandle Play(AudioClip clip, float volume, float pitch)
        {
            Started.Add((clip, volume, pitch));
            int slot = Started.Count - 1;
            Playing.Add(slot);
            // Stored at the start so that PitchOf works before any SetPitch call. Volume has no
            // such entry: it holds only levels sent by SetVolume later on.
            _pitch[slot] = pitch;
            return new VoiceHandle(slot, 1);
        }

        public void Stop(VoiceHandle voice) => Playing.Remove(voice.Slot);
        public readonly Dictionary<int, float> Volume = new();
        public void SetVolume(VoiceHandle voice, float volume) => Volume[voice.Slot] = volume;
        public void SetPitch(VoiceHandle voice, float pitch) => _pitch[voice.Slot] = pitch;
        public float PitchOf(int slot) => _pitch[slot];
        public void Dispose() { }
    }
}
