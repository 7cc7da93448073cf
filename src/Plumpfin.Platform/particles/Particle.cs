using System.Numerics;

namespace Plumpfin.Platform.Particles;

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    /// <summary>This frame's colour: the start colour times the colour over life.</summary>
    public Color Color;
    public float StartSize;
    /// <summary>This frame's size (world units across, for world space).</summary>
    public float Size;
    public float Age;
    public float Lifetime;
    /// <summary>Spin in degrees and its speed; confetti and shards tumble about <see cref="Axis"/>.</summary>
    public float Angle;
    public float AngularSpeed;
    public Vector3 Axis;
    /// <summary>0..1, fixed per particle, for the drawer's variety (shape, flicker).</summary>
    public float Seed;

    public readonly float Life01 => Lifetime > 0 ? Age / Lifetime : 1f;
}
