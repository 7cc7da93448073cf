using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plumpfin.Platform.SceneGraph;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Plumpfin.Platform.Physics;

/// <summary>
/// Physics bodies kept for colliders to come: the static bodies of colliders that left (a level piece's walls),
/// taken over by the next ones of the same outline; those built ahead with a copy of a template; the fixtures made
/// ahead for a rigid body's joins (the fish after a death); fresh bodies for rigid bodies not made ahead.
/// </summary>
internal sealed class ShapeStock
{
    private const int FreshBodiesAhead = 32;

    // static bodies whose colliders left the world (or made ahead), by outline, for the next ones to take over
    private readonly Dictionary<int, StaticShape?> spareShapes = new();
    private int spareCount;
    private readonly Stack<AetherBody> freshBodies = new(FreshBodiesAhead);
    private readonly List<Collider> prepareScratch = new();
    private readonly List<RigidBody> preparedBodies = new();

    public ShapeStock() => TopUpFreshBodies();

    public bool HasSpares => spareCount > 0;

    /// <summary>An outline per body: a piece's walls that leave then find their place without growing the table.</summary>
    public void Reserve(int bodies) => spareShapes.EnsureCapacity(bodies);

    public void Clear()
    {
        spareShapes.Clear();
        spareCount = 0;
    }

    /// <summary>A body never used, for a rigid body that joins again or was not made ahead.</summary>
    public AetherBody TakeFreshBody() => freshBodies.TryPop(out var b) ? b : new AetherBody();

    private void TopUpFreshBodies()
    {
        while (freshBodies.Count < FreshBodiesAhead) freshBodies.Push(new AetherBody());
    }

    /// <summary>A collider's outline as it will be built, in the frame of the body it joins: the head of the loops below.</summary>
    private readonly record struct Ahead(Vector2 O, Vector2 Ax, Vector2 Ay, Vector3 Scale, int Count, float Radius, Vector2 Centre);

    private static bool OutlineAhead(Collider c, RigidBody? owner, Span<Vector2> points, out Ahead a)
    {
        EngineBridge.ShapeFrame(c, owner != null ? owner.Transform : c.Transform, out _, out _, out var o, out var ax, out var ay);
        var scale = c.Transform.LossyScale;
        bool ok = c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out _, out _);
        a = new Ahead(o, ax, ay, scale, n, r, centre);
        return ok;
    }

    private static Shape? ShapeAhead(Collider c, in Ahead a) =>
        c.CreateShape(a.O, a.Ax, a.Ay, a.Scale, EngineBridge.DensityOf(c), out _, out _);

    /// <summary>
    /// Builds ahead the physics bodies the colliders and rigid bodies of an object tree not yet in the scene (a level
    /// piece made ahead) will need when it joins: static bodies as spares, and for each rigid body a fresh body and
    /// its colliders' fixtures, which it takes when its outlines turn out the same. Pieces only ever move by
    /// translation, so the outlines are the ones they will have.
    /// </summary>
    public void PrepareBodies(SceneObject root)
    {
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch);
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        foreach (var c in prepareScratch)
        {
            if (!c.Enabled) continue;
            var owner = c.SceneObject.GetComponentInParent<RigidBody>();
            if (owner == null && spareCount >= PhysicsWorld.MaxSpareShapes) continue;
            if (!OutlineAhead(c, owner, points, out var a) || ShapeAhead(c, a) is not { } shape) continue;
            var outline = points[..a.Count];
            if (owner != null)
            {
                c.PreparedFixture = Outlined(shape, outline, a.Radius, a.Centre);
                owner.Fixtures++;
                continue;
            }
            // built outside the world, so making it leaves the world as it was
            var body = new AetherBody { BodyType = BodyType.Static, IgnoreCCD = true };
            var f = body.CreateFixture(shape);
            var spare = new StaticShape(body, f);
            spare.Remember(outline, a.Radius, a.Centre);
            AddSpare(spare);
        }
        prepareScratch.Clear();
        preparedBodies.Clear();
        root.GetComponentsInChildren(preparedBodies);
        foreach (var rb in preparedBodies)
        {
            rb.PreparedBody = new AetherBody();
            if (rb.Attached.Capacity < rb.Fixtures) rb.Attached.Capacity = rb.Fixtures;
            rb.Fixtures = 0;
        }
        preparedBodies.Clear();
        TopUpFreshBodies();
    }

    /// <summary>
    /// Builds ahead, for each collider of a rigid body under <paramref name="root"/>, fixtures of the outline it has
    /// now for its next <paramref name="times"/> joins (the first one too, when it has not joined yet), taken when it
    /// joins with that very outline (the fish back from a death): a fresh fixture each time, as one built then would
    /// be, but not built in that frame.
    /// </summary>
    public void PrepareRejoins(SceneObject root, int times)
    {
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch);
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        foreach (var c in prepareScratch)
        {
            var owner = c.SceneObject.GetComponentInParent<RigidBody>();
            if (!c.Enabled || owner == null || !OutlineAhead(c, owner, points, out var a)) continue;
            c.Rejoins ??= new Stack<OutlinedFixture>(times);
            for (int i = 0; i < times && ShapeAhead(c, a) is { } shape; i++)
                c.Rejoins.Push(Outlined(shape, points[..a.Count], a.Radius, a.Centre));
        }
        prepareScratch.Clear();
        // and the bodies they join with
        TopUpFreshBodies();
    }

    /// <summary>
    /// Gives a collider of a rigid body the fixture made ahead with its copy, when it has the very outline the
    /// collider needs now: the same shape the engine would build, so nothing changes but who built it and when.
    /// </summary>
    internal static bool TakePreparedFixture(Collider c, RigidBody owner, Vector2 o, Vector2 ax, Vector2 ay, Vector3 scale, float density)
    {
        var prepared = c.PreparedFixture;
        if (prepared == null) return false;
        c.PreparedFixture = null;
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out float thickness, out _)) return false;
        if (prepared.Fixture.Shape.Density != density) return false;
        var outline = points[..n];
        if (!prepared.Matches(outline, r, centre))
        {
            // a circle sized in place ends as one built at that size would
            if (!c.TryReshape(prepared.Fixture.Shape, o, ax, ay, scale, out _)) return false;
            prepared.Remember(outline, r, centre);
        }
        owner.Body!.Add(prepared.Fixture);
        EngineBridge.Joined(c, prepared.Fixture, owner, thickness);
        return true;
    }

    internal void AddSpare(StaticShape s)
    {
        // bounded: every piece that goes leaves its walls, and a long session would otherwise keep them all
        if (spareCount >= PhysicsWorld.MaxSpareShapes) return;
        // the newest first; a chain through the shapes themselves, so an outline not seen before costs no list
        ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(spareShapes, s.Key, out _);
        s.NextSpare = head;
        head = s;
        spareCount++;
    }

    // one of the very same outline, else any of the same kind (a circle, or as many points)
    internal StaticShape? TakeSpare(ReadOnlySpan<Vector2> outline, float r, Vector2 centre, out bool same)
    {
        same = true;
        int key = StaticShape.KeyOf(outline, r, centre);
        ref var head = ref CollectionsMarshal.GetValueRefOrNullRef(spareShapes, key);
        if (!Unsafe.IsNullRef(ref head))
            for (ref var link = ref head; link != null; link = ref link.NextSpare)
                if (link.Matches(outline, r, centre)) return Unlink(ref link);
        same = false;
        // an emptied outline keeps its entry, so the order this looks in stays the order outlines first came
        int found = 0;
        bool any = false;
        foreach (var (k, first) in spareShapes)
            if (first != null && first.Count == outline.Length)
            {
                found = k;
                any = true;
                break;
            }
        return any ? Unlink(ref CollectionsMarshal.GetValueRefOrNullRef(spareShapes, found)) : null;
    }

    private StaticShape Unlink(ref StaticShape? link)
    {
        var s = link!;
        link = s.NextSpare;
        s.NextSpare = null;
        spareCount--;
        return s;
    }

    private static OutlinedFixture Outlined(Shape shape, ReadOnlySpan<Vector2> outline, float r, Vector2 centre)
    {
        var prepared = new OutlinedFixture(new Fixture(shape));
        prepared.Remember(outline, r, centre);
        return prepared;
    }
}
