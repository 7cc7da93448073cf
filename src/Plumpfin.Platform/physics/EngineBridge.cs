using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Plumpfin.Platform.Physics;

/// <summary>
/// The bridge to the physics engine: makes and updates its bodies and fixtures from our rigid bodies and colliders
/// (kind, damping, mass, shape, pose, surface), and takes them out again.
/// </summary>
internal sealed class EngineBridge(AetherWorld world, ShapeStock stock)
{
    private int nextColliderId;

    /// <summary>A body joined or left: every collider looks for its owner again at the next sync.</summary>
    internal bool OwnersDirty;

    /// <summary>A collider's identity while it is in the world: a new one each time it joins (or turns trigger).</summary>
    internal int NewColliderId() => ++nextColliderId;

    /// <summary>Takes a rigid body's physics body out of the world; its colliders look for a new owner.</summary>
    internal void DropBody(RigidBody rb)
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

    /// <summary>Takes a collider's shape out of the world (its static body to the spares).</summary>
    internal void Detach(Collider c)
    {
        if (c.Fixture != null || c.OwnBody != null) EnsureUnlocked();
        if (c.OwnBody != null)
        {
            WakeTouching(c.OwnBody);
            world.Remove(c.OwnBody);
            c.OwnBody = null;
            if (c.OwnShape != null) stock.AddSpare(c.OwnShape);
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
    internal static void WakeTouching(AetherBody b)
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

    private static BodyType TypeOf(BodyKind k) => k switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    /// <summary>Makes the physics body of a rigid body, or pushes what changed in the scene: settings, a pose set from outside.</summary>
    internal void SyncBody(RigidBody rb)
    {
        var t = rb.Transform;
        var b = rb.Body;
        if (b == null)
        {
            PlaneMath.Frame(t, out var pos, out var ex, out var ey);
            float angle = PlaneMath.AngleOf(ex, ey);
            // as the engine's CreateBody makes one, from the body made ahead with the copy when there is one
            b = rb.PreparedBody ?? stock.TakeFreshBody();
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
            OwnersDirty = true;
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

    /// <summary>Builds, moves, reshapes or rehangs a collider's shape as the scene has it now.</summary>
    internal void SyncCollider(Collider c)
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
    internal static void ShapeFrame(Collider c, Transform frame, out Vector2 bodyPos, out float bodyAngle, out Vector2 o, out Vector2 ax, out Vector2 ay)
    {
        PlaneMath.Frame(frame, out bodyPos, out var bex, out var bey);
        bodyAngle = PlaneMath.AngleOf(bex, bey);
        float cos = StableMath.Cos(-bodyAngle), sin = StableMath.Sin(-bodyAngle);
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
    internal static float DensityOf(Collider c) => c.IsTrigger ? 0f : MathF.Max(0f, c.Density);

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
        if (fieldsChanged && c.IsTrigger != c.BuiltTrigger && c.Evaluated) c.Id = NewColliderId();
        c.RememberFields();
        if (owner == null && c.OwnBody == null && TakeSpareShape(c, o, ax, ay, scale)) return;
        float density = DensityOf(c);
        if (owner != null && ShapeStock.TakePreparedFixture(c, owner, o, ax, ay, scale, density)) return;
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

    internal static void Joined(Collider c, Fixture f, RigidBody? owner, float thickness)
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
        if (!stock.HasSpares) return false;
        Span<Vector2> points = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        if (!c.Outline(o, ax, ay, scale, points, out int n, out float r, out var centre, out float thickness, out _)) return false;
        var outline = points[..n];
        var s = stock.TakeSpare(outline, r, centre, out bool same);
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

    private static void ApplySurface(Collider c)
    {
        var f = c.Fixture;
        if (f == null) return;
        if (c.Friction != c.AppliedFriction) f.Friction = c.AppliedFriction = c.Friction;
        if (c.Restitution != c.AppliedRestitution) f.Restitution = c.AppliedRestitution = c.Restitution;
    }

    /// <summary>The engine derives mass from the shapes' density; the body keeps the mass it was given instead.</summary>
    internal static void ApplyMass(RigidBody rb)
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
}
