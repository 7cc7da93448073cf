using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using RayCastReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;

namespace Plumpfin.Platform.Physics;

/// <summary>Owns the physics world; steps it on the fixed step and turns its contacts into component calls after the step.</summary>
/// <remarks>
/// Bodies and shapes are made lazily, just before a step (or a query), from the components enabled by then, so the
/// fields set right after <c>AddComponent</c> count. Removal happens at once. Component code never runs while the
/// physics world steps: contacts are recorded and delivered after it.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Most parts a step is split into for fast bullets.</summary>
    public const int MaxSubsteps = 8;
    /// <summary>Static bodies kept for colliders to come: several pieces' worth, the ones made ahead included.</summary>
    public const int MaxSpareShapes = 4096;

    private readonly Scene scene;
    private readonly AetherWorld world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    // the colliders that may need work at the next sync (joined, moved, changed); the others are as they were built
    private readonly List<Collider> queued = new();
    private readonly List<Collider> queueScratch = new();
    private readonly ShapeStock stock = new();
    private readonly EngineBridge bridge;
    private readonly ContactDispatch contacts;
    // transforms changed since the last sync with shapes or bodies under them
    private readonly List<Transform> moved = new();
    private readonly RayCastReportFixtureDelegate rayReport;
    private Vector2 gravity = new(0, -9.81f);
    private bool disposed;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new AetherWorld(PlaneMath.ToAether(gravity));
        bridge = new EngineBridge(world, stock);
        this.contacts = new ContactDispatch(world);
        rayReport = RayReport;
    }

    /// <summary>
    /// Makes room in our lists and the engine's for <paramref name="bodies"/> bodies and <paramref name="contacts"/>
    /// contacts at once, so a run within them never grows them on the way. Only while the world is empty; later it
    /// does nothing.
    /// </summary>
    public void Reserve(int bodies, int contacts)
    {
        if (disposed || colliders.Count > 0 || this.bodies.Count > 0) return;
        WarmEngine(bodies, contacts);
        colliders.Capacity = Math.Max(colliders.Capacity, bodies);
        queued.Capacity = Math.Max(queued.Capacity, bodies);
        queueScratch.Capacity = Math.Max(queueScratch.Capacity, bodies);
        moved.Capacity = Math.Max(moved.Capacity, bodies);
        this.bodies.Capacity = Math.Max(this.bodies.Capacity, bodies / 4);
        stock.Reserve(bodies);
        this.contacts.Reserve(contacts);
        // the engine finds a body it removes with the default comparer, made at its first use: else the first body
        // to leave a run (the aquarium's at a game start, when no piece has left before) would make it
        _ = EqualityComparer<AetherBody>.Default;
    }

    /// <summary>
    /// The engine grows its buffers (broad phase, contacts, solver) by doubling in whatever step first needs more: one
    /// step of as many bodies, all moving, and touching contacts, taken out again, grows them here instead.
    /// </summary>
    private void WarmEngine(int bodies, int contacts)
    {
        var made = new List<AetherBody>(bodies);
        int chain = Math.Min(bodies, contacts + 1);
        for (int i = 0; i < bodies; i++)
        {
            // a row of overlapping balls, each touching the next, then the rest apart, far below
            var at = i < chain ? new AVector2(i * 0.5f, 0f) : new AVector2(i * 2f, -1000f);
            var b = world.CreateBody(at, 0f, BodyType.Dynamic);
            b.CreateCircle(0.3f, 1f);
            // fast enough to leave its broad-phase box in the step: every proxy moves at once
            b.LinearVelocity = new AVector2(0f, 50f);
            made.Add(b);
        }
        world.Step(0.02f);
        for (int i = made.Count - 1; i >= 0; i--) world.Remove(made[i]);
    }

    /// <summary>
    /// How far the frame's time has run past the last physics step, in steps (0 to 1): bodies are drawn this far
    /// from the pose before that step to the pose after it. Set by the engine after the frame's steps.
    /// </summary>
    public float DrawFraction { get; internal set; }

    /// <summary>Bumped each frame, so a body's drawn pose is worked out once a frame.</summary>
    internal int DrawFrame;

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            world.Gravity = PlaneMath.ToAether(value);
        }
    }

    /// <summary>Physics bodies in the world, counting the one each plain static collider gets.</summary>
    public int BodyCount
    {
        get
        {
            if (disposed) return 0;
            Sync();
            return world.BodyList.Count;
        }
    }

    // ---- membership ----

    internal void AddBody(RigidBody rb)
    {
        if (disposed || rb.Index >= 0) return;
        rb.Index = bodies.Count;
        bodies.Add(rb);
        Transform.CountPhysics(rb.Transform, 1);
        rb.Transform.Body = rb;
        rb.PoseDirty = true;
        bridge.OwnersDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Index < 0) return;
        SwapRemove(bodies, rb.Index).Index = rb.Index;
        rb.Index = -1;
        Transform.CountPhysics(rb.Transform, -1);
        if (rb.Transform.Body == rb) rb.Transform.Body = null;
        bridge.DropBody(rb);
        rb.ForgetMotion();
        bridge.OwnersDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.Index >= 0) return;
        c.Index = colliders.Count;
        colliders.Add(c);
        c.Id = bridge.NewColliderId();
        c.NeedsOwner = true;
        c.Evaluated = false;
        c.PoseDirty = true;
        Queue(c);
        Transform.CountPhysics(c.Transform, 1);
    }

    internal void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        queued.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Index < 0) return;
        SwapRemove(colliders, c.Index).Index = c.Index;
        c.Index = -1;
        Transform.CountPhysics(c.Transform, -1);
        c.Id = 0;
        bridge.Detach(c);
        c.NeedsOwner = true;
    }

    /// <summary>Removes the item at <paramref name="index"/> by moving the last one there; returns the moved one.</summary>
    private static T SwapRemove<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        return moved;
    }

    // ---- the step ----

    private int stepIndex;

    internal void Step(float dt)
    {
        if (disposed || dt <= 0) return;
        stepIndex++;
        Sync();

        int parts = 1;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body;
            if (b == null) { rb.PreStepVelocity = Vector2.Zero; continue; }
            var v = PlaneMath.ToNumerics(b.LinearVelocity);
            rb.PreStepVelocity = v;
            // where the step starts from: drawing blends from here to where it ends
            rb.DrawFrom = rb.WrittenPosition;
            rb.DrawFromAngle = rb.WrittenAngle;
            if (rb.IsBullet && rb.Kind == BodyKind.Dynamic && rb.MinExtent > 0 && b.Awake)
            {
                float ratio = v.Length() * dt / (0.8f * rb.MinExtent);
                if (ratio > parts) parts = Math.Min(MaxSubsteps, (int)MathF.Ceiling(ratio));
            }
        }

        float h = dt / parts;
        for (int s = 0; s < parts; s++)
        {
            ApplyForces();
            world.Step(h);
            contacts.Gather(world, stepIndex);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].PendingForce = Vector2.Zero;

        WriteBack();
        contacts.Prune(stepIndex);
        contacts.Deliver();
    }

    private void ApplyForces()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body;
            if (b == null || rb.Kind != BodyKind.Dynamic) continue;
            var f = rb.PendingForce;
            // gravity scale 1 is left to the engine, which lets resting bodies sleep
            if (rb.GravityScale != 1f && (b.Awake || f != Vector2.Zero)) f += gravity * (rb.GravityScale * rb.EffectiveMass);
            if (f == Vector2.Zero) continue;
            var af = PlaneMath.ToAether(f);
            b.ApplyForce(ref af);
        }
    }

    /// <summary>Writes moved bodies back into their transforms: world x and y, rotation about z; z and tilt stay.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body;
            if (b == null || rb.Kind == BodyKind.Static) continue;
            var p = PlaneMath.ToNumerics(b.Position);
            float a = b.Rotation;
            if (p == rb.WrittenPosition && a == rb.WrittenAngle) continue;
            var t = rb.Transform;
            float z = t.Position.Z;
            t.Position = new Vector3(p.X, p.Y, z);
            if (!rb.FixedRotation && a != rb.WrittenAngle)
                t.Rotation = Quaternion.Concatenate(rb.BaseRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a - rb.BaseAngle));
            rb.WrittenPosition = p;
            rb.WrittenAngle = a;
            rb.PoseStamp = PlaneMath.ChainStamp(t, null);
        }
    }

    // ---- bringing the world up to date with the scene ----

    /// <summary>Makes missing bodies and shapes, and pushes poses, sizes and settings that changed in the scene.</summary>
    private void Sync()
    {
        MarkMoved();
        for (int i = 0; i < bodies.Count; i++) bridge.SyncBody(bodies[i]);
        if (bridge.OwnersDirty)
        {
            bridge.OwnersDirty = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                colliders[i].NeedsOwner = true;
                Queue(colliders[i]);
            }
        }
        SyncQueued();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].MassDirty) EngineBridge.ApplyMass(bodies[i]);
    }

    /// <summary>
    /// Brings the queued colliders up to date, in the order of the list of all of them, as a pass over every
    /// collider would: the engine's results depend on the order its shapes are made and moved in.
    /// </summary>
    private void SyncQueued()
    {
        if (queued.Count == 0) return;
        var work = queueScratch;
        work.Clear();
        for (int i = 0; i < queued.Count; i++)
        {
            var c = queued[i];
            c.Queued = false;
            if (c.Index >= 0) work.Add(c);
        }
        queued.Clear();
        if (work.Count > 1) work.Sort(ByIndex);
        for (int i = 0; i < work.Count; i++)
        {
            var c = work[i];
            bridge.SyncCollider(c);
            // one whose rigid body is not built yet is built at the next sync
            if (c.Owner != null && c.Owner.Body == null) Queue(c);
        }
        work.Clear();
    }

    private static readonly Comparison<Collider> ByIndex = static (a, b) => a.Index.CompareTo(b.Index);

    internal void NoteMoved(Transform t)
    {
        if (t.MoveNoted || disposed) return;
        t.MoveNoted = true;
        moved.Add(t);
    }

    /// <summary>Flags the shapes and bodies under the transforms that changed: the others' poses are as they were built.</summary>
    private void MarkMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            moved[i].MoveNoted = false;
            MarkSubtree(moved[i]);
        }
        moved.Clear();
    }

    private void MarkSubtree(Transform t)
    {
        if (t.PhysicsBelow == 0) return;
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c)
            {
                c.PoseDirty = true;
                if (c.Index >= 0) Queue(c);
            }
            else if (list[i] is RigidBody rb) rb.PoseDirty = true;
        }
        for (int i = 0; i < t.ChildCount; i++) MarkSubtree(t.GetChild(i));
    }

    /// <summary>
    /// Builds ahead the physics bodies an object tree not yet in the scene (a level piece made ahead) will need when
    /// it joins: static bodies as spares, and for each rigid body a fresh body and its colliders' fixtures.
    /// </summary>
    public void PrepareBodies(SceneObject root)
    {
        if (!disposed) stock.PrepareBodies(root);
    }

    /// <summary>
    /// Builds ahead, for each collider of a rigid body under <paramref name="root"/>, fixtures of the outline it has
    /// now for its next <paramref name="times"/> joins (the fish back from a death), as ones built then would be.
    /// </summary>
    public void PrepareRejoins(SceneObject root, int times)
    {
        if (!disposed) stock.PrepareRejoins(root, times);
    }

    // ---- queries ----

    private Collider? rayCollider;
    private float rayFraction;
    private AVector2 rayPoint, rayNormal;

    /// <summary>The nearest non-trigger collider crossed by the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Raycast(Vector2 from, Vector2 to, out RaycastHit hit)
    {
        hit = default;
        float length = Vector2.Distance(from, to);
        if (disposed || !(length > 1e-6f)) return false;
        Sync();
        rayCollider = null;
        rayFraction = 2f;
        world.RayCast(rayReport, PlaneMath.ToAether(from), PlaneMath.ToAether(to));
        var found = rayCollider;
        rayCollider = null;
        if (found == null) return false;
        hit = new RaycastHit(found, PlaneMath.ToNumerics(rayPoint), PlaneMath.ToNumerics(rayNormal), rayFraction * length);
        return true;
    }

    private float RayReport(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c || c.BuiltTrigger) return -1f; // pass through
        if (fraction < rayFraction)
        {
            rayCollider = c;
            rayFraction = fraction;
            rayPoint = point;
            rayNormal = normal;
        }
        return fraction; // only nearer hits from here on
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = colliders.Count - 1; i >= 0; i--) RemoveCollider(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) RemoveBody(bodies[i]);
        contacts.Clear();
        stock.Clear();
    }
}
