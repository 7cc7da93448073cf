using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Plumpfin.Platform.Physics;

/// <summary>A fixture with the outline (in its body's frame) it was built for, so a collider can tell whether it fits.</summary>
internal class OutlinedFixture
{
    public Fixture Fixture;
    /// <summary>Polygon points; 0 for a circle.</summary>
    public int Count;
    public readonly Vector2[] Points = new Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
    public float Radius;
    public Vector2 Centre;

    public OutlinedFixture(Fixture fixture) => Fixture = fixture;

    public void Remember(ReadOnlySpan<Vector2> points, float radius, Vector2 centre)
    {
        Count = points.Length;
        points.CopyTo(Points);
        Radius = radius;
        Centre = centre;
    }

    /// <summary>The same for the same outline: spares are looked up by it.</summary>
    public static int KeyOf(ReadOnlySpan<Vector2> points, float radius, Vector2 centre)
    {
        var h = new HashCode();
        h.Add(points.Length);
        h.Add(radius);
        h.Add(centre);
        foreach (var p in points) h.Add(p);
        return h.ToHashCode();
    }

    public int Key => KeyOf(Points.AsSpan(0, Count), Radius, Centre);

    public bool Matches(ReadOnlySpan<Vector2> points, float radius, Vector2 centre)
    {
        if (points.Length != Count) return false;
        if (Count == 0) return radius == Radius && centre == Centre;
        return points.SequenceEqual(Points.AsSpan(0, Count));
    }
}

/// <summary>
/// The static body and shape of a collider without a rigid body, with the outline they were built for. When the
/// collider leaves the world they wait for the next one that needs a body (level pieces come and go, each with
/// dozens of walls), which takes them over instead of having new ones built; one of the very same outline, as the
/// next copy of a piece brings, takes them as they are.
/// </summary>
internal sealed class StaticShape(AetherBody body, Fixture fixture) : OutlinedFixture(fixture)
{
    public readonly AetherBody Body = body;
    /// <summary>The next spare of the same outline.</summary>
    public StaticShape? NextSpare;

    /// <summary>Gives the shape a new outline of the same kind: a circle in place, a polygon new points.</summary>
    public void Reshape(ReadOnlySpan<Vector2> points, float radius, Vector2 centre)
    {
        if (Fixture.Shape is CircleShape circle)
        {
            circle.Radius = radius;
            circle.Position = PlaneMath.ToAether(centre);
        }
        else if (Fixture.Shape is PolygonShape polygon)
        {
            var verts = new nkast.Aether.Physics2D.Common.Vertices(points.Length);
            for (int i = 0; i < points.Length; i++) verts.Add(PlaneMath.ToAether(points[i]));
            polygon.Vertices = verts;
        }
        Remember(points, radius, centre);
    }
}
