/*
 * Holds the three flags on the scene's claimed singleton, where QOLM_Sounds reads PlaySound at
 * each request but PlayMusic only in its own OnStart.
 */
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>The player's three on/off options, loaded from the preferences store (a missing key reads as on).</summary>
public class QOLM_GameOptions : Component
{
    public static QOLM_GameOptions? Instance => Scene.Current?.Singletons.Get<QOLM_GameOptions>();

    public bool PlaySound = true;
    public bool PlayMusic = true;
    public bool PlayVibrations = true;

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
    }

    protected override void OnStart()
    {
        // Only a stored value above 0 counts as on, so 0 and negative numbers read as off.
        PlaySound = Scene.Prefs.GetInt(PrefKeys.PlaySound, 1) > 0;
        PlayMusic = Scene.Prefs.GetInt(PrefKeys.PlayMusic, 1) > 0;
        PlayVibrations = Scene.Prefs.GetInt(PrefKeys.PlayVibrations, 1) > 0;
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);
}
