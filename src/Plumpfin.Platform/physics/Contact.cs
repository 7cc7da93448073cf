using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Physics;

/// <summary>A contact as one side sees it. Valid during the callback only: the engine reuses it.</summary>
public sealed class Contact
{
    private readonly ContactPoint[] points = new ContactPoint[2];

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider.</summary>
    public Collider Other { get; internal set; } = null!;
    public SceneObject OtherObject => Other.SceneObject;
    /// <summary>The body the other collider belongs to; null when it is a plain static collider.</summary>
    public RigidBody? OtherBody => Other.Owner;
    public int PointCount { get; internal set; }
    public ContactPoint GetPoint(int index) => points[index];
    internal void SetPoint(int index, ContactPoint p) => points[index] = p;
    /// <summary>Unit normal from the other collider towards this one (the same for every point).</summary>
    public Vector2 Normal { get; internal set; }
    /// <summary>Velocity of the other body relative to this one at the moment of contact (before the step resolved it).</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}
