using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Plumpfin.Platform.Physics;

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
