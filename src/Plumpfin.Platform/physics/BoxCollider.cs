/*
 * Turns a width and height into four corners and hands them, with the offset and the frame o, ax,
 * ay, to the base class's polygon helpers, which yield either a physics shape or a bare outline.
 * Setting the size calls Touch, and a remembered copy of it shows whether the shape fields have
 * changed since they were last recorded.
 */
using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Plumpfin.Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full width and height in local units.</summary>
    public Vector2 Size { get => size; set { size = value; Touch(); } }
    [Wired] private Vector2 size = Vector2.One;

    private Vector2 builtSize;

    private protected override bool ShapeFieldsChanged() => Size != builtSize;
    private protected override void RememberShapeFields() => builtSize = Size;

    private protected override void AddOutline(ref Vector2 min, ref Vector2 max)
    {
        // Each corner is added because once the box is turned any of them can be the outermost;
        // two opposite ones would not be enough.
        var h = Size * 0.5f;
        AddLocalPoint(new Vector2(-h.X, -h.Y), ref min, ref max);
        AddLocalPoint(new Vector2(h.X, -h.Y), ref min, ref max);
        AddLocalPoint(new Vector2(h.X, h.Y), ref min, ref max);
        AddLocalPoint(new Vector2(-h.X, h.Y), ref min, ref max);
    }

    internal override Shape? CreateShape(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, float density, out float thickness, out string? problem)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return Polygon(corners, Offset, o, ax, ay, density, out thickness, out problem);
    }

    internal override bool Outline(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, Span<Vector2> points, out int count, out float radius, out Vector2 centre, out float thickness, out string? problem)
    {
        // A box has no round part: radius and centre stay zero and the four points carry the
        // outline.
        radius = 0;
        centre = default;
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        count = 4;
        return PolygonOutline(corners, Offset, o, ax, ay, points, out thickness, out problem);
    }

    // counter-clockwise from the bottom left, in the collider's own frame
    private void Corners(Span<Vector2> corners)
    {
        // Size (2, 1) gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5); the offset is left to the
        // polygon helpers.
        var h = Size * 0.5f;
        corners[0] = new Vector2(-h.X, -h.Y);
        corners[1] = new Vector2(h.X, -h.Y);
        corners[2] = new Vector2(h.X, h.Y);
        corners[3] = new Vector2(-h.X, h.Y);
    }
}
