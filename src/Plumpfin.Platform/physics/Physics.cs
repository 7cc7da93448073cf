using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Physics;

public enum BodyKind { Dynamic, Static, Kinematic }

/// <summary>
/// A rigid body on the x–y plane. The transform keeps its z. Colliders on the same object (and on children
/// without a body of their own) are its shapes. Mass stays as set when the colliders change size.
/// </summary>
public sealed class RigidBody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;
    public float Mass = 1f;
    public float GravityScale = 1f;
    public float LinearDamping;
    public float AngularDamping = 0.05f;
    public bool FixedRotation;
    /// <summary>Continuous collision for fast bodies.</summary>
    public bool IsBullet;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }
    /// <summary>Radians per second, counter-clockwise as seen by the camera.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>An instantaneous change of momentum (mass × velocity).</summary>
    public void AddImpulse(Vector2 impulse) { }

    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    public void AddVelocityChange(Vector2 deltaV) { }

    /// <summary>A force applied over the next physics step.</summary>
    public void AddForce(Vector2 force) { }
}

/// <summary>A shape on the plane; a trigger (sensor) reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Shape centre in the object's local space (scaled with it).</summary>
    public Vector2 Offset;
    public float Friction = 0.3f;
    public float Restitution;
    public float Density = 1f;

    /// <summary>The body this collider belongs to: its own object's, or the nearest ancestor's; null for a static collider.</summary>
    public RigidBody? AttachedBody => SceneObject.GetComponentInParent<RigidBody>();
}

public sealed class CircleCollider : Collider
{
    /// <summary>Radius in local units; the world radius follows the largest of the transform's x and y scale.</summary>
    public float Radius = 0.5f;
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full width and height in local units.</summary>
    public Vector2 Size = Vector2.One;
}

public sealed class PolygonCollider : Collider
{
    /// <summary>Convex outline in local units, counter-clockwise.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();
}

/// <summary>A point where two colliders touch, in world units; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>A contact as one side sees it. Valid during the callback only: the engine reuses it.</summary>
public sealed class Contact
{
    private readonly ContactPoint[] points = new ContactPoint[2];

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider.</summary>
    public Collider Other { get; internal set; } = null!;
    public SceneObject OtherObject => Other.SceneObject;
    public int PointCount { get; internal set; }
    public ContactPoint GetPoint(int index) => points[index];
    internal void SetPoint(int index, ContactPoint p) => points[index] = p;
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>Owns the physics world; steps it on the fixed step and turns its contacts into component calls after the step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene scene;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int BodyCount => 0;

    internal void Step(float dt) { }

    public void Dispose() { }
}
