namespace Engine.Audio;

/// <summary>
/// Plays one clip at a volume and pitch, once or looping. Playback time runs on real time scaled by
/// the pitch, with or without a device, so <see cref="IsPlaying"/> is true for the clip's length
/// divided by the pitch. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Lowest playback rate: a zero or negative pitch would never reach the end.</summary>
    public const float MinPitch = 0.01f;

    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    VoiceHandle _voice = VoiceHandle.None;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsPlaying) Runtime.Audio.SetVolume(_voice, _volume, IsMusic);
        }
    }

    /// <summary>1 plays as made; 2 an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : value;
            if (IsPlaying) Runtime.Audio.SetPitch(_voice, Rate);
        }
    }

    public bool Loop { get; set; }
    /// <summary>Music plays whether or not sound effects are on.</summary>
    public bool IsMusic { get; set; }
    /// <summary>Starts playing each time the source is enabled (an object taken from a pool, a scene loaded).</summary>
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    float Rate => MathF.Max(_pitch, MinPitch);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _clip == null) return;
        PlaybackTime += Time.UnscaledDeltaTime * Rate;
        float length = _clip.Length;
        if (PlaybackTime < length) return;
        if (Loop)
        {
            PlaybackTime %= length;
            Runtime.Audio.Stop(_voice);
            _voice = Runtime.Audio.Play(_clip, _volume, Rate, IsMusic);
            return;
        }
        IsPlaying = false;
        PlaybackTime = 0f;
        _voice = VoiceHandle.None;
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays the clip from its start, cutting off this source's previous play.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            Log.Warning($"Audio source on '{Name}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled) return;
        Runtime.Audio.Stop(_voice);
        PlaybackTime = 0f;
        IsPlaying = true;
        _voice = Runtime.Audio.Play(_clip, _volume, Rate, IsMusic);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        Runtime.Audio.Stop(_voice);
        _voice = VoiceHandle.None;
        IsPlaying = false;
        PlaybackTime = 0f;
    }

    /// <summary>Back to time 0; a playing source starts over.</summary>
    public void Rewind()
    {
        if (IsPlaying) Play();
        else PlaybackTime = 0f;
    }
}
