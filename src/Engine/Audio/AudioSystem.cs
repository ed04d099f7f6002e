namespace Engine.Audio;

/// <summary>
/// The runtime's sound: the stock clips and, once a host with speakers opens it, the device.
/// Until then (and always on the headless host) sources keep their timing and make no sound.
/// Only one runtime of a process should open the device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>How many plays of one clip may start within <see cref="BurstWindow"/>; more are heard as those few.</summary>
    public const int BurstLimit = 3;
    /// <summary>Seconds (unscaled) over which <see cref="BurstLimit"/> counts.</summary>
    public const float BurstWindow = 0.1f;

    readonly Runtime _runtime;
    // Per clip, the times of its last few starts, oldest first once full.
    readonly Dictionary<AudioClip, float[]> _recentStarts = new();
    readonly List<AudioClip> _preloaded = new();
    IAudioOutput? _output;

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        Clips = new SoundLibrary();
    }

    public SoundLibrary Clips { get; }

    /// <summary>Sound effects on or off. Off, sources keep their timing and make no sound; music (<see cref="AudioSource.IsMusic"/>) has its own switch in the game.</summary>
    public bool SoundOn { get; set; } = true;

    float _master = 1f, _sound = 1f, _music = 1f;

    /// <summary>0 to 1 over everything; a source's own volume is multiplied by it.</summary>
    public float MasterVolume { get => _master; set => _master = Unit(value); }
    /// <summary>0 to 1 over the sound effects.</summary>
    public float SoundVolume { get => _sound; set => _sound = Unit(value); }
    /// <summary>0 to 1 over the music.</summary>
    public float MusicVolume { get => _music; set => _music = Unit(value); }

    static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>What a source's volume is multiplied by before it reaches the device.</summary>
    public float Gain(bool music) => _master * (music ? _music : _sound);
    public bool IsDeviceOpen => _output != null;

    /// <summary>Opens the audio device; false (and silence) when there is none. Safe to call again.</summary>
    public bool OpenDevice()
    {
        if (_output != null) return true;
        var output = RaylibAudioOutput.Open(_runtime.Log);
        if (output == null) return false;
        _output = output;
        LoadAll();
        return true;
    }

    /// <summary>
    /// Loads <paramref name="clip"/> on the device now, or as soon as one opens, so its first play
    /// (the first hit of a run) does not stall the frame copying samples.
    /// </summary>
    public void Preload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_preloaded.Contains(clip)) return;
        _preloaded.Add(clip);
        StartsOf(clip);
        _output?.Load(clip);
    }

    void LoadAll()
    {
        if (_output == null) return;
        foreach (var clip in Clips.All)
        {
            StartsOf(clip);
            _output.Load(clip);
        }
        foreach (var clip in _preloaded) _output.Load(clip);
    }

    /// <summary>The clip's recent starts, made with its load rather than by its first play mid-level.</summary>
    float[] StartsOf(AudioClip clip)
    {
        if (_recentStarts.TryGetValue(clip, out var starts)) return starts;
        starts = new float[BurstLimit];
        Array.Fill(starts, float.NegativeInfinity);
        _recentStarts[clip] = starts;
        return starts;
    }

    /// <summary>Closes the device; sources carry on silently.</summary>
    public void CloseDevice()
    {
        var output = _output;
        _output = null;
        output?.Dispose();
    }

    internal void UseOutput(IAudioOutput? output)
    {
        CloseDevice();
        _output = output;
        LoadAll();
    }

    /// <summary>
    /// Starts a voice, unless sound is off or the clip has started <see cref="BurstLimit"/> times
    /// within <see cref="BurstWindow"/>: a dozen hits in one frame would otherwise take over each
    /// other's voices and cut every one of them off into a crackle. A refused play is silent; its
    /// source keeps time as if it were heard.
    /// </summary>
    internal VoiceHandle Play(AudioClip clip, float volume, float pitch, bool music = false)
    {
        if (_output == null || !(music || SoundOn)) return VoiceHandle.None;
        float now = _runtime.Time.UnscaledTimeSinceStart;
        var starts = StartsOf(clip);
        if (now - starts[0] < BurstWindow) return VoiceHandle.None;
        Array.Copy(starts, 1, starts, 0, starts.Length - 1);
        starts[^1] = now;
        return _output.Play(clip, volume * Gain(music), pitch);
    }

    internal void Stop(VoiceHandle voice)
    {
        if (!voice.IsNone) _output?.Stop(voice);
    }

    internal void SetVolume(VoiceHandle voice, float volume, bool music = false)
    {
        if (!voice.IsNone) _output?.SetVolume(voice, volume * Gain(music));
    }

    internal void SetPitch(VoiceHandle voice, float pitch)
    {
        if (!voice.IsNone) _output?.SetPitch(voice, pitch);
    }

    public void Dispose() => CloseDevice();
}
