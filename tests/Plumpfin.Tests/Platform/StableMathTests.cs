using System.Numerics;
using Plumpfin.Platform;

namespace Plumpfin.Tests.Platform;

public sealed class StableMathTests
{
    private static Matrix4x4 Pose(GameRandom r) =>
        Matrix4x4.CreateScale(r.Range(0.2f, 3f), r.Range(0.2f, 3f), r.Range(0.2f, 3f))
        * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f))))
        * Matrix4x4.CreateTranslation(r.Range(-50f, 50f), r.Range(-50f, 50f), r.Range(-5f, 5f));

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(expected[i, j] - actual[i, j]) <= tolerance * (1f + MathF.Abs(expected[i, j])), $"[{i},{j}]: {expected[i, j]} against {actual[i, j]}");
    }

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
            var q1 = Quaternion.Normalize(new Quaternion(w.AsVector3(), w.W));
            var q2 = Quaternion.Normalize(new Quaternion(z.AsVector3(), z.W));
            Near(Quaternion.Lerp(q1, q2, t).AsVector4(), StableMath.Lerp(q1, q2, t).AsVector4());
        }
    }

    [Fact]
    public void A_matrix_without_an_inverse_is_refused()
    {
        Assert.False(StableMath.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out var inverse));
        Assert.True(float.IsNaN(inverse.M11));
    }
}
