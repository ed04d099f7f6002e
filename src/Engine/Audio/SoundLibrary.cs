/*
 * Builds seven short sound effects in code, so no audio files are read. The constructor runs one
 * generator per sound; each fills a mono float array sample by sample from the time t in seconds,
 * then hands it to Synth, which scales it, fades its ends and wraps it as a clip. The clips are
 * kept both as properties and in one array, which serves listing and lookup by name.
 */
namespace Engine.Audio;

/// <summary>The game's stock sounds, synthesised when the runtime starts.</summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// Buffer lengths and pitches follow this rate, but the filter factors and the 180-sample grain
    /// in Crunch count per sample, so changing it alters how the noise sounds.
    /// </summary>
    public const int SampleRate = 22050;

    readonly AudioClip[] _all;

    internal SoundLibrary()
    {
        Pop = Stock.Pop();
        Tick = Stock.Tick();
        Ding = Stock.Ding();
        Crunch = Stock.Crunch();
        Whoosh = Stock.Whoosh();
        Jingle = Stock.Jingle();
        Thud = Stock.Thud();
        // Find and All see only this array, so a new sound must be added here as well as given a
        // property.
        _all = [Pop, Tick, Ding, Crunch, Whoosh, Jingle, Thud];
    }

    /// <summary>A shot leaving: a short falling pop.</summary>
    public AudioClip Pop { get; }
    /// <summary>A hit landing: a bright click.</summary>
    public AudioClip Tick { get; }
    /// <summary>A coin: two bell notes.</summary>
    public AudioClip Ding { get; }
    /// <summary>Something breaking: gritty filtered noise.</summary>
    public AudioClip Crunch { get; }
    /// <summary>Something flying past: a noise sweep.</summary>
    public AudioClip Whoosh { get; }
    /// <summary>A won level: a rising arpeggio.</summary>
    public AudioClip Jingle { get; }
    /// <summary>A blow on something heavy: a low knock that drops in pitch.</summary>
    public AudioClip Thud { get; }

    public IReadOnlyList<AudioClip> All => _all;

    /// <summary>
    /// Matches the lower-case name given to Finish, ignoring case, so "POP" finds "pop"; an unknown
    /// name gives null.
    /// </summary>
    public AudioClip? Find(string name)
    {
        foreach (var c in _all)
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    /// <summary>Pure functions of time; the noise has its own fixed seed so the game's random draws are untouched.</summary>
    static class Stock
    {
        const float Tau = MathF.Tau;
        const float Rate = SampleRate;

        /// <summary>
        /// The cast drops the fraction: 0.09 s is 1984.5 samples, so 1984.
        /// </summary>
        static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

        public static AudioClip Pop()
        {
            var s = Buffer(0.09f);
            double phase = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                float freq = 150f + 550f * MathF.Exp(-t * 45f);
                // The pitch slides from 700 Hz toward 150 Hz, so phase is summed step by step; a
                // sine of freq * t would bend the pitch wrongly.
                phase += Tau * freq / Rate;
                s[i] = MathF.Sin((float)phase) * MathF.Exp(-t * 38f) * Attack(t, 0.002f);
            }
            return Finish("pop", s);
        }

        public static AudioClip Tick()
        {
            var s = Buffer(0.04f);
            // Noise is a struct that advances its own state: keep it in a mutable local, since a
            // copy would repeat the same draws.
            var noise = new Synth.Noise(0x7161u);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                float tone = MathF.Sin(Tau * 2400f * t);
                s[i] = (0.6f * tone + 0.4f * noise.Next()) * MathF.Exp(-t * 120f) * Attack(t, 0.001f);
            }
            return Finish("tick", s);
        }

        public static AudioClip Ding()
        {
            var s = Buffer(0.45f);
            const float split = 0.07f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                float v = t < split
                    ? Bell(987.8f, t) * 0.8f
                    : Bell(1318.5f, t - split);
                s[i] = v;
            }
            return Finish("ding", s);
        }

        public static AudioClip Crunch()
        {
            var s = Buffer(0.3f);
            var noise = new Synth.Noise(0xC0FFEEu);
            float low = 0f, grain = 1f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                // Picks a new loudness from 0.3 to 1 every 180 samples, about 8 ms, which makes
                // the grit. It takes an extra draw, so moving it changes all later noise.
                if (i % 180 == 0) grain = 0.3f + 0.7f * MathF.Abs(noise.Next());
                low += 0.25f * (noise.Next() - low);
                s[i] = low * grain * MathF.Exp(-t * 12f) * Attack(t, 0.003f);
            }
            return Finish("crunch", s);
        }

        public static AudioClip Whoosh()
        {
            const float length = 0.4f;
            var s = Buffer(length);
            var noise = new Synth.Noise(0x5EEDu);
            float low = 0f, band = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                float u = t / length;
                // A cutoff that rises then falls reads as something passing by.
                float k = 0.03f + 0.25f * MathF.Sin(MathF.PI * u);
                low += k * (noise.Next() - low);
                band += k * (low - band);
                // band trails low, so their difference drops the slowest movement and leaves a
                // band of noise. The half sine is the loudness, peaking midway.
                s[i] = (low - band) * MathF.Sin(MathF.PI * u);
            }
            return Finish("whoosh", s);
        }

        public static AudioClip Jingle()
        {
            float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
            const float step = 0.12f, last = 0.45f;
            var s = Buffer(step * (notes.Length - 1) + last);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                // The clamp lets the last note ring past its step: at t = 0.5 s, 4 becomes 3 and
                // local is 0.14 s.
                int n = Math.Min((int)(t / step), notes.Length - 1);
                float local = t - n * step;
                float f = notes[n];
                float tone = MathF.Sin(Tau * f * local) + 0.3f * MathF.Sin(Tau * 2f * f * local);
                float decay = n == notes.Length - 1 ? MathF.Exp(-local * 5f) : MathF.Exp(-local * 14f);
                s[i] = tone * decay * Attack(local, 0.004f);
            }
            return Finish("jingle", s);
        }

        public static AudioClip Thud()
        {
            var s = Buffer(0.12f);
            var noise = new Synth.Noise(0x7D0Du);
            double phase = 0;
            float low = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / Rate;
                float freq = 70f + 110f * MathF.Exp(-t * 30f);
                phase += Tau * freq / Rate;
                // The small factor keeps only the dull part of the noise and makes it quiet, hence
                // the 1.5 gain below.
                low += 0.08f * (noise.Next() - low);
                float knock = MathF.Sin((float)phase) * MathF.Exp(-t * 28f);
                // A little muffled noise at the start is the contact itself.
                s[i] = (knock + 1.5f * low * MathF.Exp(-t * 90f)) * Attack(t, 0.001f);
            }
            return Finish("thud", s);
        }

        static float Bell(float freq, float t) => Synth.Bell(freq, t);
        static float Attack(float t, float seconds) => Synth.Attack(t, seconds);
        /// <summary>
        /// Synth.Finish scales the peak to 0.8, so only the balance inside a generator matters, not
        /// its overall level.
        /// </summary>
        static AudioClip Finish(string name, float[] s) => Synth.Finish(name, s);
    }
}
