/*
 * Renders the music by adding every voice into a single buffer that is exactly as long as the
 * loop. Create goes bar by bar through the chord, root and melody tables and calls one method per
 * sound: Pad, Pluck, Marimba, Tick and Kick. They all write through Add, which wraps positions
 * past the end, so voices may overlap and ring on freely. Finish then processes the mix before it
 * becomes a clip.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using static Plumpfin.Services.Synth;

namespace Plumpfin.Services;

/// <summary>
/// The background music: eight bars of a light marimba tune over soft chords and bass, synthesised into one
/// seamless loop (note tails wrap around to the start).
/// </summary>
public static class MusicTrack
{
    /// <summary>
    /// Thirty-two beats at this tempo last 32 × 60 / 112, about 17.1 seconds.
    /// </summary>
    public const float Bpm = 112f;
    /// <summary>
    /// Chords, Roots and Melody need at least this many rows, or Create would index past their end.
    /// </summary>
    public const int Bars = 8;

    // C, Am, F, G twice; pads and bass roots as MIDI notes
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 },
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 },
    };
    private static readonly int[] Roots = { 48, 45, 41, 43, 48, 45, 41, 43 };

    // eighth notes per bar, -1 a rest
    private static readonly int[][] Melody =
    {
        new[] { 76, -1, 79, -1, 84, 81, 79, -1 },
        new[] { 81, -1, 79, 76, -1, 74, 76, -1 },
        new[] { 72, -1, 74, 76, -1, 79, -1, 76 },
        new[] { 74, -1, -1, 79, 74, -1, 71, -1 },
        new[] { 76, 79, 84, -1, 81, 79, 76, -1 },
        new[] { 72, -1, 76, -1, 81, -1, 79, 76 },
        new[] { 77, -1, 76, 74, 72, -1, 74, -1 },
        new[] { 79, -1, 74, -1, 71, -1, 74, -1 },
    };

    /// <summary>
    /// Rendering waits for the first use of Shared. Lazy lets a single thread run Create while
    /// others wait for the result.
    /// </summary>
    private static readonly Lazy<AudioClip> SharedTrack = new(Create);

    /// <summary>The track made once per process and shared by every scene.</summary>
    public static AudioClip Shared => SharedTrack.Value;

    /// <summary>
    /// Each direct call renders a new clip; Shared avoids that cost.
    /// </summary>
    public static AudioClip Create()
    {
        int beat = (int)MathF.Round(Rate * 60f / Bpm);
        // Integer division can drop half a sample, but the error doesn't build up, since each bar
        // starts from whole beats.
        int eighth = beat / 2;
        var buf = new float[beat * 4 * Bars];
        // The fixed seed gives the same tick noise on every render.
        var r = new GameRandom(91);

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * beat * 4;
            foreach (int n in Chords[bar]) Pad(buf, barStart, beat * 4, MidiToHz(n), 0.06f);
            int root = Roots[bar];
            Pluck(buf, barStart, beat, MidiToHz(root), 0.32f);
            // The bass plays the root on beat one and after beat two, the fifth (+7) on beat three
            // and the octave (+12) after beat four.
            Pluck(buf, barStart + beat + eighth, eighth, MidiToHz(root), 0.22f);
            Pluck(buf, barStart + 2 * beat, beat, MidiToHz(root + 7), 0.28f);
            Pluck(buf, barStart + 3 * beat + eighth, eighth, MidiToHz(root + 12), 0.22f);
            for (int s = 0; s < 8; s++)
            {
                int m = Melody[bar][s];
                // Even steps fall on the beat and are louder; the ticks fill the odd ones.
                if (m >= 0) Marimba(buf, barStart + s * eighth, MidiToHz(m), s % 2 == 0 ? 0.24f : 0.19f);
                if (s % 2 == 1) Tick(buf, barStart + s * eighth, r, 0.05f);
            }
            Kick(buf, barStart, 0.3f);
            Kick(buf, barStart + 2 * beat, 0.22f);
        }
        // No fade-out, as it would leave a dip where the loop joins.
        return new AudioClip("music", Finish(buf, 0.8f, fadeOut: false), Rate);
    }

    /// <summary>
    /// With a buffer of length L, index L + 5 lands on sample 5. The index must not be negative.
    /// </summary>
    private static void Add(float[] buf, int index, float v) => buf[index % buf.Length] += v;

    // soft sustained chord voice: two slightly detuned sines with a slow swell
    private static void Pad(float[] buf, int start, int length, float hz, float amp)
    {
        // The quarter-second release runs past the bar, under the next chord's equally long swell.
        int n = length + Rate / 4;
        float attack = 0.25f * Rate, release = Rate / 4f;
        // The detuned pair beats at 0.6% of the pitch, about 1.6 times a second for note 60.
        double c1 = hz * 0.997 / Rate, c2 = hz * 1.003 / Rate, c3 = hz * 2.0 / Rate;
        for (int i = 0; i < n; i++)
        {
            float env = i < attack ? i / attack : i < length ? 1f : 1f - (i - length) / release;
            float v = SinCycles(c1 * i) + SinCycles(c2 * i) + 0.15f * SinCycles(c3 * i);
            Add(buf, start + i, amp * env * v);
        }
    }

    private static void Pluck(float[] buf, int start, int length, float hz, float amp)
    {
        int n = length + Rate / 10;
        int attack = (int)(0.006f * Rate);
        float decay = DecayStep(0.22f), e = 1f;
        double c = hz / (double)Rate;
        for (int i = 0; i < n; i++)
        {
            // Decay starts only after the attack, so the envelope peaks near 1 before falling.
            float env = i < attack ? (float)i / attack : (e *= decay);
            if (i >= length) env *= 1f - (float)(i - length) / (Rate / 10);
            Add(buf, start + i, amp * env * (SinCycles(c * i) + 0.3f * SinCycles(2 * c * i)));
        }
    }

    private static void Marimba(float[] buf, int start, float hz, float amp)
    {
        int n = (int)(0.9f * Rate);
        int attack = (int)(0.002f * Rate);
        // The partial two octaves up gets the shorter decay, so the bright strike dies before the
        // tone.
        float d1 = DecayStep(0.2f), d2 = DecayStep(0.03f), e1 = 1f, e2 = 1f;
        double c = hz / (double)Rate;
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? (float)i / attack : 1f;
            if (i >= attack) { e1 *= d1; e2 *= d2; }
            float v = a * (SinCycles(c * i) * e1 + 0.25f * SinCycles(4 * c * i) * e2);
            Add(buf, start + i, amp * v);
        }
    }

    private static void Tick(float[] buf, int start, GameRandom r, float amp)
    {
        int n = Rate / 25;
        float lp = 0f, k = LowPassK(6000f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float x = Noise(r);
            // lp follows the slow part of the noise; subtracting it leaves the hiss.
            lp += k * (x - lp);
            Add(buf, start + i, amp * (x - lp) * Env(t, 0.0005f, 0.012f));
        }
    }

    private static void Kick(float[] buf, int start, float amp)
    {
        int n = Rate / 5;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The pitch falls from 138 Hz towards 48 Hz, so phase is summed step by step to keep
            // the wave continuous.
            phase += TwoPi * (48f + 90f * StableMath.Exp(-t * 35f)) / Rate;
            Add(buf, start + i, amp * StableMath.Sin((float)phase) * Env(t, 0.002f, 0.09f));
        }
    }
}
