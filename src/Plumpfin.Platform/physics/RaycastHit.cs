using System.Numerics;

namespace Plumpfin.Platform.Physics;

/// <summary>The nearest non-trigger collider along a ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);
