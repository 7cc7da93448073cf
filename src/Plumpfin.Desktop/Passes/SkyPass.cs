using System.Numerics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Raylib_cs;
using PColor = Plumpfin.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// The sky: a vertical gradient with a warm glow, drifting with the level's gradient centre. Drawn behind the
/// solids on a far plane of the view, or over the whole screen in a frame without a camera. The lighting programs'
/// fog reads the same sky (<see cref="SendGradient"/>).
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private static readonly int GradientCenterId = ShaderGlobals.PropertyToId(ShaderGlobals.LevelGradientCenter);

    private readonly Shader shader;
    private readonly bool shaderOk;

    // the sky of the camera being drawn (the equipped look's)
    public PColor Bottom { get; private set; } = PColor.Hex("#FFD9B3");
    public PColor Top { get; private set; } = PColor.Hex("#8FD3FF");
    /// <summary>x: vertical shift of the blend, y: warmth drift (-1..1); from the level's gradient centre.</summary>
    public Vector4 Shift { get; private set; }

    // the sky is a grid of vertex colours: the curve and the glow are smooth enough for straight lines between rows
    // and columns, so the pixels only interpolate; one row sits on the glow's crease. Few cells: each triangle costs
    // the software rasteriser its setup on the drawing thread, and a finer grid changed the colours by under a level
    private const int Columns = 6, Rows = 16;
    private readonly float[] rowY = new float[Rows + 2];
    private readonly RColor[] grid = new RColor[(Columns + 1) * (Rows + 2)];
    /// <summary>Where the eased blend reaches the glow's centre (0.3).</summary>
    private static readonly float GlowCrease = SolveEase(0.3f);

    // the sky plane in the view: its centre and half extents
    private Vector3 planeCentre, planeRight, planeUp;

    public SkyPass(List<string> problems)
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.BackgroundVertex, Shaders.BackgroundFragment);
        shaderOk = Renderer.IsUsable(shader);
        if (!shaderOk) problems.Add("renderer: the sky shader did not compile; drawing the sky without dither");
    }

    /// <summary>Takes this frame's colours from the camera (kept from the last one without) and the drift from the level.</summary>
    public void BeginFrame(Scene scene, Camera? cam)
    {
        var center = scene.Shader.GetGlobalVector(GradientCenterId);
        Shift = new Vector4(Math.Clamp(center.Y * 0.002f, -0.1f, 0.1f), MathF.Sin(center.X * 0.015f), 0, 0);
        if (cam != null) { Top = cam.SkyTop; Bottom = cam.SkyBottom; }
    }

    public struct Locations
    {
        public int GradBottom, GradTop, GradShift, ScreenScale;

        public static Locations Of(Shader s) => new()
        {
            GradBottom = Raylib.GetShaderLocation(s, "gradBottom"),
            GradTop = Raylib.GetShaderLocation(s, "gradTop"),
            GradShift = Raylib.GetShaderLocation(s, "gradShift"),
            ScreenScale = Raylib.GetShaderLocation(s, "screenScale"),
        };
    }

    /// <summary>This frame's sky to a program that reads it, drawing into <paramref name="screen"/> pixels.</summary>
    public void SendGradient(Shader s, Locations loc, Vector2 screen)
    {
        Raylib.SetShaderValue(s, loc.GradBottom, new Vector3(Bottom.R, Bottom.G, Bottom.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.GradTop, new Vector3(Top.R, Top.G, Top.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.GradShift, Shift, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, loc.ScreenScale, new Vector2(1f / MathF.Max(screen.X, 1f), 1f / MathF.Max(screen.Y, 1f)), ShaderUniformDataType.Vec2);
    }

    /// <summary>The sky filling the screen, for a frame without a camera.</summary>
    public void DrawScreen(int w, int h)
    {
        Raylib.ClearBackground(Colors.ToRl(Bottom));
        Build();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Emit(false, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The sky on a plane filling the view just short of its far end, depth-tested: it shows only where no solid
    /// stands in front, and its colour comes from the screen position alone, as in <see cref="DrawScreen"/>.
    /// </summary>
    public void DrawBehind(ViewVolume view)
    {
        Build();
        float d = view.Far * 0.99f;
        planeCentre = view.Position + view.Forward * d;
        planeRight = view.Right * (view.TanHalfH * d);
        planeUp = view.Up * (view.TanHalfV * d);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Emit(true, 0, 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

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
    private Vector3 ColorAt(float fx, float fy)
    {
        var shift = Shift;
        float t = Ease(Math.Clamp(fy + shift.X, 0f, 1f));
        var bottom = new Vector3(Bottom.R, Bottom.G, Bottom.B) + new Vector3(0.03f, 0f, -0.03f) * shift.Y;
        var top = new Vector3(Top.R, Top.G, Top.B) + new Vector3(-0.02f, 0.01f, 0.03f) * shift.Y;
        float cx = fx - 0.5f;
        float glow = MathF.Exp(-cx * cx * 3f - MathF.Abs(t - 0.3f) * 4f);
        return Vector3.Lerp(bottom, top, t) + new Vector3(0.06f, 0.05f, 0.03f) * glow;
    }

    /// <summary>
    /// Fills the grid's colours for this frame. It reaches a little past the screen on every side (-0.05..1.05), so
    /// no edge pixel is left out.
    /// </summary>
    private void Build()
    {
        float crease = GlowCrease - Shift.X;
        int n = 0;
        bool placed = false;
        for (int j = 0; j <= Rows; j++)
        {
            float y = -0.05f + 1.1f * j / Rows;
            if (!placed && crease < y)
            {
                if (crease > -0.05f) rowY[n++] = crease;
                placed = true;
            }
            rowY[n++] = y;
        }
        // a crease off the grid leaves the last row twice: an empty band
        for (; n < rowY.Length; n++) rowY[n] = rowY[n - 1];
        for (int j = 0; j < rowY.Length; j++)
            for (int i = 0; i <= Columns; i++)
            {
                var c = ColorAt(X(i), rowY[j]);
                grid[j * (Columns + 1) + i] = Colors.ToRl(new PColor(c.X, c.Y, c.Z, 1f));
            }
    }

    private static float X(int column) => -0.05f + 1.1f * column / Columns;

    /// <summary>Sends the grid as quads: on the sky plane in the view, or in screen pixels.</summary>
    private void Emit(bool inView, int w, int h)
    {
        if (shaderOk) Raylib.BeginShaderMode(shader);
        Rlgl.Begin(DrawMode.Quads);
        for (int j = 0; j + 1 < rowY.Length; j++)
        {
            float y0 = rowY[j], y1 = rowY[j + 1];
            if (y1 <= y0) continue;
            for (int i = 0; i < Columns; i++)
            {
                float x0 = X(i), x1 = X(i + 1);
                int k = j * (Columns + 1) + i;
                Vertex(inView, w, h, x0, y0, grid[k]);
                Vertex(inView, w, h, x1, y0, grid[k + 1]);
                Vertex(inView, w, h, x1, y1, grid[k + Columns + 2]);
                Vertex(inView, w, h, x0, y1, grid[k + Columns + 1]);
            }
        }
        Rlgl.End();
        if (shaderOk) Raylib.EndShaderMode();
    }

    private void Vertex(bool inView, int w, int h, float fx, float fy, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        if (inView)
        {
            var p = ViewVolume.Mirror(planeCentre + planeRight * (2f * fx - 1f) + planeUp * (2f * fy - 1f));
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        else Rlgl.Vertex2f(fx * w, (1f - fy) * h);
    }

    public void Dispose()
    {
        if (shaderOk) Raylib.UnloadShader(shader);
    }
}
