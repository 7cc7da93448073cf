using System.Numerics;
using Plumpfin.Platform.Rendering;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// The camera being drawn, in world space and as Raylib wants it, and the test that skips what lies outside it:
/// most of the level pieces in memory lie behind the fish or ahead of the view.
/// </summary>
internal sealed class ViewVolume
{
    /// <summary>Our world is left-handed (z into the screen); Raylib's is right-handed: mirror z on the way in.</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private Camera3D camera;

    public Camera3D Camera => camera;
    /// <summary>The eye in Raylib's space.</summary>
    public Vector3 PositionRl { get; private set; }
    public Vector3 Position { get; private set; }
    // the view's axes and half-angle tangents in world space
    public Vector3 Forward { get; private set; }
    public Vector3 Right { get; private set; }
    public Vector3 Up { get; private set; }
    public float TanHalfV { get; private set; }
    public float TanHalfH { get; private set; }
    public float Near { get; private set; }
    public float Far { get; private set; }
    /// <summary>Pixels per world unit at distance 1 in front of the camera.</summary>
    public float FocalPixels { get; private set; }

    public void SetUp(Camera cam, int screenHeight)
    {
        var t = cam.Transform;
        var p = cam.DrawPosition;
        camera.Position = Mirror(p);
        camera.Target = Mirror(p + t.Forward);
        camera.Up = Mirror(t.Up);
        camera.FovY = cam.DrawnFieldOfView;
        camera.Projection = CameraProjection.Perspective;
        PositionRl = camera.Position;
        Position = p;
        FocalPixels = screenHeight / (2f * MathF.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f));
        Forward = t.Forward;
        Right = t.Right;
        Up = t.Up;
        TanHalfV = MathF.Tan(cam.DrawnFieldOfView * 0.5f * MathF.PI / 180f);
        TanHalfH = TanHalfV * cam.Aspect;
        Near = Math.Max(0.01f, cam.Near);
        Far = Math.Max(cam.Near + 1f, cam.Far);
    }

    /// <summary>Whether the unit primitive under <paramref name="world"/> may show: its bounding sphere against the view's pyramid.</summary>
    public bool Contains(in Matrix4x4 world)
    {
        float r = BoundingRadius(world);
        var d = Origin(world) - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - r || z > Far + r) return false;
        // distance from a side plane through the eye: |x| - z tan, scaled by cos = 1 / sqrt(1 + tan²)
        float x = MathF.Abs(Vector3.Dot(d, Right)), y = MathF.Abs(Vector3.Dot(d, Up));
        if ((x - z * TanHalfH) > r * MathF.Sqrt(1f + TanHalfH * TanHalfH)) return false;
        if ((y - z * TanHalfV) > r * MathF.Sqrt(1f + TanHalfV * TanHalfV)) return false;
        return true;
    }

    /// <summary>How far in front of the eye, along the view, <paramref name="world"/>'s origin stands.</summary>
    public float Depth(in Matrix4x4 world) => Vector3.Dot(Origin(world) - Position, Forward);

    public float Distance(in Matrix4x4 world) => Vector3.Distance(Origin(world), Position);

    /// <summary>About how many pixels across the unit primitive under <paramref name="world"/> appears.</summary>
    public float ScreenSize(in Matrix4x4 world) => LongestAxis(world) * FocalPixels / MathF.Max(Distance(world), 0.1f);

    /// <summary>
    /// A sphere round the unit primitive under <paramref name="world"/>: a unit cube's corner is sqrt(3)/2 from its
    /// centre, and a capsule's round ends stay inside its box too.
    /// </summary>
    public static float BoundingRadius(in Matrix4x4 world) => 0.8661f * LongestAxis(world);

    /// <summary>The length of the longest of the axes of <paramref name="world"/>: the unit primitive's largest size.</summary>
    private static float LongestAxis(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    private static Vector3 Origin(in Matrix4x4 world) => new(world.M41, world.M42, world.M43);

    /// <summary>
    /// The point <paramref name="d"/> in front of the eye that shows at window pixel (x, y), in Raylib's space,
    /// for a window <paramref name="w"/> × <paramref name="h"/>.
    /// </summary>
    public Vector3 AtPixel(float x, float y, int w, int h, float d)
    {
        float tanH = TanHalfV * w / h;
        float nx = 2f * x / w - 1f, ny = 1f - 2f * y / h;
        return Mirror(Position + Forward * d + Right * (nx * tanH * d) + Up * (ny * TanHalfV * d));
    }

    /// <summary>Where <paramref name="world"/> shows in a window <paramref name="w"/> × <paramref name="h"/> (pixels from the top left); null behind the eye.</summary>
    public Vector2? ToPixel(Vector3 world, int w, int h)
    {
        var d = world - Position;
        float z = Vector3.Dot(d, Forward);
        if (z <= 1e-4f) return null;
        float nx = Vector3.Dot(d, Right) / (z * TanHalfH), ny = Vector3.Dot(d, Up) / (z * TanHalfV);
        return new Vector2((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h);
    }
}
