namespace Plumpfin.Platform.Ui;

/// <summary>
/// How far each pixel of a glyph atlas lies from the ink, for drawing a text's outline in one pass instead of as
/// stacked shifted copies: an outline of any width up to <c>reach</c> is then the area nearer than the width.
/// Exact Euclidean distances (two passes of lower envelopes of parabolas), refined by the coverage of the nearest
/// inked pixel so an outline's rim follows the anti-aliased edge rather than whole pixels.
/// </summary>
public static class OutlineField
{
    /// <summary>
    /// <paramref name="coverage"/>: one byte per pixel (0 empty, 255 ink), row by row, <paramref name="width"/> wide.
    /// Returns one byte per pixel: 255 on the ink, falling by 255 / <paramref name="reach"/> per pixel of distance,
    /// 0 from <paramref name="reach"/> pixels out.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> coverage, int width, int height, float reach)
    {
        if (width <= 0 || height <= 0) return [];
        if (coverage.Length < width * height) throw new ArgumentException("coverage is smaller than width × height", nameof(coverage));
        if (!(reach > 0f)) throw new ArgumentOutOfRangeException(nameof(reach), "reach must be positive");
        int n = width * height;
        // squared distance down each column to the nearest inked pixel, and that pixel's row
        var colDist = new float[n];
        var colRow = new int[n];
        int longest = Math.Max(width, height);
        var f = new float[longest];
        var d = new float[longest];
        var at = new int[longest];
        var v = new int[longest];
        var z = new float[longest + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) f[y] = coverage[y * width + x] > 0 ? 0f : float.PositiveInfinity;
            Envelope(f, height, d, at, v, z);
            for (int y = 0; y < height; y++)
            {
                colDist[y * width + x] = d[y];
                colRow[y * width + x] = at[y];
            }
        }
        var field = new byte[n];
        float scale = 255f / reach;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++) f[x] = colDist[row + x];
            Envelope(f, width, d, at, v, z);
            for (int x = 0; x < width; x++)
            {
                int i = row + x;
                float c = coverage[i] / 255f;
                float dist;
                if (c >= 0.5f) dist = 0f;
                else if (float.IsPositiveInfinity(d[x])) dist = reach;
                else
                {
                    // the edge lies past the nearest inked pixel's centre by how much of that pixel is ink beyond half
                    int sx = at[x], sy = colRow[row + sx];
                    float cs = coverage[sy * width + sx] / 255f;
                    dist = MathF.Max(0f, MathF.Sqrt(d[x]) - (cs - 0.5f));
                }
                field[i] = (byte)Math.Clamp(255f - dist * scale + 0.5f, 0f, 255f);
            }
        }
        return field;
    }

    /// <summary>
    /// Lower envelope of the parabolas (q - p)² + f[p] over the finite entries of f[0..n): d[q] is the smallest value
    /// and at[q] the p that gives it; both infinite/-1 where f has no finite entry.
    /// </summary>
    private static void Envelope(float[] f, int n, float[] d, int[] at, int[] v, float[] z)
    {
        int k = -1;
        for (int q = 0; q < n; q++)
        {
            if (float.IsPositiveInfinity(f[q])) continue;
            float fq = f[q] + (float)q * q;
            float s = float.NegativeInfinity;
            while (k >= 0)
            {
                int p = v[k];
                s = (fq - (f[p] + (float)p * p)) / (2f * (q - p));
                if (s > z[k]) break;
                k--;
            }
            k++;
            v[k] = q;
            z[k] = k == 0 ? float.NegativeInfinity : s;
            z[k + 1] = float.PositiveInfinity;
        }
        if (k < 0)
        {
            for (int q = 0; q < n; q++) { d[q] = float.PositiveInfinity; at[q] = -1; }
            return;
        }
        int j = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[j + 1] < q) j++;
            int p = v[j];
            d[q] = (float)(q - p) * (q - p) + f[p];
            at[q] = p;
        }
    }
}
