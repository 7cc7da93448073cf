using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Level;

/// <summary>The pick-up trigger of a balloon or star balloon: the fish pops it for points.</summary>
public class Luftballon : Component
{
    /// <summary>The balloon's root, removed when it is taken.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject? parent;
    /// <summary>The star gate this balloon counts for (optional).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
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
