using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plumpfin.Platform;

/// <summary>
/// Float arithmetic that gives the same bits on every machine, for everything the game computes: a replay must play
/// alike anywhere. First the vector and matrix operations whose runtime versions fuse their multiply-adds only where
/// the CPU has FMA (AVX2 machines) and round twice elsewhere: these always fuse, in the runtime's order, so every
/// machine gets what an FMA machine's runtime gives. The rest of System.Numerics (dot products, lengths, normalising,
/// cross products, quaternion products and rotations, Matrix3x2 products and inverses) rounds the same everywhere.
/// Then, below, the C library's functions (sine, exponent and the rest). The build bans the runtime's versions in the
/// game (BannedSymbols.txt).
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

    // Sine, cosine, exponent, logarithm and their kin: the runtime's come from the C library, whose results differ
    // from one operating system to another and, in glibc, between its FMA and SSE2 versions. These work in doubles
    // with plain arithmetic only, so every machine gets the same bits: the float nearest the true value, all but
    // always, where the C library's float versions miss it by a rounding now and then.

    // Each is compiled once, optimised, at its first call: a tier-up or an on-stack replacement of its loop in the
    // middle of a run would allocate where steady play must not.

    // pi/2 in three parts of at most 33 significant bits, so that k times each is exact for |k| < 2^20
    private const double PiOver2Hi = 1.5707963267341256e+00, PiOver2Mid = 6.077100506506192e-11, PiOver2Lo = 2.0222662487959506e-21;
    private const double Ln2Hi = 6.93147180369123816490e-01, Ln2Lo = 1.90821492927058770002e-10, Ln2 = 0.69314718055994530942;
    private const double Pi = 3.14159265358979323846, HalfPi = 1.57079632679489661923;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sin(float x)
    {
        if (x == 0) return x;
        double r = Reduce(x, out int q);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? SinNear(r) : -SinNear(r)) : ((q & 2) == 0 ? CosNear(r) : -CosNear(r)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Cos(float x)
    {
        double r = Reduce(x, out int q);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? CosNear(r) : -CosNear(r)) : ((q & 2) == 0 ? -SinNear(r) : SinNear(r)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Tan(float x)
    {
        if (x == 0) return x;
        double r = Reduce(x, out int q);
        double s = SinNear(r), c = CosNear(r);
        return (float)((q & 1) == 0 ? s / c : -c / s);
    }

    /// <summary><paramref name="x"/> less the nearest multiple of pi/2, and which multiple that is (mod 4).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Reduce(float x, out int quadrant)
    {
        double d = x;
        quadrant = 0;
        if (!double.IsFinite(d)) return double.NaN;
        // beyond the split's reach a remainder (exact, so the same everywhere) keeps it bounded: precise enough for any game
        if (Math.Abs(d) > 1e6) d %= 2 * Pi;
        double k = Math.Round(d * (2.0 / Pi));
        if (k == 0) return d;
        quadrant = (int)((long)k & 3);
        return ((d - k * PiOver2Hi) - k * PiOver2Mid) - k * PiOver2Lo;
    }

    // Taylor series, short enough for |r| <= pi/4 to stay well inside a double's precision
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double SinNear(double r)
    {
        double z = r * r;
        return r + r * z * (-1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800
            + z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000)))))));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double CosNear(double r)
    {
        double z = r * r;
        return 1 + z * (-0.5 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800 + z * (1.0 / 479001600
            + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Exp(float x) => (float)Exp((double)x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.7) return double.PositiveInfinity;
        if (x < -745.2) return 0;
        // e^x = 2^k e^r with |r| <= ln 2 / 2
        double k = Math.Round(x * (1 / Ln2));
        double r = (x - k * Ln2Hi) - k * Ln2Lo;
        double p = 1 + r * (1 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720 + r * (1.0 / 5040
            + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800 + r * (1.0 / 479001600 + r * (1.0 / 6227020800)))))))))))));
        return Math.ScaleB(p, (int)k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Log(float x) => (float)Log((double)x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        // x = 2^e m with m in [sqrt(1/2), sqrt(2)); ln m = 2 atanh(s), s = (m - 1) / (m + 1), |s| < 0.18
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }
        double s = (m - 1) / (m + 1), z = s * s;
        double series = 1 + z * (1.0 / 3 + z * (1.0 / 5 + z * (1.0 / 7 + z * (1.0 / 9 + z * (1.0 / 11 + z * (1.0 / 13 + z * (1.0 / 15
            + z * (1.0 / 17 + z * (1.0 / 19 + z * (1.0 / 21 + z * (1.0 / 23)))))))))));
        return e * Ln2 + 2 * s * series;
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, with the runtime's answers for zeros, infinities, NaN and negative bases.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Pow(float x, float y)
    {
        if (y == 0 || x == 1) return 1;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool negative = float.IsNegative(x), odd = false;
        if (negative && float.IsFinite(y))
        {
            if (MathF.Floor(y) != y) return x == 0 || float.IsInfinity(x) ? ((y < 0) == (x == 0) ? float.PositiveInfinity : 0f) : float.NaN;
            odd = MathF.Abs(y % 2f) == 1f;
        }
        float sign = negative && odd ? -1f : 1f;
        double a = Math.Abs((double)x);
        if (a == 0) return sign * (y < 0 ? float.PositiveInfinity : 0f);
        if (double.IsPositiveInfinity(a)) return sign * (y < 0 ? 0f : float.PositiveInfinity);
        if (float.IsInfinity(y)) return a == 1 ? 1f : (a > 1) == (y > 0) ? float.PositiveInfinity : 0f;
        return sign * (float)Exp(y * Log(a));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Atan(float x) => (float)Atan((double)x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        double a = Math.Abs(x), offset = 0;
        bool inverted = a > 1;
        if (inverted) a = 1 / a;
        // atan a = pi/4 + atan((a - 1) / (a + 1)) brings a under tan(pi/8)
        if (a > 0.41421356237309503)
        {
            offset = Pi / 4;
            a = (a - 1) / (a + 1);
        }
        double z = a * a, term = a, sum = a;
        for (int n = 3; n < 80; n += 2)
        {
            term *= -z;
            double next = term / n;
            if (Math.Abs(next) <= 1e-18 * a) break;
            sum += next;
        }
        double r = offset + sum;
        if (inverted) r = HalfPi - r;
        return double.IsNegative(x) ? -r : r;
    }

    /// <summary>The angle of (<paramref name="x"/>, <paramref name="y"/>), with the runtime's answers for zeros and infinities.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Pi : Pi) : y;
        if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y)) return (x > 0 ? Pi / 4 : 3 * Pi / 4) * Math.Sign(y);
            return x > 0 ? (y < 0 ? -0.0 : 0.0) : (y > 0 ? Pi : -Pi);
        }
        if (x == 0 || double.IsInfinity(y)) return y > 0 ? HalfPi : -HalfPi;
        double a = Atan(y / x);
        if (x > 0) return a;
        return y > 0 ? a + Pi : a - Pi;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Asin(float x)
    {
        double d = x;
        return Math.Abs(d) <= 1 ? (float)Atan2(d, Math.Sqrt((1 - d) * (1 + d))) : float.NaN;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Acos(float x)
    {
        double d = x;
        return Math.Abs(d) <= 1 ? (float)Atan2(Math.Sqrt((1 - d) * (1 + d)), d) : float.NaN;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Cbrt(float x)
    {
        double d = x;
        if (d == 0 || !double.IsFinite(d)) return x;
        double a = Math.Abs(d);
        double c = Exp(Log(a) / 3);
        // a step of Newton's method takes it to a double's precision
        c -= (c * c * c - a) / (3 * c * c);
        return (float)(d < 0 ? -c : c);
    }
}
