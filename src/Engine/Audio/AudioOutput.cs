using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>A voice that was started; stale once the voice is reused for another play.</summary>
internal readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static readonly VoiceHandle None = new(-1, 0);
    public bool IsNone => Slot < 0;
}

/// <summary>Where sounds are heard. Absent when there is no device: sources then keep time in silence.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Gets a clip ready ahead of its first play; a clip not loaded is loaded when first played.</summary>
    void Load(AudioClip clip) { }
    VoiceHandle Play(AudioClip clip, float volume, float pitch);
    void Stop(VoiceHandle voice);
    void SetVolume(VoiceHandle voice, float volume);
    void SetPitch(VoiceHandle voice, float pitch);
}

/// <summary>
/// Raylib's audio device. Each clip is loaded once and shared by a few aliases, so the same sound
/// can overlap itself; when all are busy the one started longest ago is taken over.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    public const int VoicesPerClip = 4;

    struct Voice
    {
        public Sound Sound;
        public int Generation;
        public long StartedAt;
    }

    sealed class ClipVoices(Sound main, int firstSlot, int count)
    {
        public readonly Sound Main = main;
        public readonly int FirstSlot = firstSlot;
        public readonly int Count = count;
    }

    readonly Dictionary<AudioClip, ClipVoices?> _clips = new();
    readonly List<Voice> _voices = new();
    readonly Diagnostics.Log _log;
    long _plays;

    RaylibAudioOutput(Diagnostics.Log log) => _log = log;

    /// <summary>Opens the device; null when there is none (no sound card, a headless server, no native library).</summary>
    public static RaylibAudioOutput? Open(Diagnostics.Log log)
    {
        try
        {
            QuietAlsa();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device could be opened; the game plays silently.");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio is unavailable ({e.GetType().Name}: {e.Message}); the game plays silently.");
            return null;
        }
        log.Info("Audio device opened.");
        return new RaylibAudioOutput(log);
    }

    public void Load(AudioClip clip) => Voices(clip);

    // ---- a quiet probe on Linux -----------------------------------------------------------
    // On a machine without a sound card ALSA writes a dozen error lines to the console while the
    // device is looked for; the one warning above says all the player needs. ALSA's handler is
    // process-wide and C-variadic: a handler with the fixed arguments only may ignore the rest.

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern unsafe int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: nothing to quieten.
        }
    }

    ClipVoices? Voices(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        ClipVoices? loaded = null;
        var main = LoadSound(clip);
        if (Raylib.IsSoundValid(main))
        {
            int first = _voices.Count;
            _voices.Add(new Voice { Sound = main });
            for (int i = 1; i < VoicesPerClip; i++)
            {
                var alias = Raylib.LoadSoundAlias(main);
                if (!Raylib.IsSoundValid(alias)) break;
                _voices.Add(new Voice { Sound = alias });
            }
            loaded = new ClipVoices(main, first, _voices.Count - first);
        }
        else
        {
            _log.Warning($"Sound '{clip.Name}' could not be loaded; it stays silent.");
        }
        _clips[clip] = loaded;
        return loaded;
    }

    static unsafe Sound LoadSound(AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            // The sound copies the samples into its own buffer, so the pinned array may go after this.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public VoiceHandle Play(AudioClip clip, float volume, float pitch)
    {
        var voices = Voices(clip);
        if (voices == null) return VoiceHandle.None;
        int pick = voices.FirstSlot;
        long oldest = long.MaxValue;
        for (int i = voices.FirstSlot; i < voices.FirstSlot + voices.Count; i++)
        {
            var v = _voices[i];
            if (!Raylib.IsSoundPlaying(v.Sound))
            {
                pick = i;
                break;
            }
            if (v.StartedAt < oldest)
            {
                oldest = v.StartedAt;
                pick = i;
            }
        }
        var voice = _voices[pick];
        voice.Generation++;
        voice.StartedAt = ++_plays;
        _voices[pick] = voice;
        Raylib.StopSound(voice.Sound);
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.SetSoundPitch(voice.Sound, pitch);
        Raylib.PlaySound(voice.Sound);
        return new VoiceHandle(pick, voice.Generation);
    }

    bool Owns(VoiceHandle h) => h.Slot >= 0 && h.Slot < _voices.Count && _voices[h.Slot].Generation == h.Generation;

    public void Stop(VoiceHandle voice)
    {
        if (Owns(voice)) Raylib.StopSound(_voices[voice.Slot].Sound);
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (Owns(voice)) Raylib.SetSoundVolume(_voices[voice.Slot].Sound, volume);
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        if (Owns(voice)) Raylib.SetSoundPitch(_voices[voice.Slot].Sound, pitch);
    }

    public void Dispose()
    {
        // Aliases go before the sound that owns their samples.
        foreach (var clip in _clips.Values)
        {
            if (clip == null) continue;
            for (int i = clip.FirstSlot + 1; i < clip.FirstSlot + clip.Count; i++) Raylib.UnloadSoundAlias(_voices[i].Sound);
            Raylib.UnloadSound(clip.Main);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
