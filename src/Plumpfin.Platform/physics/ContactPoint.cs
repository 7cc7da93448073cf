using System.Numerics;

namespace Plumpfin.Platform.Physics;

/// <summary>A point where two colliders touch, in world units; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);
