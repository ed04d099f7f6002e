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
/// Raylib's audio device, playing one stream that <see cref="VoiceMixer"/> fills: the device's
/// thread asks for samples as it needs them, so a slow frame never starves it and a cut voice
/// fades in the mixer rather than stopping dead inside the device.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // The device's callback carries no state of its own; one device a process, so one mixer.
    static volatile VoiceMixer? s_mixer;

    readonly VoiceMixer _mixer;
    readonly AudioStream _stream;

    RaylibAudioOutput(VoiceMixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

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
            var mixer = new VoiceMixer(SoundLibrary.SampleRate);
            // 32-bit samples: the mixer's floats go to the device as they are.
            var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                log.Warning("No audio stream could be opened; the game plays silently.");
                return null;
            }
            s_mixer = mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            log.Info("Audio device opened.");
            return new RaylibAudioOutput(mixer, stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio is unavailable ({e.GetType().Name}: {e.Message}); the game plays silently.");
            return null;
        }
    }

    /// <summary>Runs on the device's thread, with Raylib's audio lock held: it may call no Raylib function.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var mixer = s_mixer;
            if (mixer == null) output.Clear();
            else mixer.Render(output);
        }
        catch
        {
            // Nothing may leave a native callback; a failed stretch is silence.
            output.Clear();
        }
    }

    public void Load(AudioClip clip) => _mixer.Load(clip);
    public VoiceHandle Play(AudioClip clip, float volume, float pitch) => _mixer.Play(clip, volume, pitch);
    public void Stop(VoiceHandle voice) => _mixer.Stop(voice);
    public void SetVolume(VoiceHandle voice, float volume) => _mixer.SetVolume(voice, volume);
    public void SetPitch(VoiceHandle voice, float pitch) => _mixer.SetPitch(voice, pitch);

    // ---- a quiet probe on Linux -----------------------------------------------------------
    // On a machine without a sound card ALSA writes a dozen error lines to the console while the
    // device is looked for; the one warning above says all the player needs. ALSA's handler is
    // process-wide and C-variadic: a handler with the fixed arguments only may ignore the rest.

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: nothing to quieten.
        }
    }

    public void Dispose()
    {
        // Unloading the stream takes Raylib's audio lock, so no fill is running once it returns.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (s_mixer == _mixer) s_mixer = null;
        _mixer.Dispose();
        Raylib.CloseAudioDevice();
    }
}
