using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>
/// The player's options, loaded from the preferences store: three on/off ones (a missing key reads as on) and the
/// graphics quality (a missing or unknown one reads as the build's setting), which the window draws by.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_GameOptions : Component
{
    public static QOLM_GameOptions? Instance => Scene.Current?.Singletons.Get<QOLM_GameOptions>();

    public bool PlaySound = true;
    public bool PlayMusic = true;
    public bool PlayVibrations = true;
    public QualityLevel Quality;
    /// <summary>A press puffs and the next shrinks, instead of puffed while held.</summary>
    public bool PuffToggle;
    /// <summary>No camera field-of-view swings, no particle bursts or confetti, no looping hints, screens that only fade.</summary>
    public bool ReducedMotion;

    /// <summary>The text size in percent, one of <see cref="TextSizes"/>.</summary>
    public int TextSize = 100;
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The option is on (false without options, as in a bare test scene).</summary>
    public static bool LessMotion => Instance is { ReducedMotion: true };

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
    }

    protected override void OnStart()
    {
        PlaySound = Scene.Prefs.GetInt(PrefKeys.PlaySound, 1) > 0;
        PlayMusic = Scene.Prefs.GetInt(PrefKeys.PlayMusic, 1) > 0;
        PlayVibrations = Scene.Prefs.GetInt(PrefKeys.PlayVibrations, 1) > 0;
        Quality = Scene.Prefs.GetString(PrefKeys.Quality) switch
        {
            "Auto" => QualityLevel.Auto,
            "High" => QualityLevel.High,
            "Low" => QualityLevel.Low,
            _ => Scene.Settings.Quality,
        };
        Scene.Screen.Quality = Quality;
        PuffToggle = Scene.Prefs.GetInt(PrefKeys.PuffToggle) == 1;
        SetReducedMotion(Scene.Prefs.GetInt(PrefKeys.ReducedMotion) == 1, store: false);
        int size = Scene.Prefs.GetInt(PrefKeys.TextSize, 100);
        SetTextSize(Array.IndexOf(TextSizes, size) >= 0 ? size : 100);
        var keys = Scene.Ui.Bindings;
        if (KeyboardInput.TryParse(Scene.Prefs.GetString(PrefKeys.BackKey), out var back)) keys.TryBindBack(back);
        if (KeyboardInput.TryParse(Scene.Prefs.GetString(PrefKeys.PuffKey), out var puff)) keys.TryBindPuff(puff);
    }

    public void SwitchMotion() => SetReducedMotion(!ReducedMotion, store: true);

    public void SetReducedMotion(bool reduced, bool store)
    {
        ReducedMotion = reduced;
        Scene.Tweens.ReducedMotion = reduced;
        if (store) Scene.Prefs.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
    }

    /// <summary>The next text size (100, 125, 150 %, then 100 again), stored and shown from the next frame.</summary>
    public void CycleTextSize()
    {
        SetTextSize(TextSizes[(Array.IndexOf(TextSizes, TextSize) + 1) % TextSizes.Length]);
        Scene.Prefs.SetInt(PrefKeys.TextSize, TextSize);
    }

    private void SetTextSize(int percent)
    {
        TextSize = percent;
        Scene.Ui.TextScale = percent / 100f;
    }

    /// <summary>Stores the keys as they are bound now.</summary>
    public void StoreKeys()
    {
        Scene.Prefs.SetString(PrefKeys.PuffKey, Scene.Ui.Bindings.Puff.ToString());
        Scene.Prefs.SetString(PrefKeys.BackKey, Scene.Ui.Bindings.Back.ToString());
    }

    public void SwitchPuffMode()
    {
        PuffToggle = !PuffToggle;
        Scene.Prefs.SetInt(PrefKeys.PuffToggle, PuffToggle ? 1 : 0);
    }

    /// <summary>The next quality in the options' order (Auto, High, Low), stored and drawn from the next frame.</summary>
    public void CycleQuality()
    {
        Quality = Quality switch { QualityLevel.Auto => QualityLevel.High, QualityLevel.High => QualityLevel.Low, _ => QualityLevel.Auto };
        Scene.Prefs.SetString(PrefKeys.Quality, Quality.ToString());
        Scene.Screen.Quality = Quality;
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);
}
