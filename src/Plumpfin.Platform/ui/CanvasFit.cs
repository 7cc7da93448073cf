using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// Where the 1080 × 1920 canvas sits in a window: scaled to fit, centred, the rest letterboxed. Drawing and
/// pointer hit tests use the same fit so a button is hit where it is drawn.
/// </summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight)
{
    public static CanvasFit For(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float scale = Math.Min(w / Canvas.Width, h / Canvas.Height);
        return new CanvasFit(scale, (w - Canvas.Width * scale) * 0.5f, (h - Canvas.Height * scale) * 0.5f, screenWidth, screenHeight);
    }

    /// <summary>A canvas point (origin top-left, y down) in window pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>A pointer position (pixels, origin bottom-left) in canvas units (origin top-left, y down).</summary>
    public Vector2 PointerToCanvas(Vector2 pointer) =>
        new((pointer.X - OffsetX) / Scale, (ScreenHeight - pointer.Y - OffsetY) / Scale);

    /// <summary>A canvas point as a pointer position (pixels, origin bottom-left).</summary>
    public Vector2 CanvasToPointer(Vector2 canvas) => new(OffsetX + canvas.X * Scale, ScreenHeight - (OffsetY + canvas.Y * Scale));

    /// <summary>From canvas units to window pixels (y down), for painting.</summary>
    public Matrix3x2 Matrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(OffsetX, OffsetY);
}
