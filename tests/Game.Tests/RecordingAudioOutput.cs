using Engine.Audio;

namespace Game.Tests;

/// <summary>Stands in for the speakers: notes every clip started.</summary>
sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly List<AudioClip> Started = new();

    public VoiceHandle Play(AudioClip clip, float volume, float pitch)
    {
        Started.Add(clip);
        return new VoiceHandle(Started.Count - 1, 1);
    }

    public void Stop(VoiceHandle voice) { }
    public void SetVolume(VoiceHandle voice, float volume) { }
    public void SetPitch(VoiceHandle voice, float pitch) { }
    public void Dispose() { }
}
