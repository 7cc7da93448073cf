/*
 * Supplies a convex local outline to the physics world as a polygon. CreateShape builds the shape
 * and Outline gives its points in the body's frame, both from the same points, Offset and axes, so
 * ShapeStock can match a body or fixture made ahead by its outline.
 */
using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Plumpfin.Platform.Physics;

public sealed class PolygonCollider : Collider
{
    /// <summary>Convex outline in local units, counter-clockwise, 3 to 8 points. Assign a new array to change it.</summary>
    public Vector2[] Points { get => points; set { points = value; Touch(); } }
    [Wired] private Vector2[] points = Array.Empty<Vector2>();

    private Vector2[]? builtPoints;
    private int builtCount;

    /// <summary>
    /// Compares the array by reference, so points edited in place go unnoticed; null counts as
    /// length 0.
    /// </summary>
    private protected override bool ShapeFieldsChanged() => !ReferenceEquals(Points, builtPoints) || (Points?.Length ?? 0) != builtCount;

    private protected override void RememberShapeFields()
    {
        builtPoints = Points;
        builtCount = Points?.Length ?? 0;
    }

    internal override Shape? CreateShape(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, float density, out float thickness, out string? problem) =>
        Polygon(Points ?? Array.Empty<Vector2>(), Offset, o, ax, ay, density, out thickness, out problem);

    internal override bool Outline(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, Span<Vector2> points, out int count, out float radius, out Vector2 centre, out float thickness, out string? problem)
    {
        // Constant for polygons, so two of their outlines can differ only in their points.
        radius = 0;
        centre = default;
        var pts = Points ?? Array.Empty<Vector2>();
        // Set even when the outline is refused, so callers slice by it only after a true result.
        count = pts.Length;
        return PolygonOutline(pts, Offset, o, ax, ay, points, out thickness, out problem);
    }

    private protected override void AddOutline(ref Vector2 min, ref Vector2 max)
    {
        var pts = Points ?? Array.Empty<Vector2>();
        for (int i = 0; i < pts.Length; i++) AddLocalPoint(pts[i], ref min, ref max);
    }
}
