using System.Numerics;
using System.Runtime.CompilerServices;
using Plumpfin.Platform.SceneGraph;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plumpfin.Platform.Physics;

/// <summary>Conversions between the scene's 3D transforms and the physics plane (x–y; z is depth and never simulated).</summary>
internal static class PlaneMath
{
    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    /// <summary>A transform's world origin and its scaled x and y axes, projected onto the plane.</summary>
    public static void Frame(Transform t, out Vector2 origin, out Vector2 ex, out Vector2 ey)
    {
        var m = t.LocalToWorld;
        origin = new Vector2(m.M41, m.M42);
        ex = new Vector2(m.M11, m.M12);
        ey = new Vector2(m.M21, m.M22);
    }

    /// <summary>The rotation about z that the axes show; a mirrored frame keeps the x axis's angle.</summary>
    public static float AngleOf(Vector2 ex, Vector2 ey)
    {
        if (ex.LengthSquared() > 1e-12f) return StableMath.Atan2(ex.Y, ex.X);
        if (ey.LengthSquared() > 1e-12f) return StableMath.Atan2(-ey.X, ey.Y);
        return 0f;
    }

    public static Vector2 Rotate(Vector2 v, float cos, float sin) => new(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);

    /// <summary>Difference of two angles folded into (-π, π].</summary>
    public static float AngleDelta(float a, float b)
    {
        float d = (a - b) % MathF.Tau;
        if (d > MathF.PI) d -= MathF.Tau;
        else if (d <= -MathF.PI) d += MathF.Tau;
        return d;
    }

    /// <summary>
    /// A cheap fingerprint of the transforms from <paramref name="t"/> up to (not including) <paramref name="stop"/>:
    /// it changes whenever one of them changes its local values or the chain itself changes.
    /// </summary>
    public static long ChainStamp(Transform t, Transform? stop)
    {
        long h = 1469598103934665603L;
        for (Transform? x = t; x != null && x != stop; x = x.Parent)
            h = unchecked((h ^ (((long)RuntimeHelpers.GetHashCode(x) << 32) | (uint)x.Version)) * 1099511628211L);
        return h;
    }
}
