using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Most parts a step is split into for fast bullets.</summary>
    public const int MaxSubsteps = 8;
    private const int ContactRecordsAhead = 64;
    /// <summary>Static bodies kept for colliders to come: several pieces' worth, the ones made ahead included.</summary>
    public const int MaxSpareShapes = 4096;

    private readonly Scene scene;
    private readonly AetherWorld world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    // static bodies whose colliders left the world (or made ahead), by outline, for the next ones to take over
    private readonly Dictionary<int, StaticShape?> spareShapes = new();
    private int spareCount;
    private readonly List<Collider> prepareScratch = new();
    private readonly List<RigidBody> preparedBodies = new();
    // transforms changed since the last sync with shapes or bodies under them
    private readonly List<Transform> moved = new();
    /// <summary>Bodies never used, for rigid bodies that join again (the fish after a death) or were not made ahead.</summary>
    private readonly Stack<AetherBody> freshBodies = new(FreshBodiesAhead);
    private const int FreshBodiesAhead = 32;
    private readonly RayCastReportFixtureDelegate rayReport;
    private Vector2 gravity = new(0, -9.81f);
    private bool ownersDirty;
    private int nextColliderId;
    private bool disposed;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new AetherWorld(PlaneMath.ToAether(gravity));
        // registered once: triggers are solid fixtures whose contacts never push (see DisableTriggerContact)
        world.ContactManager.PreSolve = DisableTriggerContact;
        rayReport = RayReport;
        // the records too: a run's first touches take them instead of making them
        for (int i = 0; i < ContactRecordsAhead; i++) recordPool.Push(new Pair());
    }

    /// <summary>
    /// Grows the world's buffers, the engine's and ours, for <paramref name="bodies"/> bodies and
    /// <paramref name="contacts"/> contacts at once, so a run that stays within them never grows them on the way.
    /// Only while the world is empty (before anything joins); later it does nothing.
    /// </summary>
    public void Reserve(int bodies, int contacts)
    {
        if (disposed || colliders.Count > 0 || this.bodies.Count > 0) return;
        if (!EngineBuffers.Reserve(world, bodies, contacts))
            Log.Debug("physics: the engine's buffers could not all be grown ahead; they grow as they are needed");
        colliders.Capacity = Math.Max(colliders.Capacity, bodies);
        moved.Capacity = Math.Max(moved.Capacity, bodies);
        this.bodies.Capacity = Math.Max(this.bodies.Capacity, bodies / 4);
        pairs.EnsureCapacity(contacts);
        // an outline per body: a piece's walls that leave then find their place without growing the table
        spareShapes.EnsureCapacity(bodies);
        active.Capacity = Math.Max(active.Capacity, contacts);
        stale.Capacity = Math.Max(stale.Capacity, contacts);
        recordPool.EnsureCapacity(contacts);
        TopUpFreshBodies();
        for (int i = recordPool.Count; i < contacts; i++) recordPool.Push(new Pair());
        // the engine finds a body it removes with the default comparer, made at its first use: else the first body
        // to leave a run (the aquarium's at a game start, when no piece has left before) would make it
        _ = EqualityComparer<AetherBody>.Default;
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
        ownersDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Index < 0) return;
        SwapRemove(bodies, rb.Index).Index = rb.Index;
        rb.Index = -1;
        Transform.CountPhysics(rb.Transform, -1);
        if (rb.Transform.Body == rb) rb.Transform.Body = null;
        DropBody(rb);
        rb.ForgetMotion();
        ownersDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.Index >= 0) return;
        c.Index = colliders.Count;
        colliders.Add(c);
        c.Id = ++nextColliderId;
        c.NeedsOwner = true;
        c.Evaluated = false;
        c.PoseDirty = true;
        Transform.CountPhysics(c.Transform, 1);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Index < 0) return;
        SwapRemove(colliders, c.Index).Index = c.Index;
        c.Index = -1;
        Transform.CountPhysics(c.Transform, -1);
        c.Id = 0;
        Detach(c);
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

    private void DropBody(RigidBody rb)
    {
        if (rb.Body != null)
        {
            EnsureUnlocked();
            WakeTouching(rb.Body);
            world.Remove(rb.Body);
            rb.Body = null;
        }
        // its fixtures went with it; the colliders find a new owner (or their own static body) before the next step
        for (int i = 0; i < rb.Attached.Count; i++)
        {
            var c = rb.Attached[i];
            c.Fixture = null;
            c.Owner = null;
            c.NeedsOwner = true;
            c.Evaluated = false;
        }
        rb.Attached.Clear();
    }

    private void Detach(Collider c)
    {
        if (c.Fixture != null || c.OwnBody != null) EnsureUnlocked();
        if (c.OwnBody != null)
        {
            WakeTouching(c.OwnBody);
            world.Remove(c.OwnBody);
            c.OwnBody = null;
            if (c.OwnShape != null) AddSpare(c.OwnShape);
            c.OwnShape = null;
        }
        else if (c.Fixture != null && c.Owner?.Body != null)
        {
            WakeTouching(c.Owner.Body);
            c.Owner.Body.Remove(c.Fixture);
            c.Owner.MassDirty = true;
        }
        c.Fixture = null;
        c.Owner?.Attached.Remove(c);
        if (c.Owner != null) c.Owner.MassDirty = true;
        c.Owner = null;
        c.Evaluated = false;
    }

    /// <summary>
    /// Wakes the bodies in contact with <paramref name="b"/>: a resting body does not notice on its own that its floor
    /// went away, moved or shrank, and would hang in the air.
    /// </summary>
    private static void WakeTouching(AetherBody b)
    {
        for (var edge = b.ContactList; edge != null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other != null && other.BodyType == BodyType.Dynamic && !other.Awake) other.Awake = true;
        }
    }

    private void EnsureUnlocked()
    {
        // component code only runs between steps, so this cannot happen; fail loudly if it ever does
        if (world.IsLocked) throw new InvalidOperationException("physics bodies changed while the physics world is stepping");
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
            GatherContacts();
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].PendingForce = Vector2.Zero;

        WriteBack();
        PruneContacts();
        DeliverContacts();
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
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        if (ownersDirty)
        {
            ownersDirty = false;
            for (int i = 0; i < colliders.Count; i++) colliders[i].NeedsOwner = true;
        }
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].MassDirty) ApplyMass(bodies[i]);
    }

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

    private static void MarkSubtree(Transform t)
    {
        if (t.PhysicsBelow == 0) return;
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c) c.PoseDirty = true;
            else if (list[i] is RigidBody rb) rb.PoseDirty = true;
        }
        for (int i = 0; i < t.ChildCount; i++) MarkSubtree(t.GetChild(i));
    }

    private static BodyType TypeOf(BodyKind k) => k switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    private void SyncBody(RigidBody rb)
    {
        var t = rb.Transform;
        var b = rb.Body;
        if (b == null)
        {
            PlaneMath.Frame(t, out var pos, out var ex, out var ey);
            float angle = PlaneMath.AngleOf(ex, ey);
            // as the engine's CreateBody makes one, from the body made ahead with the copy when there is one
            b = rb.PreparedBody ?? (freshBodies.TryPop(out var fresh) ? fresh : new AetherBody());
            rb.PreparedBody = null;
            b.Position = PlaneMath.ToAether(pos);
            b.Rotation = angle;
            b.BodyType = TypeOf(rb.Kind);
            world.Add(b);
            rb.Body = b;
            b.Tag = rb;
            // continuous collision is done by splitting the step (see IsBullet): the engine's own allocates
            b.IgnoreCCD = true;
            rb.AppliedKind = rb.Kind;
            b.LinearDamping = rb.AppliedLinearDamping = rb.LinearDamping;
            b.AngularDamping = rb.AppliedAngularDamping = rb.AngularDamping;
            b.FixedRotation = rb.AppliedFixedRotation = rb.FixedRotation;
            rb.AppliedGravityScale = rb.GravityScale;
            b.IgnoreGravity = rb.GravityScale != 1f;
            rb.AppliedMass = rb.Mass;
            if (rb.Kind != BodyKind.Static)
            {
                b.LinearVelocity = PlaneMath.ToAether(rb.StoredVelocity);
                b.AngularVelocity = rb.StoredAngularVelocity;
            }
            rb.BaseRotation = t.Rotation;
            rb.BaseAngle = angle;
            rb.WrittenPosition = rb.DrawFrom = pos;
            rb.WrittenAngle = rb.DrawFromAngle = angle;
            rb.PoseStamp = PlaneMath.ChainStamp(t, null);
            rb.PoseDirty = false;
            rb.MassDirty = true;
            ownersDirty = true;
            return;
        }

        if (rb.Kind != rb.AppliedKind)
        {
            rb.AppliedKind = rb.Kind;
            b.BodyType = TypeOf(rb.Kind);
            rb.MassDirty = true;
        }
        if (rb.LinearDamping != rb.AppliedLinearDamping) b.LinearDamping = rb.AppliedLinearDamping = rb.LinearDamping;
        if (rb.AngularDamping != rb.AppliedAngularDamping) b.AngularDamping = rb.AppliedAngularDamping = rb.AngularDamping;
        if (rb.FixedRotation != rb.AppliedFixedRotation)
        {
            b.FixedRotation = rb.AppliedFixedRotation = rb.FixedRotation;
            rb.MassDirty = true;
        }
        if (rb.GravityScale != rb.AppliedGravityScale)
        {
            rb.AppliedGravityScale = rb.GravityScale;
            b.IgnoreGravity = rb.GravityScale != 1f;
        }
        if (rb.Mass != rb.AppliedMass) rb.MassDirty = true;

        if (!rb.PoseDirty) return;
        rb.PoseDirty = false;
        long stamp = PlaneMath.ChainStamp(t, null);
        if (stamp == rb.PoseStamp) return;
        // the transform was set from outside (a teleport, or a kinematic or static body moved by code)
        rb.PoseStamp = stamp;
        PlaneMath.Frame(t, out var p, out var x, out var y);
        float a = PlaneMath.AngleOf(x, y);
        var bp = PlaneMath.ToNumerics(b.Position);
        if (Vector2.DistanceSquared(p, bp) > 1e-12f || MathF.Abs(PlaneMath.AngleDelta(a, b.Rotation)) > 1e-6f)
        {
            b.SetTransform(PlaneMath.ToAether(p), a);
            if (rb.Kind == BodyKind.Dynamic) b.Awake = true;
            else WakeTouching(b);
        }
        rb.BaseRotation = t.Rotation;
        rb.BaseAngle = b.Rotation;
        rb.WrittenPosition = PlaneMath.ToNumerics(b.Position);
        rb.WrittenAngle = b.Rotation;
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private static RigidBody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.Index >= 0) return rb;
        }
        return null;
    }

    private void SyncCollider(Collider c)
    {
        if (c.NeedsOwner)
        {
            c.NeedsOwner = false;
            var owner = FindOwner(c);
            if (owner != c.Owner || !c.Evaluated)
            {
                Detach(c);
                c.Owner = owner;
                owner?.Attached.Add(c);
                if (owner != null) owner.MassDirty = true;
            }
        }
        var owner2 = c.Owner;
        if (owner2 != null && owner2.Body == null) return; // its body is made at the next sync

        bool fieldsChanged = c.FieldsChanged();
        if (c.Evaluated && !fieldsChanged && !c.PoseDirty)
        {
            ApplySurface(c);
            return;
        }
        c.PoseDirty = false;
        long stamp;
        Vector3 scale = default;
        bool moved;
        if (owner2 != null)
        {
            // a fixture of a body: only the pose relative to the body and the scale matter
            stamp = PlaneMath.ChainStamp(c.Transform, owner2.Transform);
            scale = c.Transform.LossyScale;
            moved = stamp != c.PoseStamp || scale != c.BuiltScale;
        }
        else
        {
            stamp = PlaneMath.ChainStamp(c.Transform, null);
            moved = stamp != c.PoseStamp;
        }

        if (c.Evaluated && !fieldsChanged && !moved)
        {
            ApplySurface(c);
            return;
        }
        if (owner2 == null) scale = c.Transform.LossyScale;
        c.PoseStamp = stamp;
        c.BuiltScale = scale;

        ShapeFrame(c, owner2 != null ? owner2.Transform : c.Transform, out var bodyPos, out float bodyAngle, out var o, out var ax, out var ay);

        bool sameShape = c.Evaluated && !fieldsChanged && Near(o, c.BuiltO) && Near(ax, c.BuiltAx) && Near(ay, c.BuiltAy);
        if (!sameShape) Reshape(c, o, ax, ay, scale, fieldsChanged);
        c.Evaluated = true;

        if (c.OwnBody != null)
        {
            var bp = PlaneMath.ToNumerics(c.OwnBody.Position);
            if (Vector2.DistanceSquared(bp, bodyPos) > 1e-12f || MathF.Abs(PlaneMath.AngleDelta(bodyAngle, c.OwnBody.Rotation)) > 1e-6f)
            {
                c.OwnBody.SetTransform(PlaneMath.ToAether(bodyPos), bodyAngle);
                WakeTouching(c.OwnBody);
            }
        }
        ApplySurface(c);
    }

    /// <summary>The shape in its body's frame: a local point p lands at o + p.x·ax + p.y·ay.</summary>
    private static void ShapeFrame(Collider c, Transform frame, out Vector2 bodyPos, out float bodyAngle, out Vector2 o, out Vector2 ax, out Vector2 ay)
    {
        PlaneMath.Frame(frame, out bodyPos, out var bex, out var bey);
        bodyAngle = PlaneMath.AngleOf(bex, bey);
        float cos = MathF.Cos(-bodyAngle), sin = MathF.Sin(-bodyAngle);
        if (frame != c.Transform)
        {
            PlaneMath.Frame(c.Transform, out var co, out var cex, out var cey);
            o = PlaneMath.Rotate(co - bodyPos, cos, sin);
            ax = PlaneMath.Rotate(cex, cos, sin);
            ay = PlaneMath.Rotate(cey, cos, sin);
        }
        else
        {
            o = Vector2.Zero;
            ax = PlaneMath.Rotate(bex, cos, sin);
            ay = PlaneMath.Rotate(bey, cos, sin);
        }
    }

    /// <summary>What a collider weighs per area: a trigger nothing, so it adds no mass to its body.</summary>
    private static float DensityOf(Collider c) => c.IsTrigger ? 0f : MathF.Max(0f, c.Density);

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= 1e-10f * (1f + a.LengthSquared());

    private void Reshape(Collider c, Vector2 o, Vector2 ax, Vector2 ay, Vector3 scale, bool fieldsChanged)
    {
        c.BuiltO = o;
        c.BuiltAx = ax;
        c.BuiltAy = ay;
        var owner = c.Owner;
        if (!fieldsChanged && c.Fixture != null && c.TryReshape(o, ax, ay, scale, out float th))
        {
            c.Thickness = th;
            var body = c.Fixture.Body;
            // moves the shape's broad-phase box; the body's pose is unchanged
            body.SetTransform(body.Position, body.Rotation);
            WakeTouching(body);
            if (owner != null)
            {
                owner.MassDirty = true;
                if (owner.Kind == BodyKind.Dynamic) body.Awake = true;
            }
            return;
        }

        // a collider joining again takes the next fixture made for it ahead
        if (c.Fixture == null && c.PreparedFixture == null && c.Rejoins is { Count: > 0 } rejoins) c.PreparedFixture = rejoins.Pop();
        // replace the fixture
        if (c.Fixture != null)
        {
            EnsureUnlocked();
            WakeTouching(c.Fixture.Body);
            c.Fixture.Body.Remove(c.Fixture);
            c.Fixture = null;
            if (owner != null) owner.MassDirty = true;
        }
        c.OwnShape = null;
        // a collider that turns into a trigger (or back) is a new partner: its touches begin again
        if (fieldsChanged && c.IsTrigger != c.BuiltTrigger && c.Evaluated) c.Id = ++nextColliderId;
        c.RememberFields();
        if (owner == null && c.OwnBody == null && TakeSpareShape(c, o, ax, ay, scale)) return;
        float density = DensityOf(c);
        if (owner != null && TakePreparedFixture(c, owner, o, ax, ay, scale, density)) return;
        var shape = c.CreateShape(o, ax, ay, scale, density, out float thickness, out string? problem);
        if (problem != null && !c.Warned)
        {
            c.Warned = true;
            Log.Debug("physics: " + c.GetType().Name + " on \"" + c.SceneObject.Name + "\" " + problem + "; it does not collide");
        }
        if (shape == null)
        {
            if (c.OwnBody != null)
            {
                WakeTouching(c.OwnBody);
                world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
            c.Thickness = 0;
            return;
        }
        AetherBody target;
        if (owner != null) target = owner.Body!;
        else
        {
            if (c.OwnBody == null)
            {
                PlaneMath.Frame(c.Transform, out var pos, out var ex, out var ey);
                c.OwnBody = world.CreateBody(PlaneMath.ToAether(pos), PlaneMath.AngleOf(ex, ey), BodyType.Static);
                c.OwnBody.Tag = c;
                c.OwnBody.IgnoreCCD = true;
            }
            target = c.OwnBody;
        }
        var f = target.CreateFixture(shape);
        if (owner == null && c.OwnBody!.FixtureList.Count == 1) RememberShape(c, f, o, ax, ay, scale);
        Joined(c, f, owner, thickness);
    }

    private static void Joined(Collider c, Fixture f, RigidBody? owner, float thickness)
    {
        f.Tag = c;
        f.Friction = c.AppliedFriction = c.Friction;
        f.Restitution = c.AppliedRestitution = c.Restitution;
        c.Fixture = f;
        c.Thickness = c.IsTrigger ? 0 : thickness;
        if (owner != null)
        {
            owner.MassDirty = true;
            if (owner.Kind == BodyKind.Dynamic) owner.Body!.Awake = true;
        }
    }

    /// <summary>
    /// Gives a collider of a rigid body the fixture made ahead with its copy, when it has the very outline the
    /// collider needs now: the same shape the engine would build, so nothing changes but who built it and when.
    /// </summary>
    private static bool TakePreparedFixture(Collider c, RigidBody owner, Vector2 o, Vector2 ax, Vector2 ay, Vector3 scale, float density)
    {
        var prepared = c.PreparedFixture;
        var next = c.PreparedNextFixture;
        if (prepared == null) return false;
        c.PreparedFixture = null;
        c.PreparedNextFixture = null;
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out float thickness, out _)) return false;
        if (prepared.Fixture.Shape.Density != density) return false;
        var outline = points[..n];
        if (!prepared.Matches(outline, r, centre))
        {
            if (next != null && next.Matches(outline, r, centre)) prepared = next;
            // a circle sized in place ends as one built at that size would (the fish back mid-puff)
            else if (!c.TryReshape(prepared.Fixture.Shape, o, ax, ay, scale, out _)) return false;
            else prepared.Remember(outline, r, centre);
        }
        owner.Body!.Add(prepared.Fixture);
        Joined(c, prepared.Fixture, owner, thickness);
        return true;
    }

    private void RememberShape(Collider c, Fixture f, Vector2 o, Vector2 ax, Vector2 ay, Vector3 scale)
    {
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out _, out _)) return;
        c.OwnShape = new StaticShape(c.OwnBody!, f);
        c.OwnShape.Remember(points[..n], r, centre);
    }

    /// <summary>
    /// Gives a collider joining the world a static body left by one that went: one of the very same outline when
    /// there is one, else one of the same kind reshaped. False when none fits (a new one is built).
    /// </summary>
    private bool TakeSpareShape(Collider c, Vector2 o, Vector2 ax, Vector2 ay, Vector3 scale)
    {
        if (spareCount == 0) return false;
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out float thickness, out _)) return false;
        var outline = points[..n];
        var s = TakeSpare(outline, r, centre, out bool same);
        if (s == null) return false;
        if (!same) s.Reshape(outline, r, centre);
        PlaneMath.Frame(c.Transform, out var pos, out var ex, out var ey);
        // its shape goes into the broad phase where it is, as a new body's would: off, moved, on
        world.Add(s.Body);
        s.Body.Enabled = false;
        s.Body.SetTransform(PlaneMath.ToAether(pos), PlaneMath.AngleOf(ex, ey));
        s.Body.Enabled = true;
        s.Body.Tag = c;
        c.OwnBody = s.Body;
        c.OwnShape = s;
        Joined(c, s.Fixture, null, thickness);
        return true;
    }

    private void AddSpare(StaticShape s)
    {
        // bounded: every piece that goes leaves its walls, and a long session would otherwise keep them all
        if (spareCount >= MaxSpareShapes) return;
        // the newest first; a chain through the shapes themselves, so an outline not seen before costs no list
        ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(spareShapes, s.Key, out _);
        s.NextSpare = head;
        head = s;
        spareCount++;
    }

    // one of the very same outline, else any of the same kind (a circle, or as many points)
    private StaticShape? TakeSpare(ReadOnlySpan<Vector2> outline, float r, Vector2 centre, out bool same)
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

    /// <summary>
    /// Builds ahead the physics bodies the colliders and rigid bodies of an object tree not yet in the scene (a level
    /// piece made ahead) will need when it joins: static bodies as spares, and for each rigid body a fresh body and
    /// its colliders' fixtures, which it takes when its outlines turn out the same. Pieces only ever move by
    /// translation, so the outlines are the ones they will have.
    /// </summary>
    public void PrepareBodies(SceneObject root)
    {
        if (disposed) return;
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch);
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        foreach (var c in prepareScratch)
        {
            if (!c.Enabled) continue;
            var owner = c.SceneObject.GetComponentInParent<RigidBody>();
            if (owner == null && spareCount >= MaxSpareShapes) continue;
            ShapeFrame(c, owner != null ? owner.Transform : c.Transform, out _, out _, out var o, out var ax, out var ay);
            var scale = c.Transform.LossyScale;
            if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out _, out _)) continue;
            float density = DensityOf(c);
            var shape = c.CreateShape(o, ax, ay, scale, density, out _, out _);
            if (shape == null) continue;
            if (owner != null)
            {
                c.PreparedFixture = Outlined(shape, points[..n], r, centre);
                owner.Fixtures++;
                continue;
            }
            // built outside the world, so making it leaves the world as it was
            var body = new AetherBody { BodyType = BodyType.Static, IgnoreCCD = true };
            var f = body.CreateFixture(shape);
            var spare = new StaticShape(body, f);
            spare.Remember(points[..n], r, centre);
            AddSpare(spare);
        }
        prepareScratch.Clear();
        preparedBodies.Clear();
        root.GetComponentsInChildren(preparedBodies);
        foreach (var rb in preparedBodies)
        {
            rb.PreparedBody = new AetherBody();
            EngineBuffers.ReserveFixtures(rb.PreparedBody, rb.Fixtures);
            if (rb.Attached.Capacity < rb.Fixtures) rb.Attached.Capacity = rb.Fixtures;
            rb.Fixtures = 0;
        }
        preparedBodies.Clear();
        TopUpFreshBodies();
    }

    private static OutlinedFixture Outlined(nkast.Aether.Physics2D.Collision.Shapes.Shape shape, ReadOnlySpan<Vector2> outline, float r, Vector2 centre)
    {
        var prepared = new OutlinedFixture(new Fixture(shape));
        prepared.Remember(outline, r, centre);
        return prepared;
    }

    /// <summary>
    /// Builds ahead, for each collider of a rigid body under <paramref name="root"/>, fixtures of the outline it has
    /// now for its next <paramref name="times"/> joins (the first one too, when it has not joined yet), taken when it
    /// joins with that very outline (the fish back from a death): a fresh fixture each time, as one built then would
    /// be, but not built in that frame.
    /// </summary>
    public void PrepareRejoins(SceneObject root, int times)
    {
        if (disposed) return;
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch);
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        foreach (var c in prepareScratch)
        {
            var owner = c.SceneObject.GetComponentInParent<RigidBody>();
            if (!c.Enabled || owner == null) continue;
            ShapeFrame(c, owner.Transform, out _, out _, out var o, out var ax, out var ay);
            var scale = c.Transform.LossyScale;
            if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out _, out _)) continue;
            float density = DensityOf(c);
            c.Rejoins ??= new Stack<OutlinedFixture>(times);
            for (int i = 0; i < times; i++)
            {
                var shape = c.CreateShape(o, ax, ay, scale, density, out _, out _);
                if (shape == null) break;
                c.Rejoins.Push(Outlined(shape, points[..n], r, centre));
            }
        }
        prepareScratch.Clear();
        // and the bodies they join with
        TopUpFreshBodies();
    }

    /// <summary>
    /// After <see cref="PrepareBodies"/> and the copy's parts moved on by one update: for each collider of a rigid
    /// body whose outline that changed (in its last bits, as a leaf turned a little further gives), a second fixture,
    /// taken instead when the copy's first physics step finds it so.
    /// </summary>
    public void PrepareNextPose(SceneObject root)
    {
        if (disposed) return;
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch);
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        foreach (var c in prepareScratch)
        {
            if (c.PreparedFixture is not { } prepared) continue;
            var owner = c.SceneObject.GetComponentInParent<RigidBody>();
            if (owner == null) continue;
            ShapeFrame(c, owner.Transform, out _, out _, out var o, out var ax, out var ay);
            var scale = c.Transform.LossyScale;
            if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out _, out _)) continue;
            if (prepared.Matches(points[..n], r, centre)) continue;
            var shape = c.CreateShape(o, ax, ay, scale, DensityOf(c), out _, out _);
            if (shape != null) c.PreparedNextFixture = Outlined(shape, points[..n], r, centre);
        }
        prepareScratch.Clear();
    }

    private void TopUpFreshBodies()
    {
        while (freshBodies.Count < FreshBodiesAhead) freshBodies.Push(new AetherBody());
    }

    private static void ApplySurface(Collider c)
    {
        var f = c.Fixture;
        if (f == null) return;
        if (c.Friction != c.AppliedFriction) f.Friction = c.AppliedFriction = c.Friction;
        if (c.Restitution != c.AppliedRestitution) f.Restitution = c.AppliedRestitution = c.Restitution;
    }

    /// <summary>The engine derives mass from the shapes' density; the body keeps the mass it was given instead.</summary>
    private static void ApplyMass(RigidBody rb)
    {
        rb.MassDirty = false;
        rb.AppliedMass = rb.Mass;
        float extent = 0;
        for (int i = 0; i < rb.Attached.Count; i++)
        {
            float th = rb.Attached[i].Fixture != null ? rb.Attached[i].Thickness : 0;
            if (th > 0 && (extent == 0 || th < extent)) extent = th;
        }
        rb.MinExtent = extent;
        var b = rb.Body;
        if (b == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass, i0 = b.Inertia, m = rb.EffectiveMass;
        b.Mass = m;
        // the inertia keeps the shapes' distribution, scaled to the set mass
        if (!rb.FixedRotation && m0 > 0 && i0 > 0) b.Inertia = i0 * (m / m0);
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
        pairs.Clear();
        active.Clear();
        recordPool.Clear();
        spareShapes.Clear();
        spareCount = 0;
    }
}
