/*
 * Turns a local radius and offset into a circle in the frame o, ax, ay: as a new physics shape, as
 * a radius and centre without points, or as new values written into an existing circle shape.
 * These three apply the same size and finiteness test, so they accept and refuse the same circles.
 * A remembered radius shows whether the shape fields have changed.
 */
using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Plumpfin.Platform.Physics;

public sealed class CircleCollider : Collider
{
    /// <summary>Radius in local units; the world radius follows the largest of the transform's x and y scale.</summary>
    public float Radius { get => radius; set { radius = value; Touch(); } }
    [Wired] private float radius = 0.5f;

    private float builtRadius;

    private protected override bool ShapeFieldsChanged() => Radius != builtRadius;
    private protected override void RememberShapeFields() => builtRadius = Radius;

    /// <summary>
    /// Stays a circle under uneven scale, and mirroring doesn't make it negative: radius 0.5 at
    /// scale (2, -3, 1) gives 0.5 * 3 = 1.5. The z scale is ignored.
    /// </summary>
    private float WorldRadius(Vector3 scale) => Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

    private protected override void AddOutline(ref Vector2 min, ref Vector2 max)
    {
        var c = Transform.TransformPoint(new Vector3(Offset, 0f));
        var r = new Vector2(WorldRadius(Transform.LossyScale));
        min = Vector2.Min(min, new Vector2(c.X, c.Y) - r);
        max = Vector2.Max(max, new Vector2(c.X, c.Y) + r);
    }

    internal override Shape? CreateShape(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, float density, out float thickness, out string? problem)
    {
        problem = null;
        float r = WorldRadius(lossyScale);
        // With o (1, 0), ax (0, 2), ay (-2, 0) and offset (1, 0) the centre is (1, 2).
        var centre = o + Offset.X * ax + Offset.Y * ay;
        thickness = 0;
        // Written as !(r >= MinSize) so that a NaN radius is refused too; r < MinSize would let it
        // past. A refusal returns null with thickness 0 and no problem text.
        if (!(r >= MinSize) || !float.IsFinite(r) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return null;
        thickness = r;
        return new CircleShape(r, density) { Position = PlaneMath.ToAether(centre) };
    }

    internal override bool Outline(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, Span<Vector2> points, out int count, out float radius, out Vector2 centre, out float thickness, out string? problem)
    {
        // No points are written; radius and centre describe the circle, and they are filled in
        // even when the result is false.
        count = 0;
        problem = null;
        radius = WorldRadius(lossyScale);
        centre = o + Offset.X * ax + Offset.Y * ay;
        thickness = radius;
        return radius >= MinSize && float.IsFinite(radius) && float.IsFinite(centre.X) && float.IsFinite(centre.Y);
    }

    internal override bool TryReshape(Shape shape, Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, out float thickness)
    {
        thickness = 0;
        if (shape is not CircleShape circle) return false;
        float r = WorldRadius(lossyScale);
        var centre = o + Offset.X * ax + Offset.Y * ay;
        // Tested before anything is written, so a false result leaves the existing shape as it
        // was.
        if (!(r >= MinSize) || !float.IsFinite(r) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return false;
        // in place: no garbage and the contact (with its warm start) survives while the fish puffs up
        circle.Radius = r;
        circle.Position = PlaneMath.ToAether(centre);
        thickness = r;
        return true;
    }
}
