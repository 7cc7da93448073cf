using System.Numerics;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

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
