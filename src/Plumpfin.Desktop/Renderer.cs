using System.Diagnostics;
using System.Numerics;
using Plumpfin.Desktop.Passes;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>
/// Draws a scene frame with Raylib as a list of passes (<see cref="RenderFrame"/>): the sky, the lit solids, the
/// transparents and particles, the edge smoothing, the world texts, the designer's overlay when on, then the UI
/// canvas. It owns every native drawing resource and frees them in <see cref="Dispose"/>. A frame allocates nothing:
/// the draw lists are kept and sorted in place.
/// </summary>
internal sealed class Renderer : IFrameRenderer, IDisposable
{
    private readonly DrawLists lists = new();
    private readonly ViewVolume view = new();
    private readonly LitMeshes meshes;
    private readonly SkyPass sky;
    private readonly OpaquePass opaque = new();
    private readonly ParticleDrawer particles = new();
    private readonly SceneTarget target;
    private readonly QualityController quality = new(1 / 60.0);
    private readonly TextDrawer text;
    private readonly UiPass ui;
    private readonly FramePacing pacing = new();
    private readonly DrawnProbe probe = new();
    private readonly DebugOverlay overlay = new();
    private bool disposed;

    /// <summary>What went wrong while the renderer was made, for the log (the scene may not exist yet).</summary>
    public List<string> Problems { get; } = new();

    /// <param name="smoothEdges">Smooth the 3D pass's edges in a post pass (for a window without multisampling).</param>
    public Renderer(string contentDir, bool smoothEdges)
    {
        meshes = new LitMeshes(Problems);
        sky = new SkyPass(Problems);
        target = new SceneTarget(smoothEdges);
        text = new TextDrawer(Path.Combine(contentDir, "fonts", Plumpfin.SceneSetup.GameScene.FontFile));
        ui = new UiPass(text);
    }

    internal static bool IsUsable(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>One refresh of the display: the time a frame must fit in before pictures are held back.</summary>
    public double RefreshSeconds
    {
        get => pacing.RefreshSeconds;
        set => pacing.RefreshSeconds = quality.RefreshSeconds = value;
    }

    /// <summary>The shortest time between pictures (one refresh), or 0 to show each as soon as it is drawn.</summary>
    public double FrameSeconds
    {
        get => pacing.FrameSeconds;
        set => pacing.FrameSeconds = value;
    }

    /// <summary>The 3D pass's resolution scale this frame (1: the window's), for the frame timings.</summary>
    public float Scale => quality.Scale;

    /// <summary>Follows one renderer's drawn position (<see cref="DrawnProbe"/>), for the frame timings.</summary>
    public DrawnProbe Probe => probe;

    /// <summary>When the last picture went to the screen (a <see cref="Stopwatch"/> timestamp), and how many have.</summary>
    public long LastShown => pacing.LastShown;
    public int Shown => pacing.ShownCount;

    /// <summary>The designer's overlay, drawn over the world texts while on.</summary>
    public DebugOverlay Overlay => overlay;

    public void Draw(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        pacing.Begin();
        bool targeted = RenderFrame(scene);
        quality.Record(pacing.End(holdable: targeted, start));
    }

    /// <summary>Draws the scene once more and saves it as a PNG at exactly <paramref name="path"/>.</summary>
    public bool SaveScreenshot(Scene scene, string path)
    {
        // a held picture goes out during the drawing below, which leaves the screen's own frame open
        pacing.Begin();
        RenderFrame(scene);
        bool ok = Screenshot.Save(path);
        pacing.Show();
        return ok;
    }

    /// <summary>Draws the frame into the back buffer; true when its 3D pass went through its own target.</summary>
    private bool RenderFrame(Scene scene)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var cam = scene.MainCamera;
        lists.Collect(scene);
        sky.BeginFrame(scene, cam);
        var fit = CanvasFit.For(w, h);
        // before the 3D, which skips what an opaque panel will cover
        var cover = UiCover.Find(scene, fit, w, h);

        quality.Mode = scene.Screen.Quality;
        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // the filter reads the texture texel for pixel, so a window drawn at another scale than its size goes unsmoothed
        bool smooth = quality.Smoothed && target.CanSmooth && w > 0 && h > 0 && (int)screen.X == w && (int)screen.Y == h;
        bool scaled = quality.Scale < 1f && w > 0 && h > 0;
        bool targeted = smooth || scaled;
        int tw = scaled ? Math.Max(1, (int)MathF.Round(w * quality.Scale)) : w;
        int th = scaled ? Math.Max(1, (int)MathF.Round(h * quality.Scale)) : h;
        if (scaled) screen = new Vector2(tw, th);
        // the held picture goes out before anything is drawn over it or its target is made anew
        if (!targeted || !target.Fits(tw, th)) pacing.ShowHeld();
        if (targeted) target.Begin(tw, th);
        if (cam == null)
        {
            sky.DrawScreen(tw, th);
            probe.Skip();
        }
        else Draw3D(scene, cam, screen, cover, w, h);
        if (targeted)
        {
            target.End();
            pacing.ShowHeld();
            target.Present(w, h, smooth, cover.Any, cover.Rect);
        }
        if (cam != null) WorldTextPass.Draw(lists, cam, view, text, w, h);
        if (cam != null && overlay.On) overlay.Draw(scene, view, text, w, h);
        ui.Draw(scene, fit, cover, sky, w, h);
        lists.Release();
        return targeted;
    }

    /// <summary>The sky and everything lit, in the 3D mode of <paramref name="cam"/>.</summary>
    private void Draw3D(Scene scene, Camera cam, Vector2 screen, in UiCover cover, int w, int h)
    {
        // the sky covers every pixel the solids leave, so only depth starts fresh
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        view.SetUp(cam, h);
        probe.Sample(view, w, h);
        meshes.BeginFrame(view, sky, screen, (float)scene.Clock.RealTime);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Camera);
        Rlgl.DisableColorBlend();
        if (cover.Any) OpaquePass.Occlude(view, cover.Rect, w, h);
        opaque.Draw(lists, view, meshes);
        // after the solids, so the pixels they cover skip it
        sky.DrawBehind(view);
        Rlgl.EnableColorBlend();
        TransparentPass.Draw(lists, view, meshes);
        particles.Draw(scene, cam);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        text.Dispose();
        particles.Dispose();
        meshes.Dispose();
        sky.Dispose();
        target.Dispose();
    }
}
