/*
 * Compares StableMath with System.Numerics and MathF in three ways. Matrix, vector and quaternion
 * operations run on random poses and must agree within a tolerance relative to the expected size.
 * The scalar functions are swept over random inputs, then over a fixed set of edge values, and
 * must be at most one float step away. Both scalar tests read the Functions table and pick inputs
 * by its name strings, so a new row is tested by both but gets the default ranges unless its name
 * is added to those conditions.
 */
using System.Numerics;
using Plumpfin.Platform;

namespace Plumpfin.Tests.Platform;

public sealed class StableMathTests
{
    /// <summary>
    /// Row-vector order: scale acts first, then rotation, then translation. Scale factors start at
    /// 0.2, which keeps the determinant away from zero so the pose can be inverted.
    /// </summary>
    private static Matrix4x4 Pose(GameRandom r) =>
        Matrix4x4.CreateScale(r.Range(0.2f, 3f), r.Range(0.2f, 3f), r.Range(0.2f, 3f))
        * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f))))
        * Matrix4x4.CreateTranslation(r.Range(-50f, 50f), r.Range(-50f, 50f), r.Range(-5f, 5f));

    /// <summary>
    /// The tolerance grows with the entry: at 1e-5 an expected 50 may be off by 5.1e-4, while an
    /// expected 0 may still be off by 1e-5 because of the added 1.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(expected[i, j] - actual[i, j]) <= tolerance * (1f + MathF.Abs(expected[i, j])), $"[{i},{j}]: {expected[i, j]} against {actual[i, j]}");
    }

    /// <summary>
    /// Callers pad shorter vectors with zeros, which change neither the distance nor the length.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) <= 1e-4f * (1f + expected.Length()), $"{expected} against {actual}");

    // each is the runtime's own to within rounding (on an FMA machine, bit for bit), so a slip in writing one out shows
    [Fact]
    public void Each_operation_agrees_with_the_runtimes_to_within_rounding()
    {
        var r = new GameRandom(5);
        for (int n = 0; n < 200; n++)
        {
            Matrix4x4 a = Pose(r), b = Pose(r);
            Near(a * b, StableMath.Multiply(a, b), 1e-5f);
            Assert.True(StableMath.Invert(a, out var inverse));
            Matrix4x4.Invert(a, out var expected);
            Near(expected, inverse, 1e-4f);
            // Multiplying back to the identity tests the inverse without leaning on the runtime's
            // own inverse.
            Near(Matrix4x4.Identity, StableMath.Multiply(a, inverse), 1e-4f);

            var v = new Vector3(r.Range(-20f, 20f), r.Range(-20f, 20f), r.Range(-20f, 20f));
            Near(new Vector4(Vector3.Transform(v, a), 0), new Vector4(StableMath.Transform(v, a), 0));
            var m = Matrix3x2.CreateRotation(r.Range(-3f, 3f)) * Matrix3x2.CreateTranslation(r.Range(-9f, 9f), r.Range(-9f, 9f));
            var p = new Vector2(v.X, v.Y);
            Near(new Vector4(Vector2.Transform(p, m), 0, 0), new Vector4(StableMath.Transform(p, m), 0, 0));

            float t = r.Range(0f, 1f);
            var w = new Vector4(v, r.Range(-5f, 5f));
            var z = new Vector4(r.Range(-5f, 5f), r.Range(-5f, 5f), r.Range(-5f, 5f), r.Range(-5f, 5f));
            Near(Vector4.Lerp(w, z, t), StableMath.Lerp(w, z, t));
            Near(new Vector4(Vector3.Lerp(v, w.AsVector3(), t), 0), new Vector4(StableMath.Lerp(v, w.AsVector3(), t), 0));
            Near(new Vector4(Vector2.Lerp(p, z.AsVector2(), t), 0, 0), new Vector4(StableMath.Lerp(p, z.AsVector2(), t), 0, 0));
            // Quaternion.Lerp flips one input when the dot product is negative and normalises the
            // result, so random pairs exercise both branches.
            var q1 = Quaternion.Normalize(new Quaternion(w.AsVector3(), w.W));
            var q2 = Quaternion.Normalize(new Quaternion(z.AsVector3(), z.W));
            Near(Quaternion.Lerp(q1, q2, t).AsVector4(), StableMath.Lerp(q1, q2, t).AsVector4());
        }
    }

    [Fact]
    public void A_matrix_without_an_inverse_is_refused()
    {
        // The zero Y scale makes the determinant 1 * 0 * 1 = 0.
        Assert.False(StableMath.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out var inverse));
        Assert.True(float.IsNaN(inverse.M11));
    }

    /// <summary>
    /// One-argument functions ignore the second parameter so that every row fits one delegate type.
    /// </summary>
    private static readonly (string Name, Func<float, float, float> Ours, Func<float, float, float> Runtime)[] Functions =
    [
        ("sin", (x, _) => StableMath.Sin(x), (x, _) => MathF.Sin(x)),
        ("cos", (x, _) => StableMath.Cos(x), (x, _) => MathF.Cos(x)),
        ("tan", (x, _) => StableMath.Tan(x), (x, _) => MathF.Tan(x)),
        ("exp", (x, _) => StableMath.Exp(x), (x, _) => MathF.Exp(x)),
        ("log", (x, _) => StableMath.Log(x), (x, _) => MathF.Log(x)),
        ("atan", (x, _) => StableMath.Atan(x), (x, _) => MathF.Atan(x)),
        ("asin", (x, _) => StableMath.Asin(x), (x, _) => MathF.Asin(x)),
        ("acos", (x, _) => StableMath.Acos(x), (x, _) => MathF.Acos(x)),
        ("cbrt", (x, _) => StableMath.Cbrt(x), (x, _) => MathF.Cbrt(x)),
        ("pow", StableMath.Pow, MathF.Pow),
        ("atan2", StableMath.Atan2, MathF.Atan2),
    ];

    /// <summary>
    /// Counts the representable floats between two values. Two NaNs agree, and a NaN against a
    /// number is as far apart as possible.
    /// </summary>
    private static int UlpsApart(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : int.MaxValue;
        if (a == b) return 0;
        // ordered as integers, negatives mirrored
        static long Key(float f) => BitConverter.SingleToInt32Bits(f) is var i && i < 0 ? int.MinValue - (long)i : i;
        // Keys are long because the infinities lie 4278190080 steps apart, more than an int holds,
        // so the result is capped. Both zeros get key 0, and the smallest negative float gets -1.
        return (int)Math.Min(int.MaxValue, Math.Abs(Key(a) - Key(b)));
    }

    // a wrong coefficient or a slip in a range reduction shows as more than a rounding apart somewhere
    [Fact]
    public void Each_function_is_the_runtimes_to_within_a_rounding()
    {
        var r = new GameRandom(11);
        foreach (var (name, ours, runtime) in Functions)
            for (int n = 0; n < 20000; n++)
            {
                float x = n % 2 == 0 ? r.Range(-100f, 100f) : r.Range(-2f, 2f), y = r.Range(-4f, 4f);
                // The name pattern is tested as a whole before the &&, so every third round is
                // made non-negative for all three. Negative input to log gives NaN on both sides,
                // which counts as agreement.
                if (name is "log" or "pow" or "cbrt" && n % 3 == 0) x = MathF.Abs(x);
                if (name is "asin" or "acos") x = r.Range(-1f, 1f);
                // Within 80 either way the result is neither infinite nor subnormal.
                if (name == "exp") x = r.Range(-80f, 80f);
                Assert.True(UlpsApart(ours(x, y), runtime(x, y)) <= 1, $"{name}({x:R}, {y:R}): {ours(x, y):R} against {runtime(x, y):R}");
            }
    }

    public static TheoryData<string, float, float> Edges()
    {
        // The last value is subnormal. Pow and atan2 take all 13 * 13 pairs, the others 13 values
        // with y = 0.
        float[] values = [0f, -0f, 1f, -1f, 2f, -2f, 0.5f, 3f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-30f, 3e-39f];
        var data = new TheoryData<string, float, float>();
        foreach (var (name, _, _) in Functions)
            foreach (var x in values)
                foreach (var y in name is "pow" or "atan2" ? values : [0f])
                    data.Add(name, x, y);
        return data;
    }

    // zeros, signs, infinities, NaN and negative bases answer as the runtime's do
    [Theory]
    [MemberData(nameof(Edges))]
    public void At_the_edges_each_function_answers_as_the_runtimes(string name, float x, float y)
    {
        var (_, ours, runtime) = Array.Find(Functions, f => f.Name == name);
        float a = ours(x, y), b = runtime(x, y);
        // UlpsApart treats 0 and -0 as equal, so the sign is compared separately, except for NaN.
        Assert.True(UlpsApart(a, b) <= 1 && (float.IsNaN(b) || float.IsNegative(a) == float.IsNegative(b)),
            $"{name}({x:R}, {y:R}): {ours(x, y):R} against {runtime(x, y):R}");
    }
}
