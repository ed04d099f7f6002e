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
