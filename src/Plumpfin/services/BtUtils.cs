using System.Numerics;

namespace Plumpfin.Services;

/// <summary>Loose comparisons of points, rotations and ranges.</summary>
public static class BtUtils
{
    private const float NearSquaredDistance = 0.5f;
    private const float SameRotationDot = 0.99f;

    /// <summary>True when the points are less than about 0.707 apart.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < NearSquaredDistance;

    /// <summary>True when the rotations nearly match; q and -q count as the same rotation.</summary>
    public static bool Approximately(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > SameRotationDot;

    /// <summary>True for a ≤ x ≤ b. A NaN compares false both ways, so it counts as in between.</summary>
    public static bool Inbetween(float x, float a, float b)
    {
        if (x < a) return false;
        if (x > b) return false;
        return true;
    }
}
