using System.Numerics;
using Plumpfin.Level.Content;
using Plumpfin.Platform;

namespace Plumpfin.LevelCheck;

/// <summary>
/// Someone steering the fish: asked every frame whether the finger is down. One instance plays one attempt
/// (players keep state: a seeded rhythm, the time of the last landing).
/// </summary>
public abstract class Player
{
    public abstract bool Wants(in Moment m);

    /// <summary>
    /// The players who do not look at the piece, as the playtests showed them: none of them may park the fish or
    /// throw it off the level, and their pass rates set a piece's difficulty.
    /// </summary>
    public static readonly (string Name, Func<Player> Make)[] Blind =
    {
        ("idle", () => new Steady(0f, 1f, 0f)),
        ("held", () => new Steady(1f, 1f, 0f)),
        ("random 1", () => new RandomRhythm(1)),
        ("random 2", () => new RandomRhythm(2)),
        ("random 3", () => new RandomRhythm(3)),
        ("random 4", () => new RandomRhythm(4)),
        ("steady 0.5/1.5", () => new Steady(0.5f, 1.5f, 0f)),
        ("steady 0.5/1.5 late", () => new Steady(0.5f, 1.5f, 0.75f)),
        ("steady 0.8/1.3", () => new Steady(0.8f, 1.3f, 0f)),
        ("steady 0.8/1.3 late", () => new Steady(0.8f, 1.3f, 0.65f)),
        ("steady 1/2", () => new Steady(1f, 2f, 0f)),
        ("steady 1/2 late", () => new Steady(1f, 2f, 1f)),
        ("taps ~0.3 s", () => new ExponentialTaps(0.3f, 11)),
        ("taps ~0.3 s b", () => new ExponentialTaps(0.3f, 12)),
        ("taps ~0.7 s", () => new ExponentialTaps(0.7f, 13)),
        ("taps ~0.7 s b", () => new ExponentialTaps(0.7f, 14)),
        ("taps ~1.5 s", () => new ExponentialTaps(1.5f, 15)),
        ("taps ~1.5 s b", () => new ExponentialTaps(1.5f, 16)),
        ("mash 0.15 s", () => new Steady(0.075f, 0.15f, 0f)),
        ("long holds", () => new Steady(2.5f, 2.75f, 0f)),
        ("puff on landing", () => new PuffOnLanding()),
    };

    /// <summary>The same hold every period, starting <c>phase</c> seconds into it; hold 0 is idle, hold = period is held.</summary>
    public sealed class Steady(float hold, float period, float phase) : Player
    {
        public override bool Wants(in Moment m) => hold > 0f && (hold >= period || (m.Seconds + phase) % period < hold);
    }

    /// <summary>Holds of 0.15–0.9 s and pauses of 0.2–1.2 s, seeded.</summary>
    public sealed class RandomRhythm(int seed) : Player
    {
        private readonly Random rng = new(seed);
        private float next = -1f;
        private bool down;

        public override bool Wants(in Moment m)
        {
            if (next < 0f) next = (float)rng.NextDouble() * 0.6f;
            if (m.Seconds >= next)
            {
                down = !down;
                next = m.Seconds + (down ? 0.15f + (float)rng.NextDouble() * 0.75f : 0.2f + (float)rng.NextDouble() * 1.0f);
            }
            return down;
        }
    }

    /// <summary>Presses and pauses whose lengths are drawn from an exponential law of the given mean (a frame at least).</summary>
    public sealed class ExponentialTaps(float mean, int seed) : Player
    {
        private readonly Random rng = new(seed);
        private float next = -1f;
        private bool down;

        public override bool Wants(in Moment m)
        {
            if (next < 0f) next = Draw();
            if (m.Seconds >= next)
            {
                down = !down;
                next = m.Seconds + Draw();
            }
            return down;
        }

        private float Draw() => MathF.Max(1f / 60f, -mean * StableMath.Log(1f - (float)rng.NextDouble()));
    }

    /// <summary>Small in the air; a puff of 0.4 s each time the fish lands after a flight.</summary>
    public sealed class PuffOnLanding : Player
    {
        private float airborne, until = -1f;

        public override bool Wants(in Moment m)
        {
            if (m.OnGround)
            {
                if (airborne > 0.2f) until = m.Seconds + 0.4f;
                airborne = 0f;
            }
            else airborne += 1f / 60f;
            return m.Seconds < until;
        }
    }

    /// <summary>
    /// The piece's own solution: puffed inside its solution zones; when the fish has come to rest, briefly the other
    /// way (a player who sees it stuck tries the other verb).
    /// </summary>
    public sealed class Solution(PuffZone[] zones) : Player
    {
        private float slowFor, holdUntil = -1f, restUntil = -1f;

        public override bool Wants(in Moment m)
        {
            bool inZone = InZone(zones, m.Local);
            slowFor = m.Speed < 1f ? slowFor + 1f / 60f : 0f;
            if (slowFor > 0.5f && m.Seconds > restUntil) { holdUntil = m.Seconds + 0.5f; restUntil = m.Seconds + 1.2f; slowFor = 0f; }
            return m.Seconds < holdUntil ? !inZone : inZone;
        }
    }

    public static bool InZone(PuffZone[] zones, Vector2 p)
    {
        foreach (var z in zones)
            if (z.Contains(p)) return true;
        return false;
    }

    /// <summary>Plays back a recorded finger frame by frame, then one puff from <c>start</c> s lasting <c>hold</c> s, and nothing else.</summary>
    public sealed class Timed(bool[] prefix, float start, float hold) : Player
    {
        private int frame;

        public override bool Wants(in Moment m)
        {
            int f = frame++;
            if (f < prefix.Length) return prefix[f];
            return m.Seconds >= start && m.Seconds < start + hold;
        }
    }
}
