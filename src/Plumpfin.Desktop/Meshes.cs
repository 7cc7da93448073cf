using System.Numerics;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>
/// Builds the unit primitives (-0.5..0.5, round shapes standing along y) as GPU meshes, counter-clockwise in
/// Raylib's right-handed space. All of them are symmetric in z, so the world's z mirror leaves their shape alone.
/// </summary>
internal static class Meshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        /// <summary>Adds a triangle, ordered so that it faces along its vertices' normal.</summary>
        public void TriFacing(int a, int b, int c)
        {
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (Vector3.Dot(n, Normals[a] + Normals[b] + Normals[c]) >= 0) Tri(a, b, c);
            else Tri(a, c, b);
        }

        public unsafe Mesh Upload()
        {
            var mesh = new Mesh(Positions.Count, Indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var t = mesh.TexCoordsAs<Vector2>();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < Positions.Count; i++)
            {
                v[i] = Positions[i];
                n[i] = Normals[i];
                t[i] = Uvs[i];
            }
            for (int i = 0; i < Indices.Count; i++) idx[i] = Indices[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    public static Mesh Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            int s = b.Positions.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = i is 0 or 3 ? -0.5f : 0.5f, sw = i < 2 ? -0.5f : 0.5f;
                b.Add(n * 0.5f + u * su + w * sw, n, new Vector2(su + 0.5f, sw + 0.5f));
            }
            b.TriFacing(s, s + 1, s + 2);
            b.TriFacing(s, s + 2, s + 3);
        }
        return b.Upload();
    }

    public static Mesh Sphere(int rings = 24, int slices = 36) => SphereInto(new Builder(), rings, slices, 0.5f, 0f, 1f).Upload();

    /// <summary>A UV sphere; <paramref name="fromV"/>..<paramref name="toV"/> choose a band (0 top pole, 1 bottom pole).</summary>
    private static Builder SphereInto(Builder b, int rings, int slices, float r, float fromV, float toV)
    {
        int s = b.Positions.Count;
        for (int i = 0; i <= rings; i++)
        {
            float v = fromV + (toV - fromV) * i / rings;
            float phi = v * MathF.PI;
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * r, n, new Vector2(u, v));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = s + i * (slices + 1) + j, c = a + slices + 1;
                b.TriFacing(a, c, a + 1);
                b.TriFacing(a + 1, c, c + 1);
            }
        return b;
    }

    /// <summary>Side wall and caps; a cone when <paramref name="topRadius"/> is 0.</summary>
    public static Mesh Cylinder(float topRadius = 0.5f, int slices = 36)
    {
        const float bottomRadius = 0.5f;
        var b = new Builder();
        // the side's normal tilts by the slope between the two radii
        float slope = (bottomRadius - topRadius);
        int s = b.Positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float th = MathF.Tau * j / slices, c = MathF.Cos(th), sn = MathF.Sin(th);
            var n = Vector3.Normalize(new Vector3(c, slope, sn));
            b.Add(new Vector3(c * bottomRadius, -0.5f, sn * bottomRadius), n, new Vector2((float)j / slices, 1));
            b.Add(new Vector3(c * topRadius, 0.5f, sn * topRadius), n, new Vector2((float)j / slices, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = s + j * 2;
            b.TriFacing(a, a + 1, a + 2);
            b.TriFacing(a + 1, a + 3, a + 2);
        }
        Cap(b, -0.5f, bottomRadius, -Vector3.UnitY, slices);
        if (topRadius > 0) Cap(b, 0.5f, topRadius, Vector3.UnitY, slices);
        return b.Upload();
    }

    private static void Cap(Builder b, float y, float r, Vector3 n, int slices)
    {
        int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= slices; j++)
        {
            float th = MathF.Tau * j / slices, c = MathF.Cos(th), sn = MathF.Sin(th);
            b.Add(new Vector3(c * r, y, sn * r), n, new Vector2(c * 0.5f + 0.5f, sn * 0.5f + 0.5f));
        }
        for (int j = 0; j < slices; j++) b.TriFacing(center, center + 1 + j, center + 2 + j);
    }

    /// <summary>A unit plane in x–z facing up (drawn two-sided).</summary>
    public static Mesh Plane(int cells = 8)
    {
        var b = new Builder();
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                float u = (float)j / cells, v = (float)i / cells;
                b.Add(new Vector3(u - 0.5f, 0, v - 0.5f), Vector3.UnitY, new Vector2(u, v));
            }
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j, c = a + cells + 1;
                b.TriFacing(a, c, a + 1);
                b.TriFacing(a + 1, c, c + 1);
            }
        return b.Upload();
    }

    /// <summary>
    /// A ring lying in x–z around the y axis, filling the unit box like every primitive: the tube's centre line has
    /// radius 0.35, it reaches out to 0.5, and its height is the box's full -0.5..0.5, so Size.y is the ring's thickness.
    /// </summary>
    public static Mesh Torus(int rings = 40, int sides = 16)
    {
        const float major = 0.35f, radial = 0.15f, half = 0.5f;
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.Tau * i / rings;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            for (int j = 0; j <= sides; j++)
            {
                float ph = MathF.Tau * j / sides, c = MathF.Cos(ph), sn = MathF.Sin(ph);
                // an elliptic tube: its normal leans by the ratio of its two half-axes
                var n = Vector3.Normalize(dir * (c / radial) + Vector3.UnitY * (sn / half));
                b.Add(dir * (major + c * radial) + Vector3.UnitY * (sn * half), n, new Vector2((float)i / rings, (float)j / sides));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, c = a + sides + 1;
                b.TriFacing(a, c, a + 1);
                b.TriFacing(a + 1, c, c + 1);
            }
        return b.Upload();
    }

    /// <summary>An open tube of radius 0.5 and height 1: the capsule's body between its two spheres.</summary>
    public static Mesh Tube(int slices = 36)
    {
        var b = new Builder();
        for (int j = 0; j <= slices; j++)
        {
            float th = MathF.Tau * j / slices, c = MathF.Cos(th), sn = MathF.Sin(th);
            var n = new Vector3(c, 0, sn);
            b.Add(new Vector3(c * 0.5f, -0.5f, sn * 0.5f), n, new Vector2((float)j / slices, 1));
            b.Add(new Vector3(c * 0.5f, 0.5f, sn * 0.5f), n, new Vector2((float)j / slices, 0));
        }
        for (int j = 0; j < slices; j++)
        {
            int a = j * 2;
            b.TriFacing(a, a + 1, a + 2);
            b.TriFacing(a + 1, a + 3, a + 2);
        }
        return b.Upload();
    }
}
