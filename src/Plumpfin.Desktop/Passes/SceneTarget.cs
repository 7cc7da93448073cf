using System.Numerics;
using Plumpfin.Platform.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// The sky and the 3D pass drawn into a texture rather than straight to the screen: at the window's size, to go
/// to the screen through a filter that smooths the stairs along edges (where nothing multisamples), or at a lower
/// resolution, scaled up, for a machine that cannot draw every pixel in time.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private readonly Shader smoothShader;
    private readonly int locLast;
    private RenderTexture2D target;

    private readonly record struct Int2(int X, int Y);

    /// <param name="smoothing">Whether to make the edge filter (for a window without multisampling).</param>
    public SceneTarget(bool smoothing)
    {
        if (!smoothing) return;
        smoothShader = Raylib.LoadShaderFromMemory(Shaders.BackgroundVertex, Shaders.SmoothFragment);
        CanSmooth = Renderer.IsUsable(smoothShader);
        if (CanSmooth) locLast = Raylib.GetShaderLocation(smoothShader, "last");
    }

    /// <summary>Whether the edge filter compiled (and was asked for).</summary>
    public bool CanSmooth { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether the target is already <paramref name="w"/> × <paramref name="h"/>.</summary>
    public bool Fits(int w, int h) => Width == w && Height == h;

    /// <summary>Starts drawing into a target of <paramref name="w"/> × <paramref name="h"/>, made anew when the size changed.</summary>
    public void Begin(int w, int h)
    {
        if (!Fits(w, h))
        {
            if (Width > 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Width = w;
            Height = h;
        }
        Raylib.BeginTextureMode(target);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>
    /// The target to the window (<paramref name="w"/> × <paramref name="h"/>): through the edge filter when it is the
    /// window's size and <paramref name="smooth"/>, else stretched. Around <paramref name="covered"/> if a panel will
    /// paint over it.
    /// </summary>
    public void Present(int w, int h, bool smooth, bool occluded, UiRect covered)
    {
        smooth &= CanSmooth && Fits(w, h);
        if (smooth) Raylib.SetShaderValue(smoothShader, locLast, new Int2(w - 1, h - 1), ShaderUniformDataType.IVec2);
        // it covers the screen: nothing behind it to blend with
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (smooth) Raylib.BeginShaderMode(smoothShader);
        if (!occluded) Band(0, 0, w, h, w, h);
        else
        {
            // whole pixels inside the panel's sure rectangle are left as they are: it paints over them
            float x0 = MathF.Ceiling(covered.X), y0 = MathF.Ceiling(covered.Y);
            var hole = new UiRect(x0, y0, MathF.Floor(covered.Right) - x0, MathF.Floor(covered.Bottom) - y0);
            Span<UiRect> bands = stackalloc UiRect[4];
            int n = UiOccluder.Around(new UiRect(0, 0, w, h), hole, bands);
            for (int k = 0; k < n; k++) Band((int)bands[k].X, (int)bands[k].Y, (int)bands[k].W, (int)bands[k].H, w, h);
        }
        if (smooth) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A band of the window (pixels, from the top left) from the same place of the target.</summary>
    private void Band(int x, int y, int bw, int bh, int w, int h)
    {
        if (bw <= 0 || bh <= 0) return;
        float sx = (float)Width / w, sy = (float)Height / h;
        // a render texture is stored bottom-up
        var source = new Rectangle(x * sx, (h - y - bh) * sy, bw * sx, -bh * sy);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(x, y, bw, bh), Vector2.Zero, 0, RColor.White);
    }

    public void Dispose()
    {
        if (CanSmooth) Raylib.UnloadShader(smoothShader);
        if (Width > 0) Raylib.UnloadRenderTexture(target);
    }
}
