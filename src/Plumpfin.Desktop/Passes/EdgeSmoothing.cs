using System.Numerics;
using Plumpfin.Platform.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// Edge smoothing where nothing multisamples: the sky and the 3D pass are drawn into a texture of the window's
/// size, which goes to the screen through a filter that softens the stairs along edges.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private readonly Shader shader;
    private readonly int locLast;
    private RenderTexture2D target;

    private readonly record struct Int2(int X, int Y);

    public EdgeSmoothing(bool wanted)
    {
        if (!wanted) return;
        shader = Raylib.LoadShaderFromMemory(Shaders.BackgroundVertex, Shaders.SmoothFragment);
        Usable = Renderer.IsUsable(shader);
        if (Usable) locLast = Raylib.GetShaderLocation(shader, "last");
    }

    /// <summary>Whether the filter compiled (and was asked for).</summary>
    public bool Usable { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether the target would have to be made anew for a window <paramref name="w"/> × <paramref name="h"/>.</summary>
    public bool Fits(int w, int h) => Width == w && Height == h;

    /// <summary>Starts drawing into the target, made anew when the window's size changed.</summary>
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

    /// <summary>The 3D pass to the screen through the filter, around <paramref name="covered"/> if a panel will paint over it.</summary>
    public void Present(int w, int h, bool occluded, UiRect covered)
    {
        Raylib.SetShaderValue(shader, locLast, new Int2(w - 1, h - 1), ShaderUniformDataType.IVec2);
        // it covers the screen: nothing behind it to blend with
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        if (!occluded) Band(0, 0, w, h, h);
        else
        {
            // whole pixels inside the panel's sure rectangle are left as they are: it paints over them
            float x0 = MathF.Ceiling(covered.X), y0 = MathF.Ceiling(covered.Y);
            var hole = new UiRect(x0, y0, MathF.Floor(covered.Right) - x0, MathF.Floor(covered.Bottom) - y0);
            Span<UiRect> bands = stackalloc UiRect[4];
            int n = UiOccluder.Around(new UiRect(0, 0, w, h), hole, bands);
            for (int k = 0; k < n; k++) Band((int)bands[k].X, (int)bands[k].Y, (int)bands[k].W, (int)bands[k].H, h);
        }
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A band of the window (pixels, from the top left) from the same place of the render texture.</summary>
    private void Band(int x, int y, int bw, int bh, int h)
    {
        if (bw <= 0 || bh <= 0) return;
        // a render texture is stored bottom-up
        Raylib.DrawTexturePro(target.Texture, new Rectangle(x, h - y - bh, bw, -bh), new Rectangle(x, y, bw, bh), Vector2.Zero, 0, RColor.White);
    }

    public void Dispose()
    {
        if (Usable) Raylib.UnloadShader(shader);
        if (Width > 0) Raylib.UnloadRenderTexture(target);
    }
}
