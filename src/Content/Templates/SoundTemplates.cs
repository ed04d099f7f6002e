using Engine;
using Engine.Audio;

namespace Content.Templates;

/// <summary>
/// The sounds of the run, each a pooled one-shot at a slightly different pitch every time: the
/// throw of a volley, a knock and a thud for hits on light and heavy things, a crunch and a burst
/// for things breaking; and the sources of the sounds that play in one place (coins, the panels).
/// Clips come from <see cref="GameSounds"/> and the engine's stock.
/// </summary>
public sealed class SoundTemplates
{
    public SoundTemplates(Runtime runtime)
    {
        var game = GameSounds.Shared;
        // Hits and throws come many a second: they sit under the breaks.
        Throw = OneShot("ThrowSound", game.Throw, 0.3f, 0.9f, 1.1f);
        Thud = OneShot("ThudSound", runtime.Audio.Clips.Thud, 0.5f, 0.85f, 1.1f);
        Crunch = OneShot("CrunchSound", game.Break, 0.7f, 0.9f, 1.1f);
        Pop = OneShot("PopSound", game.MoneyBurst, 0.7f, 0.95f, 1.05f);
    }

    /// <summary>A volley leaving the hand.</summary>
    public ObjectTemplate Throw { get; }
    /// <summary>A shot landing on something light; shared, for the templates made without these (the rarity sphere).</summary>
    public static readonly ObjectTemplate Knock = OneShot("ClickSound", GameSounds.Shared.Hit, 0.35f, 0.9f, 1.15f);

    /// <summary>A shot landing on a block, a money box, a lens, a gate or a platform.</summary>
    public ObjectTemplate Click => Knock;
    /// <summary>A shot landing on an enemy or a tower.</summary>
    public ObjectTemplate Thud { get; }
    /// <summary>A block, an enemy or a tower breaking.</summary>
    public ObjectTemplate Crunch { get; }
    /// <summary>A money box bursting open.</summary>
    public ObjectTemplate Pop { get; }

    /// <summary>
    /// Fills the pool, instances created, so the first hits make nothing new. A one-shot plays when
    /// handed out, never when enabled, so switching it on once ahead is silent.
    /// </summary>
    public void Prewarm(Runtime runtime, int hits = 12, int breaks = 4)
    {
        runtime.Pool.Prewarm(Throw, breaks, created: true);
        runtime.Pool.Prewarm(Click, hits, created: true);
        runtime.Pool.Prewarm(Thud, hits, created: true);
        runtime.Pool.Prewarm(Crunch, breaks, created: true);
        runtime.Pool.Prewarm(Pop, breaks, created: true);
    }

    /// <summary>A source of <paramref name="clip"/> on <paramref name="on"/>, played when asked.</summary>
    public static AudioSource Source(SceneObject on, AudioClip clip, float volume) =>
        on.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Volume = volume;
        });

    /// <summary>The coin sound on a child of <paramref name="parent"/>: three voices taking turns up a streak.</summary>
    public static CoinStreakSound CoinStreak(SceneObject parent, float volume)
    {
        var obj = parent.AddChild("Coin sound");
        var voices = new AudioSource[3];
        for (int i = 0; i < voices.Length; i++) voices[i] = Source(obj, GameSounds.Shared.Coin, volume);
        return obj.AddComponent<CoinStreakSound>(c => c.voices = voices);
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
