namespace Engine.Audio;

/// <summary>
/// The game's own mixer: every voice is summed here into one mono stream, which the device only
/// plays. A voice that is cut before its end (stopped, started over, taken over by a fifth play of
/// its clip) fades out over <see cref="FadeSeconds"/> instead of stopping mid-wave, which the ear
/// hears as a click. Volume changes glide over the same time.
/// </summary>
/// <remarks>
/// The game's thread calls <see cref="Play"/>, <see cref="Stop"/> and the setters; the device's
/// thread calls <see cref="Render"/>. A spin lock keeps them apart; neither allocates once a clip
/// is loaded.
/// </remarks>
internal sealed class VoiceMixer : IAudioOutput
{
    /// <summary>How many voices one clip may sound at once; a further play takes over the one started longest ago.</summary>
    public const int VoicesPerClip = 4;
    /// <summary>How long a cut voice takes to fall silent: short enough to be heard as a stop, long enough not to click.</summary>
    public const float FadeSeconds = 0.005f;

    struct Voice
    {
        public float[]? Samples;
        public AudioClip? Clip;
        public double Position;
        public double Step;
        public float Volume;
        public float TargetVolume;
        public float Gain;
        public bool Releasing;
        public int Generation;
        public long StartedAt;
    }

    // Taken by spinning, never by sleeping on a monitor or a Lock: those make their wait event the
    // first time a thread has to sleep, which would be mid-level. Each side holds it for microseconds.
    int _busy;
    readonly Dictionary<AudioClip, float[]> _clips = new();
    Voice[] _voices = [];
    readonly float _fadeStep;
    long _plays;

    public VoiceMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _fadeStep = 1f / MathF.Max(1f, FadeSeconds * sampleRate);
    }

    /// <summary>Samples a second of the mixed stream.</summary>
    public int SampleRate { get; }

    /// <summary>Voices sounding now, fading ones included.</summary>
    public int Sounding
    {
        get
        {
            Enter();
            try
            {
                int n = 0;
                foreach (ref readonly var v in _voices.AsSpan())
                    if (v.Samples != null) n++;
                return n;
            }
            finally
            {
                Exit();
            }
        }
    }

    public void Load(AudioClip clip)
    {
        Enter();
        try
        {
            SamplesOf(clip);
        }
        finally
        {
            Exit();
        }
    }

    void Enter()
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) == 0) return;
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) spin.SpinOnce(sleep1Threshold: -1);
    }

    void Exit() => Volatile.Write(ref _busy, 0);

    /// <summary>
    /// The clip's samples as played (clipped to [-1, 1], NaN as silence), made once. Each clip
    /// brings room for its voices and as many fading out, so a takeover never has to cut.
    /// </summary>
    float[] SamplesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        var source = clip.Samples;
        var samples = new float[source.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = source[i];
            samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        _clips[clip] = samples;
        Array.Resize(ref _voices, _clips.Count * VoicesPerClip * 2);
        return samples;
    }

    public VoiceHandle Play(AudioClip clip, float volume, float pitch)
    {
        Enter();
        try
        {
            var samples = SamplesOf(clip);
            var voices = _voices.AsSpan();
            // The clip's fifth voice: the oldest of its four fades out to make way.
            int live = 0, oldest = -1;
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (v.Samples == null || v.Releasing || v.Clip != clip) continue;
                live++;
                if (oldest < 0 || v.StartedAt < voices[oldest].StartedAt) oldest = i;
            }
            if (live >= VoicesPerClip) voices[oldest].Releasing = true;

            int slot = FreeSlot(voices);
            ref var voice = ref voices[slot];
            voice.Samples = samples;
            voice.Clip = clip;
            voice.Position = 0d;
            voice.Step = RateOf(clip, pitch);
            voice.Volume = voice.TargetVolume = Volume(volume);
            voice.Gain = 1f;
            voice.Releasing = false;
            voice.Generation++;
            voice.StartedAt = ++_plays;
            return new VoiceHandle(slot, voice.Generation);
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// A silent voice; failing that, the fading one nearest silence; failing that (more voices
    /// than every loaded clip has room for), the one started longest ago.
    /// </summary>
    static int FreeSlot(Span<Voice> voices)
    {
        int quietest = -1, oldest = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Samples == null) return i;
            if (v.Releasing && (quietest < 0 || v.Gain < voices[quietest].Gain)) quietest = i;
            if (v.StartedAt < voices[oldest].StartedAt) oldest = i;
        }
        return quietest >= 0 ? quietest : oldest;
    }

    double RateOf(AudioClip clip, float pitch) =>
        MathF.Max(float.IsNaN(pitch) ? 1f : pitch, AudioSource.MinPitch) * (double)clip.SampleRate / SampleRate;

    static float Volume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    bool Owns(VoiceHandle h) =>
        h.Slot >= 0 && h.Slot < _voices.Length && _voices[h.Slot].Generation == h.Generation && _voices[h.Slot].Samples != null;

    public void Stop(VoiceHandle voice)
    {
        Enter();
        if (Owns(voice)) _voices[voice.Slot].Releasing = true;
        Exit();
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        Enter();
        if (Owns(voice)) _voices[voice.Slot].TargetVolume = Volume(volume);
        Exit();
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        Enter();
        if (Owns(voice)) _voices[voice.Slot].Step = RateOf(_voices[voice.Slot].Clip!, pitch);
        Exit();
    }

    /// <summary>Writes the next stretch of the mix into <paramref name="output"/>, clipped to [-1, 1].</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        Enter();
        try
        {
            foreach (ref var voice in _voices.AsSpan())
                if (voice.Samples != null) Mix(ref voice, output);
        }
        finally
        {
            Exit();
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    void Mix(ref Voice voice, Span<float> output)
    {
        var samples = voice.Samples!;
        int last = samples.Length - 1;
        for (int i = 0; i < output.Length; i++)
        {
            int at = (int)voice.Position;
            if (at > last)
            {
                Free(ref voice);
                return;
            }
            float frac = (float)(voice.Position - at);
            float a = samples[at];
            float s = at < last ? a + (samples[at + 1] - a) * frac : a;
            output[i] += s * voice.Volume * voice.Gain;
            voice.Position += voice.Step;
            if (voice.Volume != voice.TargetVolume)
                voice.Volume = voice.Volume < voice.TargetVolume
                    ? MathF.Min(voice.TargetVolume, voice.Volume + _fadeStep)
                    : MathF.Max(voice.TargetVolume, voice.Volume - _fadeStep);
            if (voice.Releasing)
            {
                voice.Gain -= _fadeStep;
                if (voice.Gain <= 0f)
                {
                    Free(ref voice);
                    return;
                }
            }
        }
    }

    static void Free(ref Voice voice)
    {
        voice.Samples = null;
        voice.Clip = null;
        voice.Releasing = false;
    }

    public void Dispose()
    {
        Enter();
        Array.Clear(_voices);
        _clips.Clear();
        Exit();
    }
}
