/*
 * Evaluates a curve through time-sorted keys that are fixed at construction. Evaluate returns the
 * end values outside the key range, and otherwise finds the two keys around t and blends their
 * values and tangents.
 */
namespace Plumpfin.Platform.Tweening;

/// <summary>A sampled curve: keys (time, value) joined by cubic Hermite segments; flat outside its keys.</summary>
public sealed class Curve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

    private readonly Key[] keys;

    public Curve(params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        // Sorts a copy, so the caller's array keeps its order and later changes to it do not reach
        // the curve.
        this.keys = (Key[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Key> Keys => keys;

    /// <summary>Straight line from (0, 0) to (1, 1).</summary>
    public static Curve Linear() => new(new Key(0, 0, 1, 1), new Key(1, 1, 1, 1));

    /// <summary>Smooth start and end from (0, 0) to (1, 1).</summary>
    public static Curve EaseInOut() => new(new Key(0, 0), new Key(1, 1));

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time) return last.Value;
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (t - a.Time) / span;
        float u2 = u * u, u3 = u2 * u;
        // Tangents are slopes per unit of time, hence the factor span. EaseInOut at 0.25 has zero
        // tangents and gives h01 = 0.15625.
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
