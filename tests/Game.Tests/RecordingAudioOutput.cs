using Engine.Audio;

namespace Game.Tests;

/// <summary>Stands in for the speakers: notes every clip started, and at what pitch.</summary>
sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly List<AudioClip> Started = new();
    public readonly List<float> Pitches = new();

    public VoiceHandle Play(AudioClip clip, float volume, float pitch)
    {
        Started.Add(clip);
        Pitches.Add(pitch);
        return new VoiceHandle(Started.Count - 1, 1);
    }

    public void Stop(VoiceHandle voice) { }
    public void SetVolume(VoiceHandle voice, float volume) { }
    public void SetPitch(VoiceHandle voice, float pitch) { }
    public void Dispose() { }
}
