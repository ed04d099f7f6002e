namespace Engine.Audio;

/// <summary>
/// Small building blocks for sounds made in code: envelopes, a seeded noise, and the finishing
/// pass every clip gets (scaled to a peak below full scale, faded in and out so it never clicks).
/// </summary>
public static class Synth
{
    public const float Tau = MathF.Tau;

    /// <summary>A silent buffer of <paramref name="seconds"/> at <paramref name="sampleRate"/>.</summary>
    public static float[] Buffer(float seconds, int sampleRate = SoundLibrary.SampleRate) =>
        new float[Math.Max(1, (int)(seconds * sampleRate))];

    /// <summary>A linear rise over <paramref name="seconds"/>, then 1.</summary>
    public static float Attack(float t, float seconds) => t >= seconds ? 1f : MathF.Max(t, 0f) / seconds;

    /// <summary>1 at <paramref name="t"/> = 0, falling by e every 1/<paramref name="rate"/> seconds.</summary>
    public static float Decay(float t, float rate) => MathF.Exp(-MathF.Max(t, 0f) * rate);

    /// <summary>A struck note, silent before <paramref name="t"/> = 0: a sine with a quickly fading inharmonic partial.</summary>
    public static float Bell(float freq, float t, float decay = 9f)
    {
        if (t < 0f) return 0f;
        return (MathF.Sin(Tau * freq * t) + 0.35f * MathF.Sin(Tau * 2.76f * freq * t) * MathF.Exp(-t * 20f))
            * MathF.Exp(-t * decay) * Attack(t, 0.002f);
    }

    /// <summary>Sine at <paramref name="freq"/> with its octave and twelfth, softly: a rounder tone than a bare sine.</summary>
    public static float Organ(float freq, float t) =>
        MathF.Sin(Tau * freq * t) + 0.35f * MathF.Sin(Tau * 2f * freq * t) + 0.12f * MathF.Sin(Tau * 3f * freq * t);

    /// <summary>
    /// Scales <paramref name="samples"/> to <paramref name="peak"/>, fades the first and last
    /// milliseconds to silence and makes the clip. A peak below 1 leaves room for a few voices at once.
    /// </summary>
    public static AudioClip Finish(string name, float[] samples, float peak = 0.8f, int sampleRate = SoundLibrary.SampleRate)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            if (float.IsNaN(samples[i]) || float.IsInfinity(samples[i])) samples[i] = 0f;
            max = MathF.Max(max, MathF.Abs(samples[i]));
        }
        if (max > 0f)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        int head = Math.Min(samples.Length, (int)(0.001f * sampleRate));
        for (int i = 0; i < head; i++) samples[i] *= i / (float)head;
        int tail = Math.Min(samples.Length, (int)(0.005f * sampleRate));
        for (int i = 0; i < tail; i++) samples[samples.Length - 1 - i] *= i / (float)tail;
        return AudioClip.FromSamples(name, samples, sampleRate);
    }

    /// <summary>White noise in [-1, 1] from its own seed, so sounds never touch the game's random draws.</summary>
    public struct Noise(uint seed)
    {
        uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A one-pole low-pass: <paramref name="k"/> near 0 is dark, near 1 lets everything through.</summary>
    public struct LowPass
    {
        float _y;

        public float Next(float x, float k)
        {
            _y += Math.Clamp(k, 0f, 1f) * (x - _y);
            return _y;
        }
    }
}
