using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Level;

/// <summary>The pick-up trigger of a balloon or star balloon: the fish pops it for points.</summary>
public class Luftballon : Component
{
    /// <summary>The balloon's root, removed when it is taken.</summary>
    public SceneObject? parent;
    /// <summary>The star gate this balloon counts for (optional).</summary>
    public SternTor? sternTor;
    public bool IsStar;

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    internal void Enter(Collider other)
    {
        if (FishTag.Of(other) == null) return;
        var fx = QOLM_Effects.Instance;
        fx?.PlayEffectAt(IsStar ? EffectNames.Starpoof : EffectNames.Confetti, Transform);
        if (IsStar) fx?.PlayEffect(EffectNames.Stars);
        PlumpfinGameManager.Instance?.Collectible(IsStar ? PlumpfinGameManager.CollectibleType.STERN : PlumpfinGameManager.CollectibleType.BALLON, Transform);
        var sounds = QOLM_Sounds.Instance;
        if (IsStar) sounds?.PlaySound(SoundNames.StarCollect, 0.4f);
        else
        {
            sounds?.PlayRandomSound(SoundNames.Balloon1, SoundNames.Balloon2, 0.5f);
            sounds?.PlaySound(SoundNames.Satisfy, 0.06f);
        }
        sternTor?.SternGesammelt();
        Scene.Destroy(parent);
    }
}

/// <summary>A balloon's look and motion: one of several looks at random; a plain balloon bobs and spins.</summary>
public class RandomLuftballon : Component
{
    /// <summary>The alternative looks: one is kept, the others are destroyed.</summary>
    public SceneObject[] chil = Array.Empty<SceneObject>();
    /// <summary>Star balloons neither bob nor spin.</summary>
    public bool IsStar;
    private float sin;
    private Vector2 StartPos;
    private Vector2 EndPos;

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
        sin = Scene.Random.Range(0f, 1f);
    }

    protected override void OnUpdate()
    {
        if (IsStar) return;
        float dt = Clock.DeltaTime;
        sin += dt;
        float f = Math.Clamp(MathF.Sin(sin) * 0.5f + 0.5f, 0f, 1f);
        var xy = StartPos + (EndPos - StartPos) * f;
        Transform.Position = new Vector3(xy.X, xy.Y, 0f);
        Transform.RotateLocal(Vector3.UnitY, 80f * dt);
    }
}
