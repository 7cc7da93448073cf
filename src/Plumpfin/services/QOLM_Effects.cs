using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>Plays the game's particle effects by name. (Emitters come with the effect bank.)</summary>
public class QOLM_Effects : Component
{
    public static QOLM_Effects? Instance { get; private set; }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this) { Scene.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public void PlayEffect(string effect) { }
    public void PlayEffectAt(string effect, Transform? trans) { }
    public void PlayEffectAt(string effect, Vector3 position) { }
    public void PlayEffectAt(string effect, Vector3 position, Vector3 upwards) { }
    public void StopEffect(string effect) { }
}
