using Engine;
using Engine.Audio;

namespace Content.Templates;

/// <summary>
/// The targets' sounds, each a pooled one-shot at a slightly different pitch every time: a click
/// and a thud for hits on light and heavy things, a crunch and a pop for things breaking. Made
/// from the stock clips, which are synthesised at start-up.
/// </summary>
public sealed class SoundTemplates
{
    public SoundTemplates(Runtime runtime)
    {
        var clips = runtime.Audio.Clips;
        // Hits come many a second: they sit under the breaks.
        Click = OneShot("ClickSound", clips.Tick, 0.35f, 0.9f, 1.15f);
        Thud = OneShot("ThudSound", clips.Thud, 0.5f, 0.85f, 1.1f);
        Crunch = OneShot("CrunchSound", clips.Crunch, 0.7f, 0.9f, 1.1f);
        Pop = OneShot("PopSound", clips.Pop, 0.7f, 0.8f, 0.95f);
    }

    /// <summary>A shot landing on a block or a money box.</summary>
    public ObjectTemplate Click { get; }
    /// <summary>A shot landing on an enemy or a tower.</summary>
    public ObjectTemplate Thud { get; }
    /// <summary>A block, an enemy or a tower breaking.</summary>
    public ObjectTemplate Crunch { get; }
    /// <summary>A money box bursting open.</summary>
    public ObjectTemplate Pop { get; }

    /// <summary>Fills the pool so the first hits make nothing new.</summary>
    public void Prewarm(Runtime runtime, int hits = 12, int breaks = 4)
    {
        runtime.Pool.Prewarm(Click, hits);
        runtime.Pool.Prewarm(Thud, hits);
        runtime.Pool.Prewarm(Crunch, breaks);
        runtime.Pool.Prewarm(Pop, breaks);
    }

    /// <summary>
    /// A quiet loop of four bars (C, A minor, F, G at 100 beats a minute): a soft pad under a plucked
    /// arpeggio in eighths. Every note starts and ends at silence inside its bar, so the loop joins
    /// without a click.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const int rate = SoundLibrary.SampleRate;
        const float beat = 0.6f;
        const float bar = 4 * beat;
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f],
        ];
        int[] order = [0, 1, 2, 1];
        var samples = new float[(int)(bar * chords.Length * rate)];
        for (int c = 0; c < chords.Length; c++)
        {
            int start = (int)(c * bar * rate);
            int length = (int)(bar * rate);
            var chord = chords[c];
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)rate;
                // The pad swells in and out across its bar.
                float pad = MathF.Sin(MathF.PI * t / bar);
                float v = 0f;
                foreach (var f in chord) v += MathF.Sin(2f * MathF.PI * f * 0.5f * t) * 0.09f * pad * pad;
                // Eighth-note plucks up and down the chord, an octave up, decaying fast.
                float eighth = beat / 2f;
                int step = (int)(t / eighth);
                float local = t - step * eighth;
                float note = chord[order[step % 4]] * 2f;
                float pluck = MathF.Exp(-local * 9f) * MathF.Min(1f, local * 400f) * MathF.Min(1f, (eighth - local) * 400f);
                v += MathF.Sin(2f * MathF.PI * note * local) * 0.12f * pluck;
                samples[start + i] = v;
            }
        }
        return AudioClip.FromSamples("music", samples, rate);
    }

    static ObjectTemplate OneShot(string name, AudioClip clip, float volume, float pitchMin, float pitchMax) => new(name, root =>
    {
        var source = root.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Volume = volume;
        });
        root.AddComponent<PoolableAudio>(a =>
        {
            a.audioSource = source;
            a.isPitchRandom = true;
            a.pitchMin = pitchMin;
            a.pitchMax = pitchMax;
        });
    });
}
