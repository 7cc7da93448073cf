using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Level;

/// <summary>
/// The water surface's trigger: it splashes and stops the fish; a fish that comes in forward and falling fast
/// enough skips off again, higher when a puff is growing on impact ("Perfect!").
/// </summary>
public class WasserCollider : Component
{
    public Transform? Wasserspiegel;
    /// <summary>Least upward speed of a "Perfect!" skip; drops by 1.7 with each one.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float HilfsHoch = 7f;

    internal float Floor => HilfsHoch;

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    internal void Enter(Collider other)
    {
        var fishObj = FishTag.Of(other);
        if (fishObj == null) return;
        var surface = Wasserspiegel != null ? Wasserspiegel.Position : Transform.Position;
        var fishPos = fishObj.Transform.Position;
        QOLM_Effects.Instance?.PlayEffectAt(EffectNames.WaterImpact, new Vector3(fishPos.X, surface.Y, surface.Z));
        QOLM_Sounds.Instance?.PlaySound(SoundNames.WaterSplash, 0.5f);
        var rb = fishObj.GetComponent<RigidBody>();
        if (rb == null) return;
        var v = rb.Velocity;
        rb.Velocity = Vector2.Zero;
        if (!(v.X > 5f && v.Y < -5f)) return;
        bool g = fishObj.GetComponent<SimplePufferflsh>()?.IsGrowing() ?? false;
        float up = MathF.Max(g ? HilfsHoch : 0f, v.Y * (g ? -0.85f : -0.45f));
        if (g)
        {
            PlumpfinGameManager.Instance?.PerfectSkip(fishObj.Transform);
            HilfsHoch -= 1.7f;
        }
        rb.AddVelocityChange(new Vector2(v.X, up));
    }
}
