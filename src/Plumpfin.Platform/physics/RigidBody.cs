using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Plumpfin.Platform.Physics;

/// <summary>
/// A rigid body on the x–y plane. The transform keeps its z. Colliders on the same object (and on children
/// without a body of their own) are its shapes. Mass stays as set when the colliders change size.
/// </summary>
/// <remarks>
/// The body joins the world at the first physics step after it is enabled and leaves it at once when disabled;
/// a body that leaves the world comes back at rest. Velocities and impulses given before it has joined are kept.
/// </remarks>
public sealed class RigidBody : Component
{
    /// <summary>Bodies lighter than this are treated as this light.</summary>
    public const float MinMass = 1e-4f;

    public BodyKind Kind = BodyKind.Dynamic;
    public float Mass = 1f;
    public float GravityScale = 1f;
    public float LinearDamping;
    public float AngularDamping = 0.05f;
    public bool FixedRotation;
    /// <summary>
    /// Continuous collision for fast bodies: the physics step is split so the body never moves more than about
    /// its own thickness at once (up to <see cref="PhysicsWorld.MaxSubsteps"/> parts), so it cannot pass through thin walls.
    /// </summary>
    public bool IsBullet;

    private Vector2 velocity;
    private float angularVelocity;

    internal PhysicsWorld? World;
    internal int Index = -1;
    internal AetherBody? Body;
    /// <summary>A fresh body made ahead with a copy of a template, taken when this one first joins the world.</summary>
    internal AetherBody? PreparedBody;
    /// <summary>Fixtures made ahead for it (counted while they are made).</summary>
    internal int Fixtures;
    internal readonly List<Collider> Attached = new();
    internal Vector2 PendingForce;
    internal Vector2 PreStepVelocity;
    internal bool MassDirty;
    /// <summary>Thickness of the thinnest solid shape; bounds how far a bullet may move in one part of a step.</summary>
    internal float MinExtent;

    // what the physics body was last told, so changes are pushed only when they happen
    internal long PoseStamp;
    /// <summary>A transform at or above it changed since the last sync: its pose is looked at again.</summary>
    internal bool PoseDirty;
    internal Quaternion BaseRotation = Quaternion.Identity;
    internal float BaseAngle;
    internal Vector2 WrittenPosition;
    internal float WrittenAngle;
    internal BodyKind AppliedKind;
    /// <summary>The pose the last step started from (the one before it ended at the written pose).</summary>
    internal Vector2 DrawFrom;
    internal float DrawFromAngle;
    private int correctionFrame = -1;
    private Matrix4x4 correction = Matrix4x4.Identity;
    internal float AppliedMass, AppliedLinearDamping, AppliedAngularDamping, AppliedGravityScale;
    internal bool AppliedFixedRotation;

    internal float EffectiveMass => Mass > MinMass ? Mass : MinMass;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? PlaneMath.ToNumerics(Body.LinearVelocity) : velocity;
        set
        {
            if (Body == null) { velocity = value; return; }
            Body.LinearVelocity = PlaneMath.ToAether(value);
            if (value != Vector2.Zero && Kind == BodyKind.Dynamic) Body.Awake = true;
        }
    }

    /// <summary>Radians per second, counter-clockwise as seen by the camera.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : angularVelocity;
        set
        {
            if (Body == null) { angularVelocity = value; return; }
            Body.AngularVelocity = value;
            if (value != 0f && Kind == BodyKind.Dynamic) Body.Awake = true;
        }
    }

    /// <summary>An instantaneous change of momentum (mass × velocity).</summary>
    public void AddImpulse(Vector2 impulse) => AddVelocityChange(impulse / EffectiveMass);

    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    public void AddVelocityChange(Vector2 deltaV)
    {
        if (Kind != BodyKind.Dynamic) return;
        Velocity += deltaV;
    }

    /// <summary>A force applied over the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Kind != BodyKind.Dynamic) return;
        PendingForce += force;
    }

    protected internal override void OnEnabled()
    {
        World = Scene.Physics;
        World.AddBody(this);
    }

    protected internal override void OnDisabled() => World?.RemoveBody(this);

    protected internal override void OnDestroyed() => World?.RemoveBody(this);

    /// <summary>Called when the physics body is dropped: a body that comes back starts at rest.</summary>
    internal void ForgetMotion()
    {
        velocity = Vector2.Zero;
        angularVelocity = 0f;
        PendingForce = Vector2.Zero;
    }

    /// <summary>
    /// What turns the stepped pose of the body (and of everything under it) into the one it is drawn at: blended
    /// between its last two steps by the world's draw fraction. Nothing when it was moved since its last step (a
    /// teleport, a reset, code moving it): it is drawn where it is.
    /// </summary>
    internal Matrix4x4 DrawCorrection()
    {
        var world = World;
        if (world == null || Body == null || Kind == BodyKind.Static) return Matrix4x4.Identity;
        if (correctionFrame == world.DrawFrame) return correction;
        correctionFrame = world.DrawFrame;
        correction = Matrix4x4.Identity;
        if (DrawFrom == WrittenPosition && DrawFromAngle == WrittenAngle) return correction;
        if (PlaneMath.ChainStamp(Transform, null) != PoseStamp)
        {
            PlaneMath.Frame(Transform, out var now, out var ex, out var ey);
            // a scale tween changes the chain too, and a parent's rounding moves it by a hair: neither is a teleport
            if (Vector2.DistanceSquared(now, WrittenPosition) > 1e-6f
                || (!FixedRotation && MathF.Abs(PlaneMath.AngleDelta(PlaneMath.AngleOf(ex, ey), WrittenAngle)) > 1e-4f))
                return correction;
        }
        float f = world.DrawFraction;
        var drawn = StableMath.Lerp(DrawFrom, WrittenPosition, f);
        float turn = FixedRotation ? 0f : (f - 1f) * PlaneMath.AngleDelta(WrittenAngle, DrawFromAngle);
        correction = StableMath.Multiply(StableMath.Multiply(Matrix4x4.CreateTranslation(-WrittenPosition.X, -WrittenPosition.Y, 0f),
            Matrix4x4.CreateRotationZ(turn)), Matrix4x4.CreateTranslation(drawn.X, drawn.Y, 0f));
        return correction;
    }

    internal Vector2 StoredVelocity => velocity;
    internal float StoredAngularVelocity => angularVelocity;
}
