using Content;
using Engine.Audio;
using Engine.UI;
using Game.Tests.ContentScenes;

namespace Game.Tests.Flow;

/// <summary>
/// The win panel's coin count as the speakers get it: every voice the game starts goes through
/// the mixer the device plays, rendered frame by frame, and the mix may step from one sample to
/// the next only as far as the clips themselves do, plus a fade's slope where a voice is cut.
/// </summary>
public class CoinCountMixTests
{
    const int Rate = SoundLibrary.SampleRate;
    // The least fade the ear takes for a stop rather than a click.
    const float ShortestFade = 0.002f;

    /// <summary>A voice the game started: where, how, and what it was told later.</summary>
    sealed record Voice(AudioClip Clip, float Volume, float Pitch, int At)
    {
        public readonly List<(int At, bool Pitch, float Value)> Changes = new();
        public int? StoppedAt;
    }

    /// <summary>
    /// Passes everything on to the mixer, first mixing up to the game's present moment as the
    /// device would have by then, and notes at which sample each voice was started and changed.
    /// </summary>
    sealed class PlayLog(VoiceMixer mixer, Func<float> clock) : IAudioOutput
    {
        public readonly List<float> Mix = new();
        public readonly List<Voice> Voices = new();
        readonly Dictionary<VoiceHandle, Voice> _byHandle = new();

        public void CatchUp()
        {
            int due = (int)Math.Round(clock() * (double)Rate) - Mix.Count;
            if (due <= 0) return;
            var block = new float[due];
            mixer.Render(block);
            Mix.AddRange(block);
        }

        public void Load(AudioClip clip) => mixer.Load(clip);

        public VoiceHandle Play(AudioClip clip, float volume, float pitch)
        {
            CatchUp();
            var voice = new Voice(clip, volume, pitch, Mix.Count);
            Voices.Add(voice);
            var handle = mixer.Play(clip, volume, pitch);
            _byHandle[handle] = voice;
            return handle;
        }

        public void Stop(VoiceHandle handle)
        {
            CatchUp();
            if (_byHandle.TryGetValue(handle, out var voice)) voice.StoppedAt ??= Mix.Count;
            mixer.Stop(handle);
        }

        public void SetVolume(VoiceHandle handle, float volume)
        {
            CatchUp();
            if (_byHandle.TryGetValue(handle, out var voice)) voice.Changes.Add((Mix.Count - voice.At, false, volume));
            mixer.SetVolume(handle, volume);
        }

        public void SetPitch(VoiceHandle handle, float pitch)
        {
            CatchUp();
            if (_byHandle.TryGetValue(handle, out var voice)) voice.Changes.Add((Mix.Count - voice.At, true, pitch));
            mixer.SetPitch(handle, pitch);
        }

        public void Dispose() { }
    }

    /// <summary>One voice heard on its own and never cut, from its first sample, told what it was told in the game.</summary>
    static float[] Alone(Voice voice)
    {
        var mixer = new VoiceMixer(Rate);
        var handle = mixer.Play(voice.Clip, voice.Volume, voice.Pitch);
        float slowest = voice.Changes.Where(c => c.Pitch).Select(c => c.Value).Append(voice.Pitch).Min();
        var s = new float[(int)(voice.Clip.SampleCount * (double)voice.Clip.SampleRate / Rate / Math.Max(slowest, AudioSource.MinPitch)) + 4];
        int done = 0;
        foreach (var (at, pitch, value) in voice.Changes)
        {
            int upTo = Math.Clamp(at, done, s.Length);
            mixer.Render(s.AsSpan(done, upTo - done));
            done = upTo;
            if (pitch) mixer.SetPitch(handle, value);
            else mixer.SetVolume(handle, value);
        }
        mixer.Render(s.AsSpan(done));
        return s;
    }

    [Fact]
    public void The_coin_count_cuts_coins_short_without_a_click()
    {
        using var host = new TestHost();
        var mixer = new VoiceMixer(Rate);
        var log = new PlayLog(mixer, () => host.Runtime.Time.UnscaledTimeSinceStart);
        host.Runtime.Audio.UseOutput(log);
        var assets = ReadableRunTests.BootOn(host);
        var ui = ReadableRunTests.GameUiOf(host);
        ClaimTests.ToWinPanel(host, assets, ui);

        // From the claim until the last coin has landed and rung out.
        log.CatchUp();
        int claimed = log.Mix.Count;
        host.Host.Script.Tap(ui.ClaimButton.GameObject.GetComponent<UIRect>()!.ScreenCenter);
        host.RunUntil(() => ui.NextLevelButton.GameObject.ActiveInHierarchy, 600);
        host.Step(30);
        log.CatchUp();

        var coin = GameSounds.Shared.Coin;
        var coins = log.Voices.Where(v => v.At >= claimed && v.Clip == coin).ToList();
        Assert.True(coins.Count >= 10, $"{coins.Count} coins heard");
        int cuts = coins.Count(v => v.StoppedAt < v.At + coin.SampleCount / v.Pitch - 8);
        Assert.True(cuts >= 3, $"only {cuts} coins were cut short: the count no longer tests a cut");

        // Where a voice is cut its gain falls by at most a fade's slope a sample, so a step of the
        // mix is at most the voices' own steps there plus that slope of each voice's level.
        var mix = log.Mix;
        var bound = new float[mix.Count];
        foreach (var v in log.Voices)
        {
            var s = Alone(v);
            for (int i = 0; i + 1 < s.Length && v.At + i < mix.Count; i++)
                bound[v.At + i] += MathF.Abs(s[i + 1] - s[i]) + MathF.Max(MathF.Abs(s[i]), MathF.Abs(s[i + 1])) / (ShortestFade * Rate);
        }
        var clicks = new List<string>();
        for (int n = 0; n + 1 < mix.Count; n++)
        {
            float step = MathF.Abs(mix[n + 1] - mix[n]);
            if (step > bound[n] + 1e-5f) clicks.Add($"{n / (float)Rate:0.000} s: {step:0.000} > {bound[n]:0.000}");
        }
        Assert.True(clicks.Count == 0, $"{clicks.Count} clicks in {mix.Count / (float)Rate:0.0} s: " + string.Join("; ", clicks.Take(8)));
    }
}
