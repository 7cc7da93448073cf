using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Tweening;
using Plumpfin.Services;

namespace Plumpfin.Level;

/// <summary>
/// A jump pad's plate. A push sends the fish along the plate's up direction and runs the plate out and back along
/// <see cref="curveOut"/>; a cycle lasts 3 seconds and only a resting pad pushes.
/// </summary>
public class Sprungbrett : Component
{
    /// <summary>Plate travel over the cycle, 0 at rest to 1 fully out; expected back at 0 by time 1.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Curve? curveOut;
    /// <summary>How far the plate moves out along its up direction at fraction 1.</summary>
    public float OutDistance;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 InitialY;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector3 TargetY;
    /// <summary>Played at every push (optional).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ParticleEmitter? particles;
    public float Force = 50f;
    /// <summary>Cycle time: 1 unit is 3 seconds.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float TimeLerp;

    internal float CycleTime => TimeLerp;

    protected override void OnStart()
    {
        InitialY = Transform.Position;
        TargetY = Transform.Position + Transform.Up * OutDistance;
        TimeLerp = 1f;
    }

    protected override void OnUpdate()
    {
        TimeLerp += Clock.DeltaTime / 3f;
        float f = curveOut != null ? Math.Clamp(curveOut.Evaluate(TimeLerp), 0f, 1f) : 0f;
        Transform.Position = InitialY + (TargetY - InitialY) * f;
    }

    public void Trigger(SceneObject fish)
    {
        if (TimeLerp < 1f) return;
        if (TimeLerp > 1f) TimeLerp = 0f;
        QOLM_Sounds.Instance?.PlaySound(SoundNames.JumpPad, 0.4f);
        particles?.Play(true);
        var up = Transform.Up;
        fish.GetComponent<RigidBody>()?.AddImpulse(new Vector2(up.X, up.Y) * Force);
    }
}
