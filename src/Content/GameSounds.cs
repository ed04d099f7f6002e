using Engine.Audio;
using static Engine.Audio.Synth;

namespace Content;

/// <summary>
/// The game's sounds, synthesised once per process and shared (clips never change): one for each
/// thing the player should hear happen. Each is scaled to the same peak below full scale; the
/// sources that play them set how loud they sit in the mix.
/// </summary>
public sealed class GameSounds
{
    const int Rate = SoundLibrary.SampleRate;

    static readonly Lazy<GameSounds> SharedSounds = new(() => new GameSounds());

    /// <summary>The clips, made on first use.</summary>
    public static GameSounds Shared => SharedSounds.Value;

    GameSounds()
    {
        Throw = MakeThrow();
        Hit = MakeHit();
        Break = MakeBreak();
        MoneyBurst = MakeMoneyBurst();
        Coin = MakeCoin();
        LensUp = MakeLensUp();
        LensDown = MakeLensDown();
        Item = MakeItem();
        Upgrade = MakeUpgrade();
        Won = MakeWon();
        Lost = MakeLost();
        Click = MakeClick();
        All = [Throw, Hit, Break, MoneyBurst, Coin, LensUp, LensDown, Item, Upgrade, Won, Lost, Click];
    }

    /// <summary>A volley leaving the hand: a short airy swish.</summary>
    public AudioClip Throw { get; }
    /// <summary>A shot landing on something light: a bright knock.</summary>
    public AudioClip Hit { get; }
    /// <summary>A block giving way: a low thump under a gritty crumble.</summary>
    public AudioClip Break { get; }
    /// <summary>A money box bursting: a pop and a sparkle of coins.</summary>
    public AudioClip MoneyBurst { get; }
    /// <summary>A coin taken: two quick notes; a streak plays it higher each time.</summary>
    public AudioClip Coin { get; }
    /// <summary>Through a lens that gives: three rising chimes.</summary>
    public AudioClip LensUp { get; }
    /// <summary>Through a lens that takes: a falling, muffled buzz.</summary>
    public AudioClip LensDown { get; }
    /// <summary>An item taken: a sweep up that lands on a bell.</summary>
    public AudioClip Item { get; }
    /// <summary>An upgrade bought: a till's clack and two bright bells.</summary>
    public AudioClip Upgrade { get; }
    /// <summary>A level won: an arpeggio up into a held chord.</summary>
    public AudioClip Won { get; }
    /// <summary>A level lost: four notes falling, the last one wobbling away.</summary>
    public AudioClip Lost { get; }
    /// <summary>A button pressed: a soft, short tap.</summary>
    public AudioClip Click { get; }

    public IReadOnlyList<AudioClip> All { get; }

    static float T(int i) => i / (float)Rate;

    /// <summary>A band-limited sawtooth: brassier than a sine, without the fizz of a naive one.</summary>
    static float Saw(double phase, int harmonics)
    {
        float v = 0f;
        for (int k = 1; k <= harmonics; k++) v += MathF.Sin((float)(phase * k)) / k;
        return v;
    }

    static AudioClip MakeThrow()
    {
        const float length = 0.16f;
        var s = Buffer(length);
        var noise = new Noise(0x7A12u);
        LowPass low = default, lower = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), u = t / length;
            // The band sweeps up and back down as the ball passes the ear.
            float k = 0.08f + 0.5f * MathF.Sin(MathF.PI * u);
            float a = low.Next(noise.Next(), k);
            float band = a - lower.Next(a, k * 0.25f);
            s[i] = band * MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f)) * Attack(t, 0.004f);
        }
        return Finish("throw", s);
    }

    static AudioClip MakeHit()
    {
        var s = Buffer(0.07f);
        var noise = new Noise(0x41Bu);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float freq = 520f + 700f * Decay(t, 60f);
            phase += Tau * freq / Rate;
            float body = MathF.Sin((float)phase) * Decay(t, 45f);
            float snap = noise.Next() * Decay(t, 250f);
            s[i] = (body + 0.6f * snap) * Attack(t, 0.0008f);
        }
        return Finish("hit", s);
    }

    static AudioClip MakeBreak()
    {
        var s = Buffer(0.42f);
        var noise = new Noise(0xB4EAu);
        LowPass grit = default;
        double phase = 0;
        float grain = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Pieces coming apart: the noise's loudness jumps every few milliseconds.
            if (i % 140 == 0) grain = 0.2f + 0.8f * MathF.Abs(noise.Next());
            float crumble = grit.Next(noise.Next(), 0.35f) * grain * Decay(t, 9f);
            float freq = 55f + 90f * Decay(t, 25f);
            phase += Tau * freq / Rate;
            float thump = MathF.Sin((float)phase) * Decay(t, 16f);
            s[i] = (1.3f * crumble + thump) * Attack(t, 0.002f);
        }
        return Finish("break", s);
    }

    static AudioClip MakeMoneyBurst()
    {
        var s = Buffer(0.5f);
        double phase = 0;
        float[] sparkle = [2093f, 2637f, 3136f, 2637f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float freq = 180f + 900f * Decay(t, 40f);
            phase += Tau * freq / Rate;
            float pop = MathF.Sin((float)phase) * Decay(t, 30f);
            float coins = 0f;
            for (int n = 0; n < sparkle.Length; n++) coins += Bell(sparkle[n], t - 0.04f - n * 0.045f, 14f);
            s[i] = (pop + 0.35f * coins) * Attack(t, 0.001f);
        }
        return Finish("money-burst", s);
    }

    static AudioClip MakeCoin()
    {
        var s = Buffer(0.24f);
        const float split = 0.055f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float f = t < split ? 987.77f : 1318.51f;
            float local = t < split ? t : t - split;
            // A touch of the third harmonic: a coin, not a sine test tone.
            float tone = MathF.Sin(Tau * f * local) + 0.25f * MathF.Sin(Tau * 3f * f * local);
            float env = t < split ? MathF.Min(1f, (split - t) * 600f) : Decay(local, 14f);
            s[i] = tone * env * Attack(local, 0.0015f) * (t < split ? 0.7f : 1f);
        }
        return Finish("coin", s);
    }

    static AudioClip MakeLensUp()
    {
        var s = Buffer(0.55f);
        float[] notes = [1046.5f, 1318.5f, 1568f];
        var noise = new Noise(0x1E45u);
        LowPass air = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = 0f;
            for (int n = 0; n < notes.Length; n++) v += Bell(notes[n], t - n * 0.06f, n == notes.Length - 1 ? 6f : 11f);
            // A breath of bright noise: passing through glass.
            float shimmer = (noise.Next() - air.Next(noise.Next(), 0.3f)) * 0.25f * Decay(t, 10f);
            s[i] = v + shimmer;
        }
        return Finish("lens-up", s);
    }

    static AudioClip MakeLensDown()
    {
        const float length = 0.5f;
        var s = Buffer(length);
        LowPass muffle = default;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Two steps down, each sagging: "wah-wah".
            float step = t < 0.2f ? 0f : 1f;
            float local = t - step * 0.2f;
            float freq = (step == 0f ? 330f : 247f) * (1f - 0.12f * local / 0.3f);
            phase += Tau * freq / Rate;
            float buzz = muffle.Next(Saw(phase, 8), 0.35f);
            float env = Attack(local, 0.01f) * (step == 0f ? MathF.Min(1f, (0.2f - local) * 80f) : Decay(local, 5f));
            s[i] = buzz * env;
        }
        // A held buzz sounds louder than a struck note of the same peak.
        return Finish("lens-down", s, peak: 0.55f);
    }

    static AudioClip MakeItem()
    {
        var s = Buffer(0.6f);
        const float sweep = 0.28f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = 0f;
            if (t < sweep)
            {
                float u = t / sweep;
                float freq = 330f * MathF.Pow(4f, u) * (1f + 0.03f * MathF.Sin(Tau * 28f * t));
                phase += Tau * freq / Rate;
                v = (MathF.Sin((float)phase) + 0.3f * MathF.Sin((float)(2 * phase))) * 0.6f * Attack(t, 0.01f) * MathF.Min(1f, (sweep - t) * 150f);
            }
            v += Bell(1318.5f, t - sweep, 7f) + 0.6f * Bell(1975.5f, t - sweep, 8f);
            s[i] = v;
        }
        return Finish("item", s);
    }

    static AudioClip MakeUpgrade()
    {
        var s = Buffer(0.65f);
        var noise = new Noise(0xCA54u);
        LowPass body = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float clack = body.Next(noise.Next(), 0.5f) * Decay(t, 90f) * 1.5f;
            float bells = Bell(1318.5f, t - 0.03f, 8f) + Bell(1760f, t - 0.11f, 5f);
            s[i] = clack + bells;
        }
        return Finish("upgrade", s);
    }

    static AudioClip MakeWon()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.11f, held = 0.8f;
        float chordAt = step * notes.Length;
        var s = Buffer(chordAt + held);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = 0f;
            for (int n = 0; n < notes.Length; n++)
            {
                float local = t - n * step;
                if (local < 0f || local > step * 1.5f) continue;
                v += Organ(notes[n], local) * Decay(local, 12f) * Attack(local, 0.004f) * MathF.Min(1f, (step * 1.5f - local) * 200f);
            }
            float c = t - chordAt;
            if (c >= 0f)
            {
                float env = Attack(c, 0.01f) * Decay(c, 3.5f);
                v += (Organ(523.25f, c) + Organ(659.25f, c) + Organ(783.99f, c) + 0.8f * Organ(1046.5f, c)) * 0.45f * env;
            }
            s[i] = v;
        }
        return Finish("won", s);
    }

    static AudioClip MakeLost()
    {
        float[] notes = [392f, 370f, 349.2f, 329.6f];
        const float step = 0.26f, last = 0.6f;
        var s = Buffer(step * (notes.Length - 1) + last);
        LowPass muffle = default;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            int n = Math.Min((int)(t / step), notes.Length - 1);
            float local = t - n * step;
            bool final = n == notes.Length - 1;
            float freq = notes[n] * (final ? 1f + 0.025f * MathF.Sin(Tau * 6f * local) : 1f);
            phase += Tau * freq / Rate;
            float tone = muffle.Next(Saw(phase, 6), 0.3f);
            float env = Attack(local, 0.015f) * (final ? Decay(local, 3f) : MathF.Min(1f, (step - local) * 60f) * Decay(local, 2f));
            s[i] = tone * env;
        }
        return Finish("lost", s, peak: 0.55f);
    }

    static AudioClip MakeClick()
    {
        var s = Buffer(0.045f);
        var noise = new Noise(0xC11Cu);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float tone = MathF.Sin(Tau * 1500f * t) * Decay(t, 110f);
            float thock = MathF.Sin(Tau * 320f * t) * Decay(t, 70f);
            s[i] = (0.6f * tone + thock + 0.3f * noise.Next() * Decay(t, 400f)) * Attack(t, 0.0008f);
        }
        return Finish("click", s);
    }
}
