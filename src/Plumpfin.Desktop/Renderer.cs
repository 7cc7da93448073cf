using System.Diagnostics;
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Raylib_cs;
using PColor = Plumpfin.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop;

/// <summary>
/// Draws a scene frame with Raylib: the sky, the lit primitives (solids, then transparents back to front), the
/// world texts, then the UI canvas. It owns every native drawing resource and frees them in <see cref="Dispose"/>.
/// A frame allocates nothing: the draw lists are reused and sorted in place.
/// </summary>
internal sealed unsafe class Renderer : IFrameRenderer, IDisposable
{
    // the sky of the camera being drawn (the equipped look's)
    private PColor skyBottom = PColor.Hex("#FFD9B3");
    private PColor skyTop = PColor.Hex("#8FD3FF");

    /// <summary>The key light comes from the upper left, a little in front of the play plane (world space).</summary>
    private static readonly Vector3 LightFromWorld = Vector3.Normalize(new Vector3(-0.45f, 0.6f, -0.66f));

    private const float FogStart = 28f, FogEnd = 140f, FogStrength = 0.85f;

    private static readonly int GradientCenterId = ShaderGlobals.PropertyToId(ShaderGlobals.LevelGradientCenter);

    private readonly Mesh box, cylinder, cone, plane, tube;
    // round shapes in three levels of detail, picked by their size on screen
    private readonly Mesh sphere, sphereMid, sphereLow, torus, torusLow;
    private const float DetailFull = 60f, DetailMid = 16f;
    private Material material;
    // one lighting program per surface pattern, indexed by Pattern: without fog, then the same with fog
    private static readonly int Patterns = Enum.GetValues<Pattern>().Length;
    private readonly LitProgram[] lit = new LitProgram[2 * Patterns];
    private readonly Shader skyShader;
    private readonly bool litOk, skyOk;
    private readonly TextDrawer text;
    private readonly UiPainter ui;
    private readonly ParticleDrawer particles = new();
    private bool disposed;

    /// <summary>What went wrong while the renderer was made, for the log (the scene may not exist yet).</summary>
    public List<string> Problems { get; } = new();

    // edge smoothing where nothing multisamples: the sky and the 3D pass go to a texture, then to the screen
    private readonly Shader smoothShader;
    private readonly bool smoothOk;
    private readonly int locLast;
    private RenderTexture2D target;
    private int targetW, targetH;

    private readonly List<MeshRenderer> solids = new(512);
    private SolidKey[] solidOrder = new SolidKey[512];
    private DepthItem<MeshRenderer>[] transparents = new DepthItem<MeshRenderer>[64];
    private int transparentCount;
    private DepthItem<WorldText>[] worldTexts = new DepthItem<WorldText>[32];
    private int worldTextCount;

    private Camera3D view;
    private Vector3 viewPosRl;
    private Vector3 viewPosWorld;
    // the view's axes and half-angle tangents in world space, for skipping what lies outside it
    private Vector3 viewForward, viewRight, viewUp;
    private float tanHalfV, tanHalfH, viewNear, viewFar;
    /// <summary>Pixels per world unit at distance 1 in front of the camera.</summary>
    private float focalPixels;

    private struct Locations
    {
        public int GradBottom, GradTop, GradShift, ScreenScale;
    }

    private struct LitProgram
    {
        public Shader Shader;
        public Locations Gradient;
        public int PatternColor, Emission, ViewPos, Time;
        public int Mvp, Model, Normal, Diffuse;
        // what the program last received, so an unchanged value is not sent again
        public Vector4 SentPattern, SentDiffuse;
        public float SentEmission;
    }

    private readonly record struct Int2(int X, int Y);

    private struct DepthItem<T>
    {
        public float Depth;
        public T Item;
    }

    /// <summary>A visible solid's depth along the view, its place in <see cref="solids"/> and where it stands.</summary>
    private struct SolidKey
    {
        public float Depth;
        public int Index;
        public Matrix4x4 World;

        public static readonly Comparison<SolidKey> NearFirst = static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index);
    }

    /// <summary>Far first. A cached delegate: sorting through an IComparer would allocate one every call.</summary>
    private static class FarFirst<T>
    {
        public static readonly Comparison<DepthItem<T>> Compare = static (a, b) => b.Depth.CompareTo(a.Depth);
    }

    /// <param name="smoothEdges">Smooth the 3D pass's edges in a post pass (for a window without multisampling).</param>
    public Renderer(string contentDir, bool smoothEdges)
    {
        box = Meshes.Box();
        sphere = Meshes.Sphere(20, 32);
        sphereMid = Meshes.Sphere(12, 18);
        sphereLow = Meshes.Sphere(7, 10);
        cylinder = Meshes.Cylinder();
        cone = Meshes.Cylinder(topRadius: 0f);
        plane = Meshes.Plane();
        torus = Meshes.Torus(40, 16);
        torusLow = Meshes.Torus(20, 8);
        tube = Meshes.Tube();

        material = Raylib.LoadMaterialDefault();
        litOk = true;
        for (int i = 0; i < lit.Length; i++)
        {
            lit[i].Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(i % Patterns, fog: i >= Patterns));
            litOk &= IsUsable(lit[i].Shader);
        }
        skyShader = Raylib.LoadShaderFromMemory(Shaders.BackgroundVertex, Shaders.BackgroundFragment);
        skyOk = IsUsable(skyShader);
        if (!litOk) Problems.Add("renderer: the lighting shader did not compile; drawing unlit");
        if (!skyOk) Problems.Add("renderer: the sky shader did not compile; drawing the sky without dither");

        if (litOk)
        {
            material.Shader = lit[0].Shader;
            for (int i = 0; i < lit.Length; i++)
            {
                var sh = lit[i].Shader;
                lit[i].Gradient = LocationsOf(sh);
                lit[i].PatternColor = Raylib.GetShaderLocation(sh, "patternColor");
                lit[i].Emission = Raylib.GetShaderLocation(sh, "emission");
                lit[i].ViewPos = Raylib.GetShaderLocation(sh, "viewPos");
                lit[i].Time = Raylib.GetShaderLocation(sh, "time");
                lit[i].Mvp = Raylib.GetShaderLocation(sh, "mvp");
                lit[i].Model = Raylib.GetShaderLocation(sh, "matModel");
                lit[i].Normal = Raylib.GetShaderLocation(sh, "matNormal");
                lit[i].Diffuse = Raylib.GetShaderLocation(sh, "colDiffuse");
                // the same every frame: a program keeps them
                Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "lightDir"), Mirror(LightFromWorld), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "fogRange"), new Vector3(FogStart, FogEnd, FogStrength), ShaderUniformDataType.Vec3);
            }
        }
        else UnloadLit();
        if (smoothEdges)
        {
            smoothShader = Raylib.LoadShaderFromMemory(Shaders.BackgroundVertex, Shaders.SmoothFragment);
            smoothOk = IsUsable(smoothShader);
            if (smoothOk) locLast = Raylib.GetShaderLocation(smoothShader, "last");
        }

        text = new TextDrawer(Path.Combine(contentDir, "fonts", Plumpfin.SceneSetup.GameScene.FontFile));
        ui = new UiPainter(text);
    }

    private static bool IsUsable(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    private static Locations LocationsOf(Shader s) => new()
    {
        GradBottom = Raylib.GetShaderLocation(s, "gradBottom"),
        GradTop = Raylib.GetShaderLocation(s, "gradTop"),
        GradShift = Raylib.GetShaderLocation(s, "gradShift"),
        ScreenScale = Raylib.GetShaderLocation(s, "screenScale"),
    };

    // The software rasteriser's buffer swap waits until the whole picture is rasterised, and the main thread would
    // sit idle through it, as the rasteriser's threads sit idle while the main thread queues the next frame. So a
    // smoothed picture is held back and shown once the next frame's 3D pass has been queued behind it: the rasteriser
    // then works on the one while the main thread prepares the other. A picture goes out a frame later, as a GPU
    // driver's own queue of frames would have it. That frame of latency buys nothing while the frames fit the
    // display's refresh, so pictures are held only while they do not.
    private bool held, anyShown, pipelined;
    private double drawSeconds;

    /// <summary>One refresh of the display: the time a frame must fit in before pictures are held back.</summary>
    public double RefreshSeconds { get; set; } = 1 / 60.0;

    public void Draw(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        if (!held) Raylib.BeginDrawing();
        bool smoothed = RenderFrame(scene);
        // the first picture goes out at once: start-up ends with a frame on the screen
        held = smoothed && anyShown && pipelined;
        if (!held)
        {
            Raylib.EndDrawing();
            anyShown = true;
        }
        Pace(Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    /// <summary>Holds pictures from when the drawing, smoothed over some 20 frames, nears the refresh.</summary>
    private void Pace(double seconds)
    {
        drawSeconds += (seconds - drawSeconds) * 0.05;
        // held frames take less than the bar they crossed, so they stop only well below it
        if (!pipelined && drawSeconds > 0.85 * RefreshSeconds) pipelined = true;
        else if (pipelined && drawSeconds < 0.6 * RefreshSeconds) pipelined = false;
    }

    /// <summary>Shows the held picture; this frame's 3D pass, if it has begun, is already queued behind it.</summary>
    private void ShowHeld()
    {
        Raylib.EndDrawing();
        Raylib.BeginDrawing();
        held = false;
    }

    /// <summary>Draws the scene once more and saves it as a PNG at exactly <paramref name="path"/>.</summary>
    public bool SaveScreenshot(Scene scene, string path)
    {
        // a held picture goes out during the drawing below, which leaves the screen's own frame open
        if (!held) Raylib.BeginDrawing();
        RenderFrame(scene);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib picks the format by extension: write a .png, then move it to the name asked for
            var tmp = full + ".tmp.png";
            ok = Raylib.ExportImage(image, tmp);
            if (ok) File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Plumpfin: screenshot: " + e.Message);
            ok = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            anyShown = true;
        }
        return ok;
    }

    /// <summary>Draws the frame into the back buffer; true when its 3D pass went through the smoothing target.</summary>
    private bool RenderFrame(Scene scene)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Collect(scene);
        var center = scene.Shader.GetGlobalVector(GradientCenterId);
        var shift = new Vector4(Math.Clamp(center.Y * 0.002f, -0.1f, 0.1f), MathF.Sin(center.X * 0.015f), 0, 0);
        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var fit = CanvasFit.For(w, h);
        // the UI is laid out again after the late step, so what moved this frame is drawn where it now is; before
        // the 3D, which skips what an opaque panel of it will cover (a dialog, or in play the ad banner: a twentieth
        // of the window that is otherwise lit and smoothed for nothing)
        scene.Ui.Refresh();
        bool occluded = UiOccluder.Find(scene.Ui, fit.Matrix, (float)w * h / 40f, out var covered, out int coverer);

        // the filter reads the texture texel for pixel, so a window drawn at another scale than its size goes unsmoothed
        bool smooth = smoothOk && w > 0 && h > 0 && (int)screen.X == w && (int)screen.Y == h;
        // the held picture goes out before anything is drawn over it or its target is made anew
        if (held && (!smooth || targetW != w || targetH != h)) ShowHeld();
        if (smooth)
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(target);
        }
        var cam = scene.MainCamera;
        if (cam != null) { skyTop = cam.SkyTop; skyBottom = cam.SkyBottom; }
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(skyBottom));
            DrawSky(w, h, shift);
        }
        else
        {
            // the sky covers every pixel the solids leave, so only depth starts fresh
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            SetupView(cam);
            if (litOk) SetFrameUniforms(shift, screen, (float)scene.Clock.RealTime);
            Rlgl.SetClipPlanes(Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, cam.Far));
            Raylib.BeginMode3D(view);
            // opaque: blending would only read back what it then covers
            Rlgl.DisableColorBlend();
            if (occluded) DrawOccluder(covered, w, h);
            DrawSolids();
            // after the solids, so the pixels they cover skip it
            DrawSkyBehind(shift);
            Rlgl.EnableColorBlend();
            DrawTransparents(cam);
            particles.Draw(scene, cam);
            Raylib.EndMode3D();
        }
        if (smooth)
        {
            Raylib.EndTextureMode();
            if (held) ShowHeld();
            DrawSmoothed(w, h, occluded, covered);
        }
        if (cam != null) DrawWorldTexts(cam, w, h);

        ui.Draw(scene.Ui, fit, covered, coverer);
        DrawLetterbox(fit, w, h);
        return smooth;
    }

    private void EnsureTarget(int w, int h)
    {
        if (targetW == w && targetH == h) return;
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetW = w;
        targetH = h;
    }

    /// <summary>The 3D pass to the screen through the smoothing filter, around <paramref name="covered"/> if a panel will paint over it.</summary>
    private void DrawSmoothed(int w, int h, bool occluded, UiRect covered)
    {
        Raylib.SetShaderValue(smoothShader, locLast, new Int2(w - 1, h - 1), ShaderUniformDataType.IVec2);
        // it covers the screen: nothing behind it to blend with
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(smoothShader);
        if (!occluded) SmoothBand(0, 0, w, h, h);
        else
        {
            // whole pixels inside the panel's sure rectangle are left as they are: it paints over them
            float x0 = MathF.Ceiling(covered.X), y0 = MathF.Ceiling(covered.Y);
            var hole = new UiRect(x0, y0, MathF.Floor(covered.Right) - x0, MathF.Floor(covered.Bottom) - y0);
            Span<UiRect> bands = stackalloc UiRect[4];
            int n = UiOccluder.Around(new UiRect(0, 0, w, h), hole, bands);
            for (int k = 0; k < n; k++) SmoothBand((int)bands[k].X, (int)bands[k].Y, (int)bands[k].W, (int)bands[k].H, h);
        }
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A band of the window (pixels, from the top left) from the same place of the render texture.</summary>
    private void SmoothBand(int x, int y, int bw, int bh, int h)
    {
        if (bw <= 0 || bh <= 0) return;
        // a render texture is stored bottom-up
        Raylib.DrawTexturePro(target.Texture, new Rectangle(x, h - y - bh, bw, -bh), new Rectangle(x, y, bw, bh), Vector2.Zero, 0, RColor.White);
    }

    // ---- gathering ----

    /// <summary>Walks the live objects once and sorts what is visible into the draw lists.</summary>
    private void Collect(Scene scene)
    {
        solids.Clear();
        transparentCount = 0;
        worldTextCount = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case MeshRenderer mr:
                        if (mr.Transparent || mr.Pattern == Pattern.Glass || mr.Color.A < 0.999f)
                            Push(ref transparents, ref transparentCount, new DepthItem<MeshRenderer> { Item = mr });
                        else solids.Add(mr);
                        break;
                    case WorldText wt:
                        if (wt.Text.Length > 0) Push(ref worldTexts, ref worldTextCount, new DepthItem<WorldText> { Item = wt });
                        break;
                }
            }
        }
    }

    private static void Push<T>(ref T[] array, ref int count, T item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = item;
    }

    // ---- sky ----

    // the sky is a grid of vertex colours: the curve and the glow are smooth enough for straight lines between rows
    // and columns, so the pixels only interpolate; one row sits on the glow's crease. Few cells: each triangle costs
    // the software rasteriser its setup on the drawing thread, and a finer grid changed the colours by under a level
    private const int SkyColumns = 6, SkyRows = 16;
    private readonly float[] skyRowY = new float[SkyRows + 2];
    private readonly RColor[] skyGrid = new RColor[(SkyColumns + 1) * (SkyRows + 2)];
    /// <summary>Where the eased blend reaches the glow's centre (0.3).</summary>
    private static readonly float GlowCrease = SolveEase(0.3f);

    private static float Ease(float t) => t * t * (3f - 2f * t) * 0.85f + t * 0.15f;

    private static float SolveEase(float target)
    {
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Ease(mid) < target) lo = mid; else hi = mid;
        }
        return 0.5f * (lo + hi);
    }

    /// <summary>The sky at a screen position (0..1 from the bottom left), as the lighting shader's skyColor has it for the fog.</summary>
    private Vector3 SkyColor(float fx, float fy, Vector4 shift)
    {
        float t = Ease(Math.Clamp(fy + shift.X, 0f, 1f));
        var bottom = new Vector3(skyBottom.R, skyBottom.G, skyBottom.B) + new Vector3(0.03f, 0f, -0.03f) * shift.Y;
        var top = new Vector3(skyTop.R, skyTop.G, skyTop.B) + new Vector3(-0.02f, 0.01f, 0.03f) * shift.Y;
        float cx = fx - 0.5f;
        float glow = MathF.Exp(-cx * cx * 3f - MathF.Abs(t - 0.3f) * 4f);
        return Vector3.Lerp(bottom, top, t) + new Vector3(0.06f, 0.05f, 0.03f) * glow;
    }

    /// <summary>
    /// Fills the grid's colours for this frame. It reaches a little past the screen on every side (-0.05..1.05), so
    /// no edge pixel is left out.
    /// </summary>
    private void BuildSky(Vector4 shift)
    {
        float crease = GlowCrease - shift.X;
        int n = 0;
        bool placed = false;
        for (int j = 0; j <= SkyRows; j++)
        {
            float y = -0.05f + 1.1f * j / SkyRows;
            if (!placed && crease < y)
            {
                if (crease > -0.05f) skyRowY[n++] = crease;
                placed = true;
            }
            skyRowY[n++] = y;
        }
        // a crease off the grid leaves the last row twice: an empty band
        for (; n < skyRowY.Length; n++) skyRowY[n] = skyRowY[n - 1];
        for (int j = 0; j < skyRowY.Length; j++)
            for (int i = 0; i <= SkyColumns; i++)
            {
                var c = SkyColor(SkyX(i), skyRowY[j], shift);
                skyGrid[j * (SkyColumns + 1) + i] = ToRl(new PColor(c.X, c.Y, c.Z, 1f));
            }
    }

    private static float SkyX(int column) => -0.05f + 1.1f * column / SkyColumns;

    /// <summary>Sends the grid as quads: on the sky plane in the view, or in screen pixels.</summary>
    private void EmitSky(bool inView, int w, int h)
    {
        if (skyOk) Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Quads);
        for (int j = 0; j + 1 < skyRowY.Length; j++)
        {
            float y0 = skyRowY[j], y1 = skyRowY[j + 1];
            if (y1 <= y0) continue;
            for (int i = 0; i < SkyColumns; i++)
            {
                float x0 = SkyX(i), x1 = SkyX(i + 1);
                int k = j * (SkyColumns + 1) + i;
                SkyVertex(inView, w, h, x0, y0, skyGrid[k]);
                SkyVertex(inView, w, h, x1, y0, skyGrid[k + 1]);
                SkyVertex(inView, w, h, x1, y1, skyGrid[k + SkyColumns + 2]);
                SkyVertex(inView, w, h, x0, y1, skyGrid[k + SkyColumns + 1]);
            }
        }
        Rlgl.End();
        if (skyOk) Raylib.EndShaderMode();
    }

    private void SkyVertex(bool inView, int w, int h, float fx, float fy, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        if (inView)
        {
            var p = Mirror(skyCentre + skyRight * (2f * fx - 1f) + skyUp * (2f * fy - 1f));
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        else Rlgl.Vertex2f(fx * w, (1f - fy) * h);
    }

    // the sky plane in the view: its centre and half extents
    private Vector3 skyCentre, skyRight, skyUp;

    /// <summary>The sky filling the screen, for a frame without a camera.</summary>
    private void DrawSky(int w, int h, Vector4 shift)
    {
        BuildSky(shift);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        EmitSky(false, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The sky on a plane filling the view just short of its far end, depth-tested: it shows only where no solid
    /// stands in front, and its colour comes from the screen position alone, as in <see cref="DrawSky"/>.
    /// </summary>
    private void DrawSkyBehind(Vector4 shift)
    {
        BuildSky(shift);
        float d = viewFar * 0.99f;
        skyCentre = viewPosWorld + viewForward * d;
        skyRight = viewRight * (tanHalfH * d);
        skyUp = viewUp * (tanHalfV * d);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        EmitSky(true, 0, 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetGradient(Shader s, Locations loc, Vector4 shift, Vector2 screen)
    {
        Raylib.SetShaderValue(s, loc.GradBottom, new Vector3(skyBottom.R, skyBottom.G, skyBottom.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.GradTop, new Vector3(skyTop.R, skyTop.G, skyTop.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.GradShift, shift, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, loc.ScreenScale, new Vector2(1f / MathF.Max(screen.X, 1f), 1f / MathF.Max(screen.Y, 1f)), ShaderUniformDataType.Vec2);
    }

    /// <summary>The bars beside the portrait canvas, in a darker tint of the sky.</summary>
    private void DrawLetterbox(CanvasFit fit, int w, int h)
    {
        if (fit.OffsetX < 0.5f && fit.OffsetY < 0.5f) return;
        var top = ToRl(skyTop.Scaled(0.5f));
        var bottom = ToRl(skyBottom.Scaled(0.5f));
        int ox = (int)MathF.Floor(fit.OffsetX), oy = (int)MathF.Floor(fit.OffsetY);
        if (ox > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, ox, h, top, bottom);
            Raylib.DrawRectangleGradientV(w - ox, 0, ox + 1, h, top, bottom);
        }
        if (oy > 0)
        {
            Raylib.DrawRectangle(0, 0, w, oy, top);
            Raylib.DrawRectangle(0, h - oy, w, oy + 1, bottom);
        }
    }

    // ---- 3D ----

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Fills depth just beyond the near plane over <paramref name="covered"/> (window pixels), so nothing of the
    /// 3D pass is shaded under the UI panel that will hide it.
    /// </summary>
    private void DrawOccluder(UiRect covered, int w, int h)
    {
        float d = viewNear * 1.5f;
        float tanH = tanHalfV * w / h;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        NearCorner(covered.X, covered.Bottom, w, h, d, tanH);
        NearCorner(covered.Right, covered.Bottom, w, h, d, tanH);
        NearCorner(covered.Right, covered.Y, w, h, d, tanH);
        NearCorner(covered.X, covered.Y, w, h, d, tanH);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>The vertex <paramref name="d"/> in front of the eye that shows at window pixel (x, y).</summary>
    private void NearCorner(float x, float y, int w, int h, float d, float tanH)
    {
        float nx = 2f * x / w - 1f, ny = 1f - 2f * y / h;
        var p = Mirror(viewPosWorld + viewForward * d + viewRight * (nx * tanH * d) + viewUp * (ny * tanHalfV * d));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Our world is left-handed (z into the screen); Raylib's is right-handed: mirror z on the way in.</summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private void SetupView(Camera cam)
    {
        var t = cam.Transform;
        var p = t.Position;
        view.Position = Mirror(p);
        view.Target = Mirror(p + t.Forward);
        view.Up = Mirror(t.Up);
        view.FovY = cam.DrawnFieldOfView;
        view.Projection = CameraProjection.Perspective;
        viewPosRl = view.Position;
        viewPosWorld = p;
        focalPixels = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f));
        viewForward = t.Forward;
        viewRight = t.Right;
        viewUp = t.Up;
        tanHalfV = MathF.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f);
        tanHalfH = tanHalfV * cam.Aspect;
        viewNear = Math.Max(0.01f, cam.Near);
        viewFar = Math.Max(cam.Near + 1f, cam.Far);
    }

    /// <summary>
    /// Whether the unit primitive under <paramref name="world"/> may show: its bounding sphere against the view's
    /// pyramid. Most of the level pieces in memory lie behind the fish or ahead of the view.
    /// </summary>
    private bool InView(in Matrix4x4 world)
    {
        float r = BoundingRadius(world);
        var d = new Vector3(world.M41, world.M42, world.M43) - viewPosWorld;
        float z = Vector3.Dot(d, viewForward);
        if (z < viewNear - r || z > viewFar + r) return false;
        // distance from a side plane through the eye: |x| - z tan, scaled by cos = 1 / sqrt(1 + tan²)
        float x = MathF.Abs(Vector3.Dot(d, viewRight)), y = MathF.Abs(Vector3.Dot(d, viewUp));
        if ((x - z * tanHalfH) > r * MathF.Sqrt(1f + tanHalfH * tanHalfH)) return false;
        if ((y - z * tanHalfV) > r * MathF.Sqrt(1f + tanHalfV * tanHalfV)) return false;
        return true;
    }

    /// <summary>The length of the longest of the axes of <paramref name="world"/>: the unit primitive's largest size.</summary>
    private static float LongestAxis(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    /// <summary>
    /// A sphere round the unit primitive under <paramref name="world"/>: a unit cube's corner is sqrt(3)/2 from its
    /// centre, and a capsule's round ends stay inside its box too.
    /// </summary>
    private static float BoundingRadius(in Matrix4x4 world) => 0.8661f * LongestAxis(world);

    /// <summary>Whether any of the unit primitive under <paramref name="world"/> may lie where the fog has begun.</summary>
    private bool ReachesFog(in Matrix4x4 world)
    {
        float distance = Vector3.Distance(new Vector3(world.M41, world.M42, world.M43), viewPosWorld);
        return distance + BoundingRadius(world) >= FogStart;
    }

    /// <summary>About how many pixels across the unit primitive under <paramref name="world"/> appears.</summary>
    private float ScreenSize(in Matrix4x4 world)
    {
        float distance = Vector3.Distance(new Vector3(world.M41, world.M42, world.M43), viewPosWorld);
        return LongestAxis(world) * focalPixels / MathF.Max(distance, 0.1f);
    }

    private Mesh SphereFor(in Matrix4x4 world)
    {
        float px = ScreenSize(world);
        return px >= DetailFull ? sphere : px >= DetailMid ? sphereMid : sphereLow;
    }

    private void SetFrameUniforms(Vector4 shift, Vector2 screen, float time)
    {
        for (int i = 0; i < lit.Length; i++)
        {
            ref readonly var p = ref lit[i];
            // only the fog reads the sky
            if (i >= Patterns) SetGradient(p.Shader, p.Gradient, shift, screen);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, viewPosRl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Time, time, ShaderUniformDataType.Float);
        }
        // NaN never equals what a draw asks for: the first draw of each program sends its values
        var unset = new Vector4(float.NaN);
        for (int i = 0; i < lit.Length; i++)
        {
            lit[i].SentPattern = unset;
            lit[i].SentDiffuse = unset;
            lit[i].SentEmission = float.NaN;
        }
    }

    /// <summary>Frees the lighting programs that compiled (all of them go when one did not).</summary>
    private void UnloadLit()
    {
        foreach (var p in lit)
            if (IsUsable(p.Shader)) Raylib.UnloadShader(p.Shader);
    }

    /// <summary>
    /// Nearest first, so the depth test turns away what stands behind before it is lit: in play about half the
    /// lit pixels were hidden later. Equal depths keep the scene's order.
    /// </summary>
    private void DrawSolids()
    {
        int n = 0;
        for (int i = 0; i < solids.Count; i++)
        {
            var world = solids[i].WorldMatrix;
            if (!InView(world)) continue;
            float depth = Vector3.Dot(new Vector3(world.M41, world.M42, world.M43) - viewPosWorld, viewForward);
            Push(ref solidOrder, ref n, new SolidKey { Depth = depth, Index = i, World = world });
        }
        solidOrder.AsSpan(0, n).Sort(SolidKey.NearFirst);
        BeginMeshes();
        for (int i = 0; i < n; i++) DrawVisible(solids[solidOrder[i].Index], solidOrder[i].World, 1f);
        EndMeshes();
    }

    private void DrawTransparents(Camera cam)
    {
        if (transparentCount == 0) return;
        var camPos = cam.Transform.Position;
        for (int i = 0; i < transparentCount; i++)
        {
            var mr = transparents[i].Item;
            transparents[i].Depth = Vector3.DistanceSquared(camPos, Vector3.Transform(mr.Offset, mr.Transform.LocalToWorld));
        }
        transparents.AsSpan(0, transparentCount).Sort(FarFirst<MeshRenderer>.Compare);
        Rlgl.DisableDepthMask();
        BeginMeshes();
        for (int i = 0; i < transparentCount; i++) DrawRenderer(transparents[i].Item, 1f);
        EndMeshes();
        Rlgl.EnableDepthMask();
        Array.Clear(transparents, 0, transparentCount);
    }

    private void DrawRenderer(MeshRenderer mr, float alpha)
    {
        var world = mr.WorldMatrix;
        if (InView(world)) DrawVisible(mr, world, alpha);
    }

    private void DrawVisible(MeshRenderer mr, in Matrix4x4 world, float alpha)
    {
        var color = mr.Color;
        if (mr.Pattern == Pattern.Glass && !litOk) color = color with { A = color.A * 0.4f };
        if (litOk)
        {
            UseProgram((int)mr.Pattern + (ReachesFog(world) ? Patterns : 0));
            ref var p = ref lit[program];
            var pc = mr.PatternColor;
            var pattern = new Vector4(pc.R, pc.G, pc.B, pc.A);
            if (pattern != p.SentPattern) { Raylib.SetShaderValue(p.Shader, p.PatternColor, pattern, ShaderUniformDataType.Vec4); p.SentPattern = pattern; }
            if (mr.Emission != p.SentEmission) { Raylib.SetShaderValue(p.Shader, p.Emission, mr.Emission, ShaderUniformDataType.Float); p.SentEmission = mr.Emission; }
            // the colour as DrawMesh would send it: through bytes, so the picture stays the same
            var c = ToRl(color, alpha);
            var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            if (diffuse != p.SentDiffuse) { Raylib.SetShaderValue(p.Shader, p.Diffuse, diffuse, ShaderUniformDataType.Vec4); p.SentDiffuse = diffuse; }
        }
        else material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color, alpha);

        switch (mr.Shape)
        {
            case Primitive.Box: DrawMesh(box, world); break;
            case Primitive.Sphere: DrawMesh(SphereFor(world), world); break;
            case Primitive.Cylinder: DrawMesh(cylinder, world); break;
            case Primitive.Cone: DrawMesh(cone, world); break;
            case Primitive.Torus: DrawMesh(ScreenSize(world) >= DetailFull ? torus : torusLow, world); break;
            case Primitive.Plane:
                FlushForState();
                Rlgl.DisableBackfaceCulling();
                DrawMesh(plane, world);
                Rlgl.EnableBackfaceCulling();
                break;
            case Primitive.Capsule: DrawCapsule(world); break;
        }
    }

    // ---- mesh submission ----
    // Raylib's DrawMesh binds and unbinds its program, texture and vertex array around every mesh, and the software
    // rasteriser revalidates its state at each switch on the drawing thread. The lit meshes go straight through rlgl
    // instead: the program stays bound while the pattern does, and only the matrices change per mesh.

    private int program = -1;
    private uint boundVao;
    private Matrix4x4 viewProjection;

    private void BeginMeshes()
    {
        if (!litOk) return;
        Rlgl.DrawRenderBatchActive();
        // as DrawMesh reads them: rlgl's matrices in its own (column-vector) layout, which is our row-vector one transposed
        viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        program = -1;
        boundVao = 0;
    }

    private void UseProgram(int index)
    {
        if (index == program) return;
        Rlgl.EnableShader(lit[index].Shader.Id);
        program = index;
    }

    /// <summary>Before a state change: the lit path leaves rlgl's batch empty, and a flush would rebind its program.</summary>
    private void FlushForState()
    {
        if (!litOk) Rlgl.DrawRenderBatchActive();
    }

    private void EndMeshes()
    {
        if (!litOk) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        program = -1;
        boundVao = 0;
    }

    /// <summary>
    /// A capsule keeps round ends however it is stretched: a tube between two spheres whose radius is half the
    /// narrower width. One no taller than it is wide is a sphere.
    /// </summary>
    private void DrawCapsule(Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float r = 0.5f * Math.Min(sx, sz);
        if (sy <= 2 * r + 1e-5f)
        {
            DrawMesh(SphereFor(world), world);
            return;
        }
        float body = (sy - 2 * r) / sy, cap = 2 * r / sy, lift = 0.5f - r / sy;
        var top = Matrix4x4.CreateScale(1, cap, 1) * Matrix4x4.CreateTranslation(0, lift, 0) * world;
        var ends = SphereFor(top);
        DrawMesh(tube, Matrix4x4.CreateScale(1, body, 1) * world);
        DrawMesh(ends, top);
        DrawMesh(ends, Matrix4x4.CreateScale(1, cap, 1) * Matrix4x4.CreateTranslation(0, -lift, 0) * world);
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 world)
    {
        var m = FlipZ * world * FlipZ;
        bool mirrored = m.GetDeterminant() < 0;
        if (mirrored)
        {
            FlushForState();
            Rlgl.SetCullFace(0); // a negatively scaled object shows its other side
        }
        if (litOk) Submit(mesh, m);
        // System.Numerics multiplies row vectors; Raylib wants the column-vector matrix
        else Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void Submit(Mesh mesh, in Matrix4x4 model)
    {
        ref readonly var p = ref lit[program];
        Matrix4x4.Invert(model, out var inverse);
        Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(model));
        // the normal matrix is the inverse transposed; in rlgl's layout that is the inverse as it stands
        Rlgl.SetUniformMatrix(p.Normal, inverse);
        Rlgl.SetUniformMatrix(p.Mvp, Matrix4x4.Transpose(model * viewProjection));
        if (mesh.VaoId != boundVao)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            boundVao = mesh.VaoId;
        }
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    // ---- world texts ----

    private void DrawWorldTexts(Camera cam, int w, int h)
    {
        if (worldTextCount == 0) return;
        var camPos = cam.Transform.Position;
        for (int i = 0; i < worldTextCount; i++)
            worldTexts[i].Depth = Vector3.DistanceSquared(camPos, worldTexts[i].Item.Transform.Position);
        worldTexts.AsSpan(0, worldTextCount).Sort(FarFirst<WorldText>.Compare);

        float tanHalf = MathF.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f);
        // the score's band lies in the letterboxed portrait canvas
        var fit = CanvasFit.For(w, h);
        float topClear = fit.OffsetY + cam.TextTopBand * Canvas.Height * fit.Scale;
        for (int i = 0; i < worldTextCount; i++)
        {
            var wt = worldTexts[i].Item;
            var vp = cam.WorldToViewportPoint(wt.Transform.Position);
            if (vp.Z <= cam.Near) continue;
            float pixelsPerUnit = h / (2f * vp.Z * tanHalf);
            float size = wt.Size * pixelsPerUnit * wt.Transform.LossyScale.Y;
            if (size < 2f) continue;
            if (wt.MaxScreenHeight > 0f) size = MathF.Min(size, wt.MaxScreenHeight * h);
            var centre = new Vector2(vp.X * w, (1f - vp.Y) * h);
            var measured = text.Measure(wt.Text, size);
            float alpha = WorldTextFit.Fit(ref centre, ref measured, ref size, new Vector2(w, h), topClear, h * 0.015f) * wt.Color.A;
            if (alpha <= 0.01f) continue;
            // the outline fades faster than the fill, so a fading text keeps its colour instead of going muddy
            float outline = wt.OutlineColor.A * alpha * alpha;
            text.DrawOutlined(wt.Text, centre.X, centre.Y - measured.Y * 0.5f, size, 0.5f, ToRl(wt.Color.WithAlpha(alpha)), ToRl(wt.OutlineColor.WithAlpha(outline)), wt.OutlineWidth);
        }
        Array.Clear(worldTexts, 0, worldTextCount);
    }

    // ---- colours ----

    public static RColor ToRl(PColor c, float alphaScale = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alphaScale, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        text.Dispose();
        particles.Dispose();
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(sphereMid);
        Raylib.UnloadMesh(sphereLow);
        Raylib.UnloadMesh(torusLow);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(cone);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadMesh(torus);
        Raylib.UnloadMesh(tube);
        // the material's shader is ours and unloaded below; hand it the default back so it is not freed twice
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
        if (litOk) UnloadLit();
        if (skyOk) Raylib.UnloadShader(skyShader);
        if (smoothOk) Raylib.UnloadShader(smoothShader);
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
    }
}
