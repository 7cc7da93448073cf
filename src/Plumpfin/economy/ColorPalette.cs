/*
 * Turns a running position into a colour on one of three ramps, which level, sky and furniture
 * code can sample with any number from 0 up. The three getters differ only in their array and
 * share one interpolation. The shop preview is painted pixel by pixel from the same getters, so it
 * shows the real ramps, and is kept after the first request. Equipping hands the palette to
 * PaletteLook, which recolours the scene.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Economy;

/// <summary>A look for the game: three cyclic colour ramps (level surfaces, sky, furniture) and the score colours.</summary>
public sealed class ColorPalette : Shoppable
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Color[] towerColors = [Color.White];
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Color[] backgroundColors = [Color.White];
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Color[] pillarColors = [Color.White];
    public Color ScoreRegular = new(1f, 1f, 1f, 1f);
    public Color ScorePerfect = new(0.184f, 0.957f, 1f, 1f);
    public Color ScoreBonus = new(1f, 0.98f, 0.506f, 1f);

    /// <summary>Bought or equipped: the game's look follows it.</summary>
    public override void Equip() => PaletteLook.Instance?.Apply(this);

    /// <summary>
    /// Painted once and kept: colours changed after the first call do not reach the preview.
    /// </summary>
    public override UiTexture? GetPreviewImage() => previewImage ??= MakePreview();

    public Color GetTowerColor(float progress) => GetInterpolatedColorFromArray(towerColors, progress);
    public Color GetBackgroundColor(float progress) => GetInterpolatedColorFromArray(backgroundColors, progress);
    public Color GetPillarColor(float progress) => GetInterpolatedColorFromArray(pillarColors, progress);

    /// <summary>The ramp at <paramref name="progress"/> (0 or more): smoothstep between neighbours, the last blending back into the first.</summary>
    public static Color GetInterpolatedColorFromArray(Color[] colors, float progress)
    {
        // The whole part picks the entry, the rest the blend. With three colours, 2.25 gives i =
        // 2, a = colors[2], b = colors[0], f = 0.25 and t = 0.156. A whole number gives t = 0 and
        // so the entry itself. The array needs at least one colour, since its length is the
        // divisor.
        int i = (int)MathF.Floor(progress);
        int n = colors.Length;
        var a = colors[i % n];
        var b = colors[(i + 1) % n];
        float f = Math.Clamp(progress - i, 0f, 1f);
        float t = f * f * (3f - 2f * f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public const int PreviewSize = 96;

    // a little window onto the look: the sky ramp from top to bottom, hills of the surface colours, furniture
    // posts, and a dot of each score colour
    private UiTexture MakePreview()
    {
        const int s = PreviewSize;
        var tex = new UiTexture(s, s);
        for (int y = 0; y < s; y++)
        {
            // One less than the length keeps the sky from wrapping: three colours run from 0 to
            // about 1.98, ending close to the last. A single colour gives 0 throughout.
            var sky = GetBackgroundColor(y / (float)s * Math.Max(0, backgroundColors.Length - 1) * 0.999f);
            for (int x = 0; x < s; x++)
            {
                float fx = x / (float)s;
                var c = sky;
                // Distance from the middle of the current quarter of the width: four posts, each
                // three pixels wide at size 96.
                float post = MathF.Abs((fx * 4f) % 1f - 0.5f);
                if (post < 0.07f && y > s * 0.38f) c = GetPillarColor(fx * pillarColors.Length);
                float hill = s * (0.62f + 0.1f * StableMath.Sin(fx * 7f));
                // Painted after the posts, so the hill covers their feet.
                if (y > hill) c = GetTowerColor(fx * (towerColors.Length - 1) * 0.999f);
                // The first rows under the hill's outline are lightened into a crest.
                if (y > hill && y < hill + 3) c = Color.Lerp(c, Color.White, 0.35f);
                tex.SetPixel(x, y, c);
            }
        }
        Dot(tex, 0.22f, ScoreRegular);
        Dot(tex, 0.5f, ScorePerfect);
        Dot(tex, 0.78f, ScoreBonus);
        tex.Apply();
        return tex;
    }

    private static void Dot(UiTexture tex, float fx, Color c)
    {
        // At size 96 the radius is 8 and the centre row 17, which keeps the dots above the posts,
        // whose first row is 37.
        int s = tex.Width, cx = (int)(fx * s), cy = (int)(s * 0.18f), r = s / 11;
        for (int y = cy - r - 1; y <= cy + r + 1; y++)
            for (int x = cx - r - 1; x <= cx + r + 1; x++)
            {
                // Squared distances need no root: with r = 8, up to 64 is filled and 65 to 81
                // becomes the dark rim.
                int dx = x - cx, dy = y - cy, d2 = dx * dx + dy * dy;
                if (x < 0 || y < 0 || x >= s || y >= s) continue;
                if (d2 <= r * r) tex.SetPixel(x, y, c);
                else if (d2 <= (r + 1) * (r + 1)) tex.SetPixel(x, y, new Color(0.17f, 0.11f, 0.3f, 1f));
            }
    }
}
