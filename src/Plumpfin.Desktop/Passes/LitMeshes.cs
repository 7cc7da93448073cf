using System.Numerics;
using Plumpfin.Platform.Rendering;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// Draws mesh renderers lit: one lighting program per surface pattern (ambient and directional light, with a
/// variant that adds the fog), the unit meshes in levels of detail, and the submission that keeps a program bound
/// while the pattern does. The solid and transparent passes draw through it. Unlit (Raylib's default material) when
/// the programs did not compile.
/// </summary>
internal sealed unsafe class LitMeshes : IDisposable
{
    /// <summary>The key light comes from the upper left, a little in front of the play plane (world space).</summary>
    private static readonly Vector3 LightFromWorld = Vector3.Normalize(new Vector3(-0.45f, 0.6f, -0.66f));

    private const float FogStart = 28f, FogEnd = 140f, FogStrength = 0.85f;

    private readonly Mesh box, cylinder, cone, plane, tube;
    // round shapes in three levels of detail, picked by their size on screen
    private readonly Mesh sphere, sphereMid, sphereLow, torus, torusLow;
    private const float DetailFull = 60f, DetailMid = 16f;
    private Material material;
    // one lighting program per surface pattern, indexed by Pattern: without fog, then the same with fog
    private static readonly int Patterns = Enum.GetValues<Pattern>().Length;
    private readonly LitProgram[] lit = new LitProgram[2 * Patterns];
    private readonly bool litOk;
    private ViewVolume view = null!;

    private struct LitProgram
    {
        public Shader Shader;
        public SkyPass.Locations Gradient;
        public int PatternColor, Emission, ViewPos, Time;
        public int Mvp, Model, Normal, Diffuse;
        // what the program last received, so an unchanged value is not sent again
        public Vector4 SentPattern, SentDiffuse;
        public float SentEmission;
    }

    public LitMeshes(List<string> problems)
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
            litOk &= Renderer.IsUsable(lit[i].Shader);
        }
        if (!litOk)
        {
            problems.Add("renderer: the lighting shader did not compile; drawing unlit");
            UnloadLit();
            return;
        }
        material.Shader = lit[0].Shader;
        for (int i = 0; i < lit.Length; i++)
        {
            var sh = lit[i].Shader;
            lit[i].Gradient = SkyPass.Locations.Of(sh);
            lit[i].PatternColor = Raylib.GetShaderLocation(sh, "patternColor");
            lit[i].Emission = Raylib.GetShaderLocation(sh, "emission");
            lit[i].ViewPos = Raylib.GetShaderLocation(sh, "viewPos");
            lit[i].Time = Raylib.GetShaderLocation(sh, "time");
            lit[i].Mvp = Raylib.GetShaderLocation(sh, "mvp");
            lit[i].Model = Raylib.GetShaderLocation(sh, "matModel");
            lit[i].Normal = Raylib.GetShaderLocation(sh, "matNormal");
            lit[i].Diffuse = Raylib.GetShaderLocation(sh, "colDiffuse");
            // the same every frame: a program keeps them
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "lightDir"), ViewVolume.Mirror(LightFromWorld), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "fogRange"), new Vector3(FogStart, FogEnd, FogStrength), ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>This frame's view, sky and clock to every program; <paramref name="screen"/> is the 3D pass's size in pixels.</summary>
    public void BeginFrame(ViewVolume frameView, SkyPass sky, Vector2 screen, float time)
    {
        view = frameView;
        if (!litOk) return;
        for (int i = 0; i < lit.Length; i++)
        {
            ref readonly var p = ref lit[i];
            // only the fog reads the sky
            if (i >= Patterns) sky.SendGradient(p.Shader, p.Gradient, screen);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, view.PositionRl, ShaderUniformDataType.Vec3);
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

    /// <summary>Draws <paramref name="mr"/> if it may show.</summary>
    public void Draw(MeshRenderer mr, float alpha)
    {
        var world = mr.WorldMatrix;
        if (view.Contains(world)) DrawVisible(mr, world, alpha);
    }

    public void DrawVisible(MeshRenderer mr, in Matrix4x4 world, float alpha)
    {
        var color = mr.Color;
        if (mr.Pattern == Pattern.Glass && !litOk) color = color with { A = color.A * 0.4f };
        if (litOk)
        {
            // whether any of it may lie where the fog has begun
            bool fogged = view.Distance(world) + ViewVolume.BoundingRadius(world) >= FogStart;
            UseProgram((int)mr.Pattern + (fogged ? Patterns : 0));
            ref var p = ref lit[program];
            var pc = mr.PatternColor;
            var pattern = new Vector4(pc.R, pc.G, pc.B, pc.A);
            if (pattern != p.SentPattern) { Raylib.SetShaderValue(p.Shader, p.PatternColor, pattern, ShaderUniformDataType.Vec4); p.SentPattern = pattern; }
            if (mr.Emission != p.SentEmission) { Raylib.SetShaderValue(p.Shader, p.Emission, mr.Emission, ShaderUniformDataType.Float); p.SentEmission = mr.Emission; }
            // the colour as DrawMesh would send it: through bytes, so the picture stays the same
            var c = Colors.ToRl(color, alpha);
            var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            if (diffuse != p.SentDiffuse) { Raylib.SetShaderValue(p.Shader, p.Diffuse, diffuse, ShaderUniformDataType.Vec4); p.SentDiffuse = diffuse; }
        }
        else material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRl(color, alpha);

        switch (mr.Shape)
        {
            case Primitive.Box: DrawMesh(box, world); break;
            case Primitive.Sphere: DrawMesh(SphereFor(world), world); break;
            case Primitive.Cylinder: DrawMesh(cylinder, world); break;
            case Primitive.Cone: DrawMesh(cone, world); break;
            case Primitive.Torus: DrawMesh(view.ScreenSize(world) >= DetailFull ? torus : torusLow, world); break;
            case Primitive.Plane:
                FlushForState();
                Rlgl.DisableBackfaceCulling();
                DrawMesh(plane, world);
                Rlgl.EnableBackfaceCulling();
                break;
            case Primitive.Capsule: DrawCapsule(world); break;
        }
    }

    private Mesh SphereFor(in Matrix4x4 world)
    {
        float px = view.ScreenSize(world);
        return px >= DetailFull ? sphere : px >= DetailMid ? sphereMid : sphereLow;
    }

    // ---- mesh submission ----
    // Raylib's DrawMesh binds and unbinds its program, texture and vertex array around every mesh, and the software
    // rasteriser revalidates its state at each switch on the drawing thread. The lit meshes go straight through rlgl
    // instead: the program stays bound while the pattern does, and only the matrices change per mesh.

    private int program = -1;
    private uint boundVao;
    private Matrix4x4 viewProjection;

    /// <summary>Before a run of <see cref="Draw"/> calls, inside the 3D mode.</summary>
    public void Begin()
    {
        if (!litOk) return;
        Rlgl.DrawRenderBatchActive();
        // as DrawMesh reads them: rlgl's matrices in its own (column-vector) layout, which is our row-vector one transposed
        viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        program = -1;
        boundVao = 0;
    }

    public void End()
    {
        if (!litOk) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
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
        var m = ViewVolume.FlipZ * world * ViewVolume.FlipZ;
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

    /// <summary>Frees the lighting programs that compiled (all of them go when one did not).</summary>
    private void UnloadLit()
    {
        foreach (var p in lit)
            if (Renderer.IsUsable(p.Shader)) Raylib.UnloadShader(p.Shader);
    }

    public void Dispose()
    {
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
    }
}
