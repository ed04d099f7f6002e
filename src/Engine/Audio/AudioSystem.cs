namespace Engine.Audio;

/// <summary>
/// The runtime's sound: the stock clips and, once a host with speakers opens it, the device.
/// Until then (and always on the headless host) sources keep their timing and make no sound.
/// Only one runtime of a process should open the device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Runtime _runtime;
    IAudioOutput? _output;

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        Clips = new SoundLibrary();
    }

    public SoundLibrary Clips { get; }

    /// <summary>Sound effects on or off. Off, sources keep their timing and make no sound; music (<see cref="AudioSource.IsMusic"/>) has its own switch in the game.</summary>
    public bool SoundOn { get; set; } = true;
    public bool IsDeviceOpen => _output != null;

    /// <summary>Opens the audio device; false (and silence) when there is none. Safe to call again.</summary>
    public bool OpenDevice()
    {
        if (_output != null) return true;
        var output = RaylibAudioOutput.Open(_runtime.Log);
        if (output == null) return false;
        foreach (var clip in Clips.All) output.Load(clip);
        _output = output;
        return true;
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
    }

    internal VoiceHandle Play(AudioClip clip, float volume, float pitch, bool music = false) =>
        music || SoundOn ? _output?.Play(clip, volume, pitch) ?? VoiceHandle.None : VoiceHandle.None;

    internal void Stop(VoiceHandle voice)
    {
        if (!voice.IsNone) _output?.Stop(voice);
    }

    internal void SetVolume(VoiceHandle voice, float volume)
    {
        if (!voice.IsNone) _output?.SetVolume(voice, volume);
    }

    internal void SetPitch(VoiceHandle voice, float pitch)
    {
        if (!voice.IsNone) _output?.SetPitch(voice, pitch);
    }

    public void Dispose() => CloseDevice();
}
