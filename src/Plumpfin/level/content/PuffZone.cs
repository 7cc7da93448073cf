using System.Numerics;

namespace Plumpfin.Level.Content;

/// <summary>A box of piece coordinates (x from–to, y from–to) inside which the solution holds the finger.</summary>
public readonly record struct PuffZone(float FromX, float ToX, float FromY = float.NegativeInfinity, float ToY = float.PositiveInfinity)
{
    public bool Contains(Vector2 p) => p.X >= FromX && p.X <= ToX && p.Y >= FromY && p.Y <= ToY;
}
