using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>
/// Shows where and when the skipping fish meets the water: a ring standing on the surface at the point its flight
/// comes down, closing in on the fish's size as the touch nears, lit in the "Perfect!" colour while a puff begun
/// now would still be growing at the touch of a fish fast enough to skip.
/// </summary>
public class LandingMarker : Component
{
    public FinaleStart? Finale;
    public MeshRenderer? Ring;
    public Color Idle = Color.Hex("#FFFFFF");
    public Color Perfect = Color.Hex("#FF2D95");
    /// <summary>How long before the touch the ring shows.</summary>
    public float Horizon = 1.6f;
    /// <summary>A puff begun this long before the touch is still growing then (its growing lasts a little longer).</summary>
    public float PerfectWindow = SimplePufferflsh.GrowSeconds - 0.05f;
    /// <summary>The least radius of the ring, a share of the view's half-height.</summary>
    public float ScreenShare = 0.035f;
    /// <summary>The ring's width, a share of its radius.</summary>
    public const float Thickness = 0.18f;

    /// <summary>Seconds until the fish touches the water, or infinity while no touch is ahead.</summary>
    public float TimeToTouch { get; private set; } = float.PositiveInfinity;
    /// <summary>Where the fish will touch the water (valid while <see cref="TimeToTouch"/> is finite).</summary>
    public Vector3 Touch { get; private set; }
    public bool PerfectNow { get; private set; }

    protected override void OnStart() => Show(false);

    protected override void OnLateUpdate()
    {
        var fish = Finale?.Fish;
        var surface = Finale?.Wasserspiegel;
        TimeToTouch = float.PositiveInfinity;
        PerfectNow = false;
        if (Finale == null || fish == null || surface == null || !Finale.Started || Finale.Disabled || !fish.ActiveInHierarchy)
        {
            Show(false);
            return;
        }
        var body = fish.GetComponent<RigidBody>();
        var shape = fish.GetComponent<CircleCollider>();
        if (body == null) { Show(false); return; }
        var p = fish.Transform.Position;
        var v = body.Velocity;
        float radius = (shape?.Radius ?? 0.5f) * MathF.Abs(fish.Transform.LossyScale.Y);
        float g = Scene.Physics.Gravity.Y;
        var water = surface.Position;
        // the fish's lowest point comes down to the surface: h + v t + g t^2 / 2 = 0, the later root
        float h = p.Y - radius - water.Y;
        float disc = v.Y * v.Y - 2f * g * h;
        if (h <= 0f || g >= 0f || disc < 0f) { Show(false); return; }
        float t = (v.Y + MathF.Sqrt(disc)) / -g;
        if (t > Horizon) { Show(false); return; }

        TimeToTouch = t;
        Touch = new Vector3(p.X + v.X * t, water.Y, water.Z);
        float fall = v.Y + g * t;
        // the water only throws back a fish that comes in forward and falling, each faster than 5
        PerfectNow = t <= PerfectWindow && v.X > 5f && fall < -5f;
        Show(true);
        Transform.Position = Touch;
        if (Ring != null)
        {
            float r = MathF.Max(radius, LeastRadius()) * (1f + 1.5f * t);
            Ring.Size = new Vector3(2f * r, r * Thickness, 2f * r);
            var c = PerfectNow ? Perfect : Idle;
            Ring.Color = c.WithAlpha(Math.Clamp(1.2f - t / Horizon, 0.35f, 1f));
            Ring.Emission = PerfectNow ? 0.8f : 0.4f;
        }
    }

    /// <summary>At least a share of the view's height however far back the camera stands, so it reads at a glance.</summary>
    private float LeastRadius()
    {
        var view = PlumpfinGameManager.Instance?.cam?.GetComponent<Camera>();
        if (view == null) return 0.3f;
        float depth = Vector3.Dot(Touch - view.Transform.Position, view.Transform.Forward);
        return MathF.Max(0.3f, ScreenShare * depth * StableMath.Tan(view.DrawnFieldOfView * MathF.PI / 360f));
    }

    private void Show(bool shown)
    {
        if (Ring != null && Ring.Enabled != shown) Ring.Enabled = shown;
    }
}
