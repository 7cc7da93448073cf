/*
 * Computes the game's sound effects in code, one recipe method per kind of sound. Create maps a
 * name to its recipe, which takes a buffer from Synth, fills or mixes into it sample by sample,
 * passes it through Finish and has the result wrapped as a clip. Shared runs CreateAll on first
 * use and keeps the array. Recipes with noise or scatter make their own seeded GameRandom, so the
 * order and number of draws are part of the sound: an added or moved draw changes what follows it.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using static Plumpfin.Services.Synth;

namespace Plumpfin.Services;

/// <summary>
/// The game's sounds, synthesised at start-up (we ship no recorded audio): short sweeps, noise bursts and bells,
/// mono at 44.1 kHz. Each clip is made from a fixed seed, the same on every launch.
/// </summary>
public static class SoundBank
{
    /// <summary>Every named sound the game plays.</summary>
    public static readonly string[] Names =
    {
        SoundNames.Boing1, SoundNames.Boing2, SoundNames.Collision1, SoundNames.Collision2, SoundNames.ElectroDeath, SoundNames.JumpPad, SoundNames.Balloon1, SoundNames.Balloon2,
        SoundNames.Satisfy, SoundNames.StarCollect, SoundNames.Glass1, SoundNames.Glass2, SoundNames.WaterSplash, SoundNames.GameOverHappy, SoundNames.MenuZurueck, SoundNames.MenuPurchase,
    };

    /// <summary>
    /// Each call synthesises afresh. An unknown name throws, so an entry in Names without an arm
    /// here makes CreateAll, and with it Shared, fail.
    /// </summary>
    public static AudioClip Create(string name) => name switch
    {
        SoundNames.Boing1 => Clip(name, Boing(196f, 1.0f)),
        SoundNames.Boing2 => Clip(name, Boing(233f, 1.12f)),
        SoundNames.Collision1 => Clip(name, Collision(11, 150f)),
        SoundNames.Collision2 => Clip(name, Collision(12, 120f)),
        SoundNames.ElectroDeath => Clip(name, ElectroDeath()),
        SoundNames.JumpPad => Clip(name, JumpPad()),
        SoundNames.Balloon1 => Clip(name, Pop(21, 2600f)),
        SoundNames.Balloon2 => Clip(name, Pop(22, 1900f)),
        SoundNames.Satisfy => Clip(name, Satisfy()),
        SoundNames.StarCollect => Clip(name, StarCollect()),
        SoundNames.Glass1 => Clip(name, Glass(31)),
        SoundNames.Glass2 => Clip(name, Glass(32)),
        SoundNames.WaterSplash => Clip(name, WaterSplash()),
        SoundNames.GameOverHappy => Clip(name, GameOverHappy()),
        SoundNames.MenuZurueck => Clip(name, MenuBack()),
        SoundNames.MenuPurchase => Clip(name, MenuPurchase()),
        _ => throw new ArgumentException("no such sound: " + name, nameof(name)),
    };

    /// <summary>
    /// Lazy runs the factory once even when several threads ask together; if it throws, the
    /// exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AudioClip[]> SharedBank = new(CreateAll);

    /// <summary>The bank made once per process: clips are immutable, so every scene can share them.</summary>
    public static AudioClip[] Shared => SharedBank.Value;

    public static AudioClip[] CreateAll()
    {
        // Index i here matches index i of Names.
        var all = new AudioClip[Names.Length];
        for (int i = 0; i < Names.Length; i++) all[i] = Create(Names[i]);
        return all;
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    // a springy rising "boing": the pitch springs up and wobbles as the fish inflates
    private static float[] Boing(float baseHz, float wobble)
    {
        var b = Buffer(0.42f);
        // The pitch changes with each sample, so the phase is summed step by step to keep the wave
        // unbroken; a double holds the growing sum more exactly than a float.
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // Climbs from 0.62 towards 1.40 times the base: with 196 Hz, from about 122 to 274 Hz.
            float rise = 0.62f + 0.78f * (1f - StableMath.Exp(-t * 18f));
            // A 17 Hz wobble, 9 % deep times the wobble factor at first; after 0.1 s about 55 % of
            // that depth is left.
            float vib = 1f + 0.09f * wobble * StableMath.Sin(TwoPi * 17f * t) * StableMath.Exp(-t * 6f);
            phase += TwoPi * baseHz * rise * vib / Rate;
            float p = (float)phase;
            float v = StableMath.Sin(p) + 0.28f * StableMath.Sin(2f * p) * StableMath.Exp(-t * 9f) + 0.08f * StableMath.Sin(3f * p);
            b[i] = v * Env(t, 0.004f, 0.13f);
        }
        return Finish(b, 0.9f);
    }

    // a soft rubbery thud
    private static float[] Collision(ulong seed, float startHz)
    {
        var r = new GameRandom(seed);
        var b = Buffer(0.16f);
        double phase = 0;
        float lp = 0f, k = LowPassK(900f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // With startHz 150 the thud starts at 205 Hz and sinks towards 55 Hz.
            phase += TwoPi * (55f + startHz * StableMath.Exp(-t * 30f)) / Rate;
            // One-pole low-pass: lp moves the fraction k of the way to each new noise sample, so
            // it has to carry over between samples.
            lp += k * (Noise(r) - lp);
            b[i] = StableMath.Sin((float)phase) * Env(t, 0.002f, 0.035f) + 1.6f * lp * Env(t, 0.0005f, 0.008f);
        }
        return Finish(b, 0.9f);
    }

    // a crackling electric zap falling into a buzz
    private static float[] ElectroDeath()
    {
        var r = new GameRandom(41);
        var b = Buffer(0.85f);
        double p1 = 0, p2 = 0, pz = 0;
        float crackle = 0f, lp = 0f, k = LowPassK(2500f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // These two phases count cycles, not radians; the fractional part of each gives a
            // sawtooth from -1 to 1.
            p1 += 92f / Rate; p2 += 139f / Rate;
            float saw = (float)(2 * (p1 - Math.Floor(p1)) - 1) + 0.7f * (float)(2 * (p2 - Math.Floor(p2)) - 1);
            // Picks a new buzz level every 441 samples, 10 ms at 44.1 kHz. Only a first draw below
            // 0.55 leads to a second one, so the branch taken also shifts the noise drawn after
            // it.
            if (i % 441 == 0) crackle = r.Value < 0.55f ? 0.4f + r.Value : 0.15f;
            lp += k * (saw * crackle - lp);
            float buzz = lp * Env(t, 0.003f, 0.28f);
            pz += TwoPi * (140f + 1900f * StableMath.Exp(-t * 14f)) / Rate;
            // The sign turns the sine into a square wave, whose pitch falls from 2040 Hz towards
            // 140 Hz.
            float zap = MathF.Sign(StableMath.Sin((float)pz)) * 0.35f * Env(t, 0.001f, 0.07f);
            float hiss = Noise(r) * 0.25f * Env(t, 0.001f, 0.05f) * (r.Value < 0.3f ? 1f : 0.2f);
            b[i] = buzz + zap + hiss;
        }
        return Finish(b, 0.85f);
    }

    // a spring plate: a fast upward twang
    private static float[] JumpPad()
    {
        var b = Buffer(0.45f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // Raising to a power makes the climb even to the ear: 170 Hz at the start, about 348
            // Hz at 0.11 s, 714 Hz from 0.22 s on, with a 5 % wobble on top.
            float f = 170f * StableMath.Pow(4.2f, MathF.Min(t / 0.22f, 1f)) * (1f + 0.05f * StableMath.Sin(TwoPi * 28f * t));
            phase += TwoPi * f / Rate;
            float p = (float)phase;
            // The arcsine of a sine is a triangle between -π/2 and π/2; the factor scales it to -1
            // to 1.
            float tri = 2f / MathF.PI * StableMath.Asin(StableMath.Sin(p));
            b[i] = (0.7f * tri + 0.3f * StableMath.Sin(2f * p)) * Env(t, 0.003f, 0.16f);
        }
        return Finish(b, 0.85f);
    }

    // a balloon pop: a band of noise snapping shut, with a little low thump
    private static float[] Pop(ulong seed, float bandHz)
    {
        var r = new GameRandom(seed);
        var b = Buffer(0.22f);
        // The band is what the wider low-pass lets through minus what the narrower one does; for
        // 2600 Hz the cutoffs are 5720 and 650 Hz. Both must be fed the same noise sample.
        float lo = 0f, hi = 0f, kLo = LowPassK(bandHz * 0.25f), kHi = LowPassK(bandHz * 2.2f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float n = Noise(r);
            hi += kHi * (n - hi);
            lo += kLo * (n - lo);
            float band = (hi - lo) * Env(t, 0.0004f, 0.022f);
            float thump = StableMath.Sin(TwoPi * (90f + 120f * StableMath.Exp(-t * 40f)) * t) * 0.35f * Env(t, 0.001f, 0.03f);
            b[i] = band * 2.2f + thump;
        }
        return Finish(b, 0.9f);
    }

    // a gentle two-note chime
    private static float[] Satisfy()
    {
        var b = Buffer(1.1f);
        Bell(b, 0f, 1318.5f, 0.7f, 0.32f, 0.25f);
        Bell(b, 0.07f, 1975.5f, 0.5f, 0.3f, 0.2f);
        return Finish(b, 0.85f);
    }

    // a rising sparkle arpeggio
    private static float[] StarCollect()
    {
        var r = new GameRandom(51);
        var b = Buffer(0.9f);
        float[] notes = { 783.99f, 1046.5f, 1318.5f, 1567.98f, 2093f };
        // Notes start 55 ms apart, the last at 0.22 s, each a little stronger than the one before
        // (0.55 up to 0.87).
        for (int n = 0; n < notes.Length; n++) Bell(b, n * 0.055f, notes[n], 0.55f + 0.08f * n, 0.18f, 0.3f);
        for (int s = 0; s < 10; s++)
            Bell(b, 0.12f + 0.5f * r.Value, 3000f + 3500f * r.Value, 0.12f, 0.04f, 0f);
        return Finish(b, 0.85f);
    }

    // breaking glass: many short inharmonic pings over a bright crunch
    private static float[] Glass(ulong seed)
    {
        var r = new GameRandom(seed);
        var b = Buffer(0.7f);
        for (int p = 0; p < 16; p++)
        {
            // The first three pings strike together at time 0 and are lower pitched. For the rest,
            // multiplying two draws crowds the starts towards the beginning, while 5 ms per index
            // spreads them out.
            float start = p < 3 ? 0f : 0.14f * r.Value * r.Value + 0.005f * p;
            float f = p < 3 ? 1100f + 700f * r.Value : 2200f + 5200f * r.Value;
            Bell(b, start, f, 0.2f + 0.25f * r.Value, 0.03f + 0.16f * r.Value, 0.15f);
        }
        float lp = 0f, k = LowPassK(3500f);
        int crunch = Math.Min(b.Length, (int)(0.12f * Rate));
        for (int i = 0; i < crunch; i++)
        {
            float t = (float)i / Rate;
            float n = Noise(r);
            lp += k * (n - lp);
            // Subtracting the low-passed part leaves the bright part of the noise, which is added
            // so that the pings already in the buffer stay.
            b[i] += (n - lp) * 0.9f * Env(t, 0.0005f, 0.03f);
        }
        return Finish(b, 0.85f);
    }

    // a splash: bright noise that darkens, then bubbles
    private static float[] WaterSplash()
    {
        var r = new GameRandom(61);
        var b = Buffer(0.95f);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            float cut = 500f + 5500f * StableMath.Exp(-t * 6f);
            // The cutoff slides from 6000 Hz towards 500 Hz, so the coefficient is worked out anew
            // for each sample; the two filter stages in a row cut the highs more steeply than one
            // would.
            float k = LowPassK(cut);
            float n = Noise(r);
            lp += k * (n - lp);
            lp2 += k * (lp - lp2);
            b[i] = lp2 * 2.4f * Env(t, 0.012f, 0.2f);
        }
        for (int bub = 0; bub < 9; bub++)
        {
            float start = 0.08f + 0.6f * r.Value;
            float f0 = 320f + 480f * r.Value;
            int s0 = (int)(start * Rate);
            // Keeps a bubble's 60 ms inside the buffer, should its start be moved later.
            int len = Math.Min(b.Length - s0, (int)(0.06f * Rate));
            double phase = 0;
            for (int i = 0; i < len; i++)
            {
                float t = (float)i / Rate;
                // The pitch rises in a straight line to three times f0 over the bubble's 60 ms,
                // for example from 400 to 1200 Hz.
                phase += TwoPi * f0 * (1f + 2f * t / 0.06f) / Rate;
                b[s0 + i] += 0.25f * StableMath.Sin((float)phase) * Env(t, 0.003f, 0.018f);
            }
        }
        return Finish(b, 0.85f);
    }

    // a cheerful arpeggio landing on a major chord
    private static float[] GameOverHappy()
    {
        var b = Buffer(1.7f);
        int[] run = { 72, 76, 79, 84 };
        // Notes start every 0.12 s but are held for 0.26 s, so neighbours overlap.
        for (int n = 0; n < run.Length; n++) Note(b, n * 0.12f, 0.26f, MidiToHz(run[n]), 0.5f);
        foreach (int m in new[] { 72, 76, 79, 84 }) Note(b, 0.52f, 1.05f, MidiToHz(m), 0.3f);
        Bell(b, 0.52f, MidiToHz(96), 0.12f, 0.4f, 0.2f);
        return Finish(b, 0.85f);
    }

    // a soft square-ish note with a little vibrato
    private static void Note(float[] b, float start, float dur, float hz, float amp)
    {
        int s0 = (int)(start * Rate);
        // The extra 0.25 s leaves room for the release. The length is cut at the buffer's end: a
        // chord note at 0.52 s would run to 1.82 s but stops at 1.7 s. A start past the end adds
        // nothing.
        int n = Math.Min(b.Length - s0, (int)((dur + 0.25f) * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float vib = 1f + 0.006f * StableMath.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t * 4f);
            float p = TwoPi * hz * vib * t;
            float v = StableMath.Sin(p) + 0.22f * StableMath.Sin(3f * p) + 0.08f * StableMath.Sin(5f * p);
            // Three stages: an 8 ms linear attack, a slow sag, then an exponential release. With
            // dur 0.26 the sag ends near 0.66, so the release starting at 0.65 makes hardly a
            // step, and after its 0.25 s about 0.01 is left.
            float env = t < 0.008f ? t / 0.008f : t < dur ? 1f - 0.35f * (t - 0.008f) / dur : 0.65f * StableMath.Exp(-(t - dur) / 0.06f);
            b[s0 + i] += amp * v * env;
        }
    }

    // a quick soft blip for menus
    private static float[] MenuBack()
    {
        var r = new GameRandom(71);
        var b = Buffer(0.15f);
        double phase = 0;
        float lp = 0f, k = LowPassK(1800f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Rate;
            // Glides from 520 to 900 Hz within 50 ms and then holds.
            phase += TwoPi * (520f + 380f * MathF.Min(t / 0.05f, 1f)) / Rate;
            lp += k * (Noise(r) - lp);
            b[i] = StableMath.Sin((float)phase) * Env(t, 0.003f, 0.035f) + 0.4f * lp * Env(t, 0.01f, 0.03f);
        }
        return Finish(b, 0.55f);
    }

    // a bright "cha-ching"
    private static float[] MenuPurchase()
    {
        var r = new GameRandom(81);
        var b = Buffer(0.9f);
        float lp = 0f, k = LowPassK(5000f);
        int shimmer = (int)(0.25f * Rate);
        for (int i = 0; i < shimmer; i++)
        {
            float t = (float)i / Rate;
            float n = Noise(r);
            lp += k * (n - lp);
            // The second, weaker burst is the same envelope call shifted by 0.09 s to fall
            // together with the later two bells; until then Env is given negative times.
            b[i] += (n - lp) * 0.35f * (Env(t, 0.001f, 0.03f) + 0.6f * Env(t - 0.09f, 0.001f, 0.05f));
        }
        Bell(b, 0f, 987.77f, 0.5f, 0.12f, 0.3f);
        Bell(b, 0.09f, 1318.5f, 0.55f, 0.35f, 0.3f);
        Bell(b, 0.09f, 1661.2f, 0.4f, 0.35f, 0.25f);
        return Finish(b, 0.6f);
    }
}
