using System.Numerics;

namespace Plumpfin.Platform;

/// <summary>
/// The vector and matrix operations whose runtime versions round differently by CPU: the runtime fuses their
/// multiply-adds where the CPU has FMA (AVX2 machines) and rounds twice where it has not, so a replay moved the fish
/// on another machine. These fuse always, in the same order as the runtime's fused path, so today's results stay as
/// they were on FMA machines and are the same on every other. The rest of System.Numerics (dot products, lengths,
/// normalising, cross products, quaternion products and rotations, Matrix3x2 products and inverses) rounds the same everywhere.
/// The build bans the runtime's versions in the game (BannedSymbols.txt).
/// </summary>
public static class StableMath
{
    public static float Lerp(float a, float b, float t) => MathF.FusedMultiplyAdd(a, 1f - t, b * t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.FusedMultiplyAdd(a, new Vector2(1f - t), b * t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.FusedMultiplyAdd(a, new Vector3(1f - t), b * t);

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.FusedMultiplyAdd(a, new Vector4(1f - t), b * t);

    /// <summary>The normalised blend along the shorter way round, as <see cref="Quaternion"/>'s own.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Lerp(a.AsVector4(), b.AsVector4(), t).AsQuaternion());
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/> (row vectors, as <c>a * b</c>).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        var m = default(Matrix4x4);
        m.X = Row(a.X, b);
        m.Y = Row(a.Y, b);
        m.Z = Row(a.Z, b);
        m.W = Row(a.W, b);
        return m;
    }

    // a row through b: x, y, z and w of it times b's rows, summed in that order, each add fused with its product
    private static Vector4 Row(Vector4 r, in Matrix4x4 b) =>
        Vector4.FusedMultiplyAdd(new Vector4(r.W), b.W, Vector4.FusedMultiplyAdd(new Vector4(r.Z), b.Z, Vector4.FusedMultiplyAdd(new Vector4(r.Y), b.Y, r.X * b.X)));

    /// <summary>The point <paramref name="v"/> (w = 1) through <paramref name="m"/>.</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) =>
        (Vector4.FusedMultiplyAdd(new Vector4(v.Z), m.Z, Vector4.FusedMultiplyAdd(new Vector4(v.Y), m.Y, v.X * m.X)) + m.W).AsVector3();

    /// <summary>The point <paramref name="v"/> through <paramref name="m"/>.</summary>
    public static Vector2 Transform(Vector2 v, in Matrix3x2 m) =>
        Vector2.FusedMultiplyAdd(new Vector2(v.Y), m.Y, v.X * m.X) + m.Z;

    /// <summary>
    /// The inverse by cofactors, in plain arithmetic (the runtime's own takes another path by CPU). False, with NaNs,
    /// when <paramref name="m"/> has no inverse.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;
        float a11 = f * kp_lo - g * jp_ln + h * jo_kn;
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = e * jp_ln - f * ip_lm + h * in_jm;
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);
        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;

        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;
        result = new Matrix4x4(
            a11 * inv, -(b * kp_lo - c * jp_ln + d * jo_kn) * inv, (b * gp_ho - c * fp_hn + d * fo_gn) * inv, -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv, (a * kp_lo - c * ip_lm + d * io_km) * inv, -(a * gp_ho - c * ep_hm + d * eo_gm) * inv, (a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv, -(a * jp_ln - b * ip_lm + d * in_jm) * inv, (a * fp_hn - b * ep_hm + d * en_fm) * inv, -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv, (a * jo_kn - b * io_km + c * in_jm) * inv, -(a * fo_gn - b * eo_gm + c * en_fm) * inv, (a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }
}
