using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Plumpfin.Platform.Physics;

/// <summary>A shape on the plane; a trigger (sensor) reports overlaps instead of colliding.</summary>
/// <remarks>
/// The shape joins the world at the first physics step after it is enabled and leaves it at once when disabled.
/// Changes of its fields, of its transform's pose or of its scale are picked up before each step.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Shapes thinner than this (a collider scaled to nothing, say) do not collide.</summary>
    internal const float MinSize = 1e-4f;

    // fields behind setters, so the physics world looks again only at the colliders that changed
    [Wired] private bool isTrigger;
    [Wired] private Vector2 offset;
    [Wired] private float friction = 0.3f;
    [Wired] private float restitution;
    [Wired] private float density = 1f;

    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Touch(); } }
    /// <summary>Shape centre in the object's local space (scaled with it).</summary>
    public Vector2 Offset { get => offset; set { offset = value; Touch(); } }
    public float Friction { get => friction; set { friction = value; Touch(); } }
    public float Restitution { get => restitution; set { restitution = value; Touch(); } }
    public float Density { get => density; set { density = value; Touch(); } }

    /// <summary>A field changed: the shape is looked at again before the next step.</summary>
    private protected void Touch()
    {
        if (Index >= 0) World!.Queue(this);
    }

    internal PhysicsWorld? World;
    internal int Index = -1;
    /// <summary>Identity while in the world, fresh each time it joins; 0 while out of it.</summary>
    internal int Id;
    internal bool NeedsOwner = true;
    /// <summary>Waiting in the physics world's list of colliders to bring up to date.</summary>
    internal bool Queued;
    internal RigidBody? Owner;
    /// <summary>The static body of a collider without a rigid body.</summary>
    internal AetherBody? OwnBody;
    internal Fixture? Fixture;
    /// <summary>The static body of this collider when it can be handed on to the next one (see <see cref="StaticShape"/>).</summary>
    internal StaticShape? OwnShape;
    /// <summary>A fixture of its rigid body's made ahead with a copy of a template, taken when it first joins.</summary>
    internal OutlinedFixture? PreparedFixture;
    /// <summary>Fixtures made ahead for the times it joins again (see <see cref="PhysicsWorld.PrepareRejoins"/>).</summary>
    internal Stack<OutlinedFixture>? Rejoins;
    /// <summary>The geometry was worked out for the current pose and fields (it may still have no fixture: too small).</summary>
    internal bool Evaluated;
    internal bool Warned;

    internal long PoseStamp;
    /// <summary>A transform at or above it changed since the last sync: its pose is looked at again.</summary>
    internal bool PoseDirty;
    internal Vector3 BuiltScale;
    internal Vector2 BuiltO, BuiltAx, BuiltAy;
    internal bool BuiltTrigger;
    internal float BuiltDensity;
    internal Vector2 BuiltOffset;
    internal float AppliedFriction, AppliedRestitution;
    internal float Thickness;

    /// <summary>The body this collider belongs to: its own object's, or the nearest ancestor's; null for a static collider.</summary>
    public RigidBody? AttachedBody => Index >= 0 && !NeedsOwner ? Owner : SceneObject.GetComponentInParent<RigidBody>();

    /// <summary>The axis-aligned box around the shape on the plane, from its current pose (whether or not it is in the world).</summary>
    public void GetWorldBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        AddOutline(ref min, ref max);
    }

    private protected abstract void AddOutline(ref Vector2 min, ref Vector2 max);

    private protected void AddLocalPoint(Vector2 local, ref Vector2 min, ref Vector2 max)
    {
        var w = Transform.TransformPoint(new Vector3(local + Offset, 0f));
        var p = new Vector2(w.X, w.Y);
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    protected internal override void OnEnabled()
    {
        World = Scene.Physics;
        World.AddCollider(this);
    }

    protected internal override void OnDisabled() => World?.RemoveCollider(this);

    protected internal override void OnDestroyed() => World?.RemoveCollider(this);

    internal bool FieldsChanged() =>
        IsTrigger != BuiltTrigger || Density != BuiltDensity || Offset != BuiltOffset || ShapeFieldsChanged();

    internal void RememberFields()
    {
        BuiltTrigger = IsTrigger;
        BuiltDensity = Density;
        BuiltOffset = Offset;
        RememberShapeFields();
    }

    private protected abstract bool ShapeFieldsChanged();
    private protected abstract void RememberShapeFields();

    /// <summary>
    /// The shape in the body's frame: a local point p lands at o + p.x·ax + p.y·ay. Null when it cannot collide
    /// (no size, or an outline the engine cannot take; the latter also sets <paramref name="problem"/>).
    /// </summary>
    internal abstract Shape? CreateShape(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, float density, out float thickness, out string? problem);

    /// <summary>
    /// The shape's outline in the body's frame, as <see cref="CreateShape"/> would build it, without building it: a
    /// polygon's points (their number returned in <paramref name="count"/>), or for a circle (count 0) its radius and
    /// centre. False when it cannot collide.
    /// </summary>
    internal abstract bool Outline(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, Span<Vector2> points, out int count, out float radius, out Vector2 centre, out float thickness, out string? problem);

    /// <summary>Resizes the existing fixture's shape without replacing it, when the shape allows it.</summary>
    internal bool TryReshape(Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, out float thickness)
    {
        thickness = 0;
        return Fixture != null && TryReshape(Fixture.Shape, o, ax, ay, lossyScale, out thickness);
    }

    /// <summary>Resizes <paramref name="shape"/> (not yet in the world, or this collider's own) to the outline given.</summary>
    internal virtual bool TryReshape(Shape shape, Vector2 o, Vector2 ax, Vector2 ay, Vector3 lossyScale, out float thickness)
    {
        thickness = 0;
        return false;
    }

    private protected static PolygonShape? Polygon(ReadOnlySpan<Vector2> local, Vector2 offset, Vector2 o, Vector2 ax, Vector2 ay, float density, out float thickness, out string? problem)
    {
        Span<Vector2> world = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        if (!PolygonOutline(local, offset, o, ax, ay, world, out thickness, out problem)) return null;
        return NewPolygon(world[..local.Length], density);
    }

    internal static PolygonShape NewPolygon(ReadOnlySpan<Vector2> points, float density)
    {
        var verts = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) verts.Add(PlaneMath.ToAether(points[i]));
        return new PolygonShape(verts, density);
    }

    /// <summary>The outline in the body's frame, counter-clockwise, into <paramref name="world"/>; false when it cannot collide.</summary>
    private protected static bool PolygonOutline(ReadOnlySpan<Vector2> local, Vector2 offset, Vector2 o, Vector2 ax, Vector2 ay, Span<Vector2> world, out float thickness, out string? problem)
    {
        thickness = 0;
        problem = null;
        int n = local.Length;
        if (n < 3 || n > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            problem = "needs 3 to " + nkast.Aether.Physics2D.Settings.MaxPolygonVertices + " points, has " + n;
            return false;
        }
        world = world[..n];
        for (int i = 0; i < n; i++)
        {
            var p = local[i] + offset;
            world[i] = o + p.X * ax + p.Y * ay;
            if (!float.IsFinite(world[i].X) || !float.IsFinite(world[i].Y)) return false;
        }
        float area2 = 0;
        Vector2 centroid = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = world[i];
            var b = world[(i + 1) % n];
            float cross = a.X * b.Y - a.Y * b.X;
            area2 += cross;
            centroid += (a + b) * cross;
        }
        if (MathF.Abs(area2) < 2 * MinSize * MinSize) return false;
        centroid /= 3 * area2;
        // a mirrored transform turns the outline round
        if (area2 < 0) world.Reverse();
        thickness = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = world[i];
            var edge = world[(i + 1) % n] - a;
            float len = edge.Length();
            if (len < MinSize) continue;
            var d = centroid - a;
            thickness = MathF.Min(thickness, MathF.Abs(edge.X * d.Y - edge.Y * d.X) / len);
        }
        return thickness != float.MaxValue;
    }
}
