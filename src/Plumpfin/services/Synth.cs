using Plumpfin.Platform;

namespace Plumpfin.Services;

/// <summary>Small building blocks for the synthesised sounds: oscillators, envelopes, noise, filters.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = StableMath.Sin(TwoPi * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles, from a table (fast enough for long tracks).</summary>
    public static float SinCycles(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float DecayStep(float tau) => StableMath.Exp(-1f / (tau * Rate));

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Env(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return StableMath.Exp(-(t - attack) / tau);
    }

    /// <summary>One-pole low-pass coefficient for a cut-off in Hz.</summary>
    public static float LowPassK(float hz) => 1f - StableMath.Exp(-TwoPi * hz / Rate);

    /// <summary>A bell-like note (fundamental plus inharmonic partials) added into the buffer.</summary>
    public static void Bell(float[] buf, float start, float freq, float amp, float tau, float brightness = 0.35f)
    {
        int s0 = (int)(start * Rate);
        int n = Math.Min(buf.Length - s0, (int)(tau * 7f * Rate));
        int attack = (int)(0.002f * Rate);
        float d1 = DecayStep(tau), d2 = DecayStep(tau * 0.35f), e1 = 1f, e2 = 1f;
        double c = freq / (double)Rate;
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? (float)i / attack : 1f;
            if (i >= attack) { e1 *= d1; e2 *= d2; }
            float v = SinCycles(c * i) * e1 + brightness * e2 * (SinCycles(2.76 * c * i) + 0.5f * SinCycles(5.4 * c * i));
            buf[s0 + i] += amp * a * v;
        }
    }

    /// <summary>Scales to the given peak and fades the last few milliseconds out (no click at the end; not for loops).</summary>
    public static float[] Finish(float[] buf, float peak, bool fadeOut = true)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 0f ? peak / max : 0f;
        int fade = fadeOut ? Math.Min(buf.Length, Rate / 200) : 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i] * k;
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < fade) v *= (float)fromEnd / fade;
            buf[i] = v;
        }
        return buf;
    }

    /// <summary>White noise from a fixed-seed generator, so every launch makes the same clips.</summary>
    public static float Noise(GameRandom r) => r.Value * 2f - 1f;

    public static float MidiToHz(int note) => 440f * StableMath.Pow(2f, (note - 69) / 12f);
}
