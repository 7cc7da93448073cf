using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Rendering;

public enum Primitive { Box, Sphere, Cylinder, Cone, Capsule, Plane, Torus }

/// <summary>Surface patterns the renderer can paint procedurally.</summary>
public enum Pattern { None, Stripes, Checker, Glass, Water }

/// <summary>
/// Draws one primitive at the object's transform. A unit primitive spans -0.5..0.5 on each axis (cylinders and
/// cones stand along y, the cone's tip at +y; the torus is a ring around y whose height is its thickness; a capsule
/// keeps round ends, of half its narrower width, however it is stretched); <see cref="Size"/> and
/// <see cref="Offset"/> are in the object's local space.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Primitive Shape = Primitive.Box;
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    public Pattern Pattern;
    public Color PatternColor = Color.White;
    /// <summary>0 lit normally, 1 fully self-lit (glows).</summary>
    public float Emission;
    /// <summary>Drawn without depth writes, after the solid pass.</summary>
    public bool Transparent;

    /// <summary>Where the primitive is drawn: at the drawn pose of its transform (see <see cref="Transform.DrawToWorld"/>).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * Transform.DrawToWorld;
}

/// <summary>A text standing in the world (floating "+10", captions), facing the camera.</summary>
public sealed class WorldText : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Letter height in world units.</summary>
    public float Size = 1f;
    public Color OutlineColor = new(0.15f, 0.1f, 0.2f, 0.9f);
    /// <summary>Outline thickness as a fraction of the letter height.</summary>
    public float OutlineWidth = 0.06f;
    /// <summary>The largest letter height on screen, as a share of the window height (0: no limit).</summary>
    public float MaxScreenHeight;
}

/// <summary>
/// Keeps a text standing in the world readable on screen: shrunk to fit the window's width, never cut by its
/// sides or bottom and never under the band at the top that belongs to the score. A text whose anchor has left
/// the free area slides along its edge and fades out, so texts far off screen do not pile up at the edges.
/// </summary>
public static class WorldTextFit
{
    /// <summary>
    /// <paramref name="centre"/> in pixels from the top-left, <paramref name="size"/> the text's measured pixel size at
    /// letter height <paramref name="height"/>; all three are adjusted. <paramref name="topClear"/>: the pixels at the
    /// top kept clear. Returns the opacity to draw it with (0 to 1).
    /// </summary>
    public static float Fit(ref Vector2 centre, ref Vector2 size, ref float height, Vector2 screen, float topClear, float margin)
    {
        float room = screen.X - 2f * margin;
        if (size.X > room && size.X > 0f)
        {
            float k = room / size.X;
            size *= k;
            height *= k;
        }
        var wanted = centre;
        float top = topClear + margin + size.Y * 0.5f;
        float bottom = screen.Y - margin - size.Y * 0.5f;
        centre.X = Math.Clamp(centre.X, margin + size.X * 0.5f, MathF.Max(margin + size.X * 0.5f, screen.X - margin - size.X * 0.5f));
        centre.Y = Math.Clamp(centre.Y, top, MathF.Max(top, bottom));
        // pushed by more than its own height (or a tenth of the width across): gone
        float across = MathF.Max(0f, MathF.Max(-wanted.X, wanted.X - screen.X)) / MathF.Max(1f, 0.1f * screen.X);
        float along = MathF.Abs(wanted.Y - centre.Y) / MathF.Max(1f, size.Y);
        return Math.Clamp(1f - MathF.Max(across, along), 0f, 1f);
    }
}

/// <summary>Global shader values (the level gradient centre, ...), looked up by id.</summary>
public sealed class ShaderGlobals
{
    private static readonly Dictionary<string, int> Ids = new();
    private static readonly object Gate = new();
    private readonly Dictionary<int, Vector4> vectors = new();

    /// <summary>Where the level's sky gradient is centred: the renderer reads it, the game feeds it.</summary>
    public const string LevelGradientCenter = "_LevelGradientCenter";

    public static int PropertyToId(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }

    public void SetGlobalVector(int id, Vector4 value) => vectors[id] = value;

    public Vector4 GetGlobalVector(int id) => vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;
}
