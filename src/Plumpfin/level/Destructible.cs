using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Level;

/// <summary>
/// A breakable object (vase, aquarium): a fish that hits it puffing up or fast breaks it; the intact object is
/// hidden and a broken version stands in its place. A vase pays only when the fish was puffing up as it hit.
/// </summary>
public class Destructible : Component, IClonesTemplates
{
    public Template? KaputtTemplate;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private SceneObject? KaputtInstance;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ParticleEmitter? extraParticles;
    public bool IsRandomSpawn;
    public bool IsVase;
    public bool StarBurst;

    /// <summary>The broken version made at the last break.</summary>
    public SceneObject? LastBroken => KaputtInstance;

    public void CountClones(TemplateStock.Counts counts) => counts.Add(KaputtTemplate);

    protected override void OnStart()
    {
        if (IsRandomSpawn && Scene.Random.Range(0, 100) < 50) Scene.Destroy(SceneObject);
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other.SceneObject;
        if (!other.CompareTag(Tags.Plumpfin)) return;
        var fish = other.GetComponentInParent<SimplePufferflsh>();
        // a fast fish breaks the glass too, but only a puff timed on the hit scores the vase
        if (fish != null && fish.Destroys(contact.RelativeVelocity.Length())) Break(scores: fish.IsGrowing());
    }

    public void DestroyNow() => Break(scores: true);

    private void Break(bool scores)
    {
        if (!SceneObject.ActiveSelf) return;
        if (IsVase && scores) PlumpfinGameManager.Instance?.Collectible(PlumpfinGameManager.CollectibleType.VASE, Transform);
        extraParticles?.Play(true);
        if (StarBurst) QOLM_Effects.Instance?.PlayEffectAt(EffectNames.StarBurst, Transform);
        QOLM_Sounds.Instance?.PlayRandomSound(SoundNames.Glass1, SoundNames.Glass2, 0.3f);
        if (KaputtTemplate != null)
        {
            KaputtInstance = Scene.Instantiate(KaputtTemplate);
            KaputtInstance.Transform.Position = Transform.Position;
            KaputtInstance.Transform.Rotation = Transform.Rotation;
            KaputtInstance.Transform.LocalScale = Transform.LocalScale;
            KaputtInstance.SetActive(true);
        }
        SceneObject.SetActive(false);
    }
}
