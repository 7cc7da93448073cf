using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;

namespace Plumpfin.Gameplay;

/// <summary>
/// What the camera lets a player see coming: how far ahead, in seconds of travel, the view's edge lies in the
/// direction the fish moves, and whether a thing lies inside the view. The view is what the window shows of it
/// (<see cref="Camera.ShownArea"/>). Read by the benchmark and the tests.
/// </summary>
public static class ViewLead
{
    /// <summary>Reported for a fish at rest: nothing comes at it.</summary>
    public const float AtRest = 10f;
    private const float RestSpeed = 0.25f;

    /// <summary>
    /// Seconds of travel, at <paramref name="velocity"/>, from the fish's front (its centre plus
    /// <paramref name="radius"/>) to the view's edge along the direction it moves, in the plane of the fish.
    /// </summary>
    public static float Seconds(Camera cam, Vector3 fish, float radius, Vector2 velocity)
    {
        float speed = velocity.Length();
        if (speed < RestSpeed) return AtRest;
        var dir = new Vector3(velocity / speed, 0f);
        cam.ShownArea(out var min, out var max);
        if (!Inside(cam.WorldToViewportPoint(fish), min, max)) return 0f;
        // the view's outline crosses the ray once: halve the bracket down to a hundredth of a unit
        float lo = 0f, hi = 4f;
        while (Inside(cam.WorldToViewportPoint(fish + dir * hi), min, max) && hi < 1024f) { lo = hi; hi *= 2f; }
        for (int i = 0; i < 24 && hi - lo > 0.01f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Inside(cam.WorldToViewportPoint(fish + dir * mid), min, max)) lo = mid;
            else hi = mid;
        }
        return MathF.Min(AtRest, MathF.Max(0f, lo - radius) / speed);
    }

    /// <summary>Whether any part of the box (on the plane at depth <paramref name="z"/>) lies inside the view.</summary>
    public static bool InView(Camera cam, Vector2 min, Vector2 max, float z)
    {
        var a = cam.WorldToViewportPoint(new Vector3(min.X, min.Y, z));
        var b = cam.WorldToViewportPoint(new Vector3(max.X, max.Y, z));
        var c = cam.WorldToViewportPoint(new Vector3(min.X, max.Y, z));
        var d = cam.WorldToViewportPoint(new Vector3(max.X, min.Y, z));
        if (a.Z <= 0f || b.Z <= 0f || c.Z <= 0f || d.Z <= 0f) return false;
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        cam.ShownArea(out var lo, out var hi);
        return x1 > lo.X && x0 < hi.X && y1 > lo.Y && y0 < hi.Y;
    }

    /// <summary>Whether the whole disc (centre, radius, on its plane) lies inside the view with <paramref name="margin"/> to spare (a share of the view).</summary>
    public static bool Whole(Camera cam, Vector3 centre, float radius, float margin)
    {
        cam.ShownArea(out var min, out var max);
        var span = max - min;
        min += span * margin;
        max -= span * margin;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var v = cam.WorldToViewportPoint(centre + new Vector3(StableMath.Cos(a), StableMath.Sin(a), 0f) * radius);
            if (v.Z <= 0f || v.X < min.X || v.X > max.X || v.Y < min.Y || v.Y > max.Y) return false;
        }
        return true;
    }

    private static bool Inside(Vector3 v, Vector2 min, Vector2 max) => v.Z > 0f && v.X > min.X && v.X < max.X && v.Y > min.Y && v.Y < max.Y;

    /// <summary>
    /// The first time within <paramref name="horizon"/> seconds at which the fish, flying on under
    /// <paramref name="gravity"/> from its velocity, touches the box with a disc of <paramref name="reach"/>; or
    /// infinity. Sampled every 0.02 s.
    /// </summary>
    public static float TimeToReach(Vector2 fish, Vector2 velocity, Vector2 gravity, float reach, Vector2 min, Vector2 max, float horizon)
    {
        for (float t = 0f; t <= horizon; t += 0.02f)
        {
            var p = fish + velocity * t + 0.5f * gravity * t * t;
            var q = Vector2.Clamp(p, min, max);
            if (Vector2.DistanceSquared(p, q) <= reach * reach) return t;
        }
        return float.PositiveInfinity;
    }
}
