using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>A balloon's look and motion: one of several looks at random; a plain balloon bobs and spins.</summary>
public class RandomLuftballon : Component
{
    /// <summary>The alternative looks: one is kept, the others are destroyed.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject[] chil = Array.Empty<SceneObject>();
    /// <summary>Star balloons neither bob nor spin.</summary>
    public bool IsStar;
    private float phase;
    private double born;
    private Quaternion rest = Quaternion.Identity;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector2 StartPos;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private Vector2 EndPos;
    private QOLM_ProcGenBlock? piece;

    protected override void OnStart()
    {
        if (chil.Length > 0)
        {
            int a = Scene.Random.Range(0, chil.Length);
            for (int i = 0; i < chil.Length; i++)
            {
                if (chil[i] == null) continue;
                if (i == a) chil[i].SetActive(true);
                else
                {
                    chil[i].SetActive(false);
                    Scene.Destroy(chil[i]);
                }
            }
        }
        var p = Transform.Position;
        StartPos = new Vector2(p.X, p.Y);
        EndPos = new Vector2(p.X, p.Y + 0.5f);
        phase = Scene.Random.Range(0f, 1f);
        // its motion is a function of the time since it started (this frame counts), so a balloon that rested
        // while out of reach is where it would have been
        born = Clock.GameTime - Clock.DeltaTime;
        rest = Transform.LocalRotation;
        piece = SceneObject.GetComponentInParent<QOLM_ProcGenBlock>();
    }

    protected override void OnUpdate()
    {
        if (IsStar || piece is { InReach: false }) return;
        float age = (float)(Clock.GameTime - born);
        float f = Math.Clamp(StableMath.Sin(phase + age) * 0.5f + 0.5f, 0f, 1f);
        var xy = StartPos + (EndPos - StartPos) * f;
        Transform.Position = new Vector3(xy.X, xy.Y, 0f);
        Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 80f * age * MathF.PI / 180f), rest);
    }
}
