using PColor = Plumpfin.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop;

internal static class Colors
{
    /// <summary>Our colour as Raylib's bytes, rounded, with its alpha scaled.</summary>
    public static RColor ToRl(PColor c, float alphaScale = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alphaScale, 0f, 1f) * 255f + 0.5f));
}
