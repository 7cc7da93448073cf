/*
 * Swings the object around the local rotation it had at start, by a sine of a phase that grows
 * with time.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>A gentle back-and-forth turn about z (seaweed, signs), phase taken from the position so neighbours differ.</summary>
public class Sway : Component
{
    public float Degrees = 8f;
    public float Speed = 1.2f;
    private Quaternion rest = Quaternion.Identity;
    private float phase;
    private QOLM_ProcGenBlock? piece;

    protected override void OnStart()
    {
        rest = Transform.LocalRotation;
        var p = Transform.Position;
        phase = p.X * 0.7f + p.Y * 0.3f;
        piece = SceneObject.GetComponentInParent<QOLM_ProcGenBlock>();
    }

    protected override void OnUpdate()
    {
        // Phase stands still out of reach, so the sway resumes where it stopped.
        if (piece is { InReach: false }) return;
        phase += Clock.DeltaTime * Speed;
        // Built from rest each frame, so turns don't add up: sine 0.5 at 8 degrees gives 4.
        Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, StableMath.Sin(phase) * Degrees * MathF.PI / 180f), rest);
    }
}
