using Content;
using Content.Templates;
using Engine.Audio;

namespace Game.Tests.ContentScenes;

/// <summary>The game's clips as made in code, checked on their samples: each is heard, none clips, none clicks.</summary>
public class SoundClipTests
{
    static AudioClip Clip(string name) =>
        name == "music" ? SoundTemplates.MusicLoop() : GameSounds.Shared.All.Single(c => c.Name == name);

    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var clip in GameSounds.Shared.All) names.Add(clip.Name);
        names.Add("music");
        return names;
    }

    /// <summary>Root mean square of the samples in [from, to).</summary>
    static float Rms(ReadOnlySpan<float> s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_is_audible_below_full_scale_and_starts_and_ends_in_silence(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        float peak = 0f;
        foreach (float v in s)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v), $"{name} holds a non-number");
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 12f);
        // Room left for a few voices of it at once; and what reaches the device is never clipped.
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(clip.ToPcm16().All(v => v > short.MinValue + 1 && v < short.MaxValue), $"{name} reaches full scale");
        Assert.True(Rms(s, 0, s.Length) > 0.03f, $"{name} is nearly silent");
        Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{name} clicks at an edge");

        // The loud part is near the start and a one-shot dies away: its last tenth is far quieter
        // than its loudest 20 ms. The music loop instead joins its end to its start.
        int window = clip.SampleRate / 50;
        float loudest = 0f;
        int loudestAt = 0;
        for (int i = 0; i + window <= s.Length; i += window / 2)
        {
            float rms = Rms(s, i, i + window);
            if (rms > loudest) (loudest, loudestAt) = (rms, i);
        }
        if (name == "music")
        {
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.02f, "the loop jumps where it joins");
            return;
        }
        Assert.True(loudestAt < s.Length * 0.8f, $"{name} is loudest at its very end");
        Assert.True(Rms(s, s.Length * 9 / 10, s.Length) < 0.5f * loudest, $"{name} is cut off while still loud");
    }

    [Fact]
    public void Every_event_has_a_clip_of_its_own()
    {
        var all = GameSounds.Shared.All;
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        for (int a = 0; a < all.Count; a++)
            for (int b = a + 1; b < all.Count; b++)
                Assert.False(all[a].Samples.SequenceEqual(all[b].Samples), $"{all[a].Name} and {all[b].Name} are the same sound");
    }
}
