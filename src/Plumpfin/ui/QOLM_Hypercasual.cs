/*
 * Holds the switches, icons and colours that decide which menu controls the player sees, and
 * handles the presses that turn sound, music and vibrations on or off. One instance claims the
 * scene's singleton slot as it is created; on its first frame it pushes the whole configuration
 * into the controls once and prepares the highscore request. After that the controls change only
 * through the three toggle handlers, which update the shared game options, the stored preference
 * and the button's icon together. The controls wired in from the scene are optional: a missing one
 * is skipped. The loading icon is separate, turned frame by frame while its flag is set.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Platform.Web;
using Plumpfin.Services;

namespace Plumpfin.Ui;

/// <summary>
/// The shell's feature switches for this game, the icons of its buttons and the handlers of the option toggles.
/// On its first frame it applies icons, colours and visibility to the menu controls; it turns the loading icon.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_Hypercasual : Component
{
    public const string HighscorePath = "/scripts/hypercasual_highscore.php";
    public const string DefaultHighscorePostURL = "http://127.0.0.1:5080" + HighscorePath;
    /// <summary>Degrees per second the loading icon turns, clockwise.</summary>
    public const float SpinnerSpeed = 120f;

    /// <summary>
    /// Looked up in the current scene at each call rather than kept in a static field; null when
    /// there is no current scene.
    /// </summary>
    public static QOLM_Hypercasual? Instance => Scene.Current?.Singletons.Get<QOLM_Hypercasual>();

    public bool HasHighscoreSystem;
    public string? HighscoreMenuIcon;
    public string HighscorePostURL = DefaultHighscorePostURL;
    public bool HasShopSystem;
    public string? ShopIcon;
    public bool HasCurrency;
    public string? CurrencyIcon;
    public Color CurrencyColor = Color.White;
    public float ScorePerCurrency = 16.5f;
    public bool HasRewardedPowerup;
    public string? PowerupIcon;
    public Color PowerupColor = Color.White;
    public string? OptionsMenuIcon;
    public string? IngamePauseIcon;
    public bool CanSwitchOffSound = true;
    public bool CanSwitchOffMusic = true;
    public bool CanSwitchOffVibrations = true;
    public string? SoundOffIcon;
    public string? SoundOnIcon;
    public string? MusicOffIcon;
    public string? MusicOnIcon;
    public string? VibrationsOffIcon;
    public string? VibrationsOnIcon;
    public string? ResumeIcon;
    public string? QuitIcon;
    public string? ReturnIcon;
    public SceneObject? MainMenuCurrencyDisplay;
    public UiImage? MainMenuCurrencyImage;
    public UiText? MainMenuCurrencyText;
    public SceneObject? MainMenuPowerupDisplay;
    public UiImage? MainMenuPowerupImage;
    public UiText? MainMenuPowerupText;
    public UiImage? HighscoreButtonImage;
    public UiImage? ShopButtonImage;
    public UiImage? MainMenuOptionsButtonImage;
    public UiImage? IngamePauseButton;
    public UiImage? IngamePowerupImage;
    public SceneObject? IngamePowerup;
    public UiImage? OptionsMuteSound;
    public UiImage? OptionsMuteMusic;
    public UiImage? OptionsMuteVibrations;
    /// <summary>The shop's coin balance, shown with the currency.</summary>
    public SceneObject? ShopCurrencyDisplay;
    /// <summary>The shop's ice balance, free ice and ice for sale, shown with the rewarded power-up (ice has no other use).</summary>
    public SceneObject[] ShopPowerupObjects = [];
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject? loadingIcon;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiElement? loadingIconRotator;

    /// <summary>
    /// Starts true, so the rotator turns from the first update without a call to ShowLoadingIcon.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool IsShowingLoadingIcon = true;

    public bool ShowingLoadingIcon => IsShowingLoadingIcon;

    protected override void OnCreate()
    {
        // A second instance fails the claim and takes its whole scene object with it, not just
        // this component.
        if (!Scene.Singletons.Claim(this)) Scene.Destroy(SceneObject);
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    // the options are loaded on their own first frame, which the scene runs before this one
    protected override void OnStart()
    {
        ApplyConfiguration();
        // made now, so the end of a run makes nothing for it
        HighscorePost();
    }

    /// <summary>
    /// Null until the first HighscorePost call, which OnStart makes.
    /// </summary>
    private WebRequest? highscorePost;

    /// <summary>The world highscore post (a "score" field), kept and sent again at each run's end; made anew only when <see cref="HighscorePostURL"/> changed.</summary>
    public WebRequest HighscorePost()
    {
        // The URL is compared at each call, so a changed HighscorePostURL takes effect at the next
        // call: the same address twice gives the same object, a new address a new one.
        if (highscorePost == null || highscorePost.Url != HighscorePostURL) highscorePost = Scene.Web.NewPost(HighscorePostURL, "score");
        return highscorePost;
    }

    protected override void OnUpdate()
    {
        // Scaled by frame time, so the speed doesn't depend on the frame rate: at 60 frames a
        // second each frame adds 120 / 60 = 2 degrees, a full turn in 3 seconds.
        if (IsShowingLoadingIcon && loadingIconRotator != null) loadingIconRotator.Rotation += Clock.DeltaTime * SpinnerSpeed;
    }

    /// <summary>
    /// Runs once, from OnStart: a switch or icon changed later does not reach the controls by
    /// itself.
    /// </summary>
    private void ApplyConfiguration()
    {
        var options = QOLM_GameOptions.Instance;
        // Without game options each of the three counts as on, so the buttons get their "on"
        // icons.
        bool sound = options?.PlaySound ?? true, music = options?.PlayMusic ?? true, vibrations = options?.PlayVibrations ?? true;

        // Two separate questions: CanSwitchOffSound decides whether the button is there at all,
        // the player's setting only which icon it bears.
        Toggle(OptionsMuteSound, CanSwitchOffSound, sound ? SoundOnIcon : SoundOffIcon);
        Toggle(OptionsMuteMusic, CanSwitchOffMusic, music ? MusicOnIcon : MusicOffIcon);
        Toggle(OptionsMuteVibrations, CanSwitchOffVibrations, vibrations ? VibrationsOnIcon : VibrationsOffIcon);
        Toggle(HighscoreButtonImage, HasHighscoreSystem, HighscoreMenuIcon);
        Toggle(ShopButtonImage, HasShopSystem, ShopIcon);
        if (IngamePauseButton != null) IngamePauseButton.Sprite = IngamePauseIcon;
        if (MainMenuOptionsButtonImage != null) MainMenuOptionsButtonImage.Sprite = OptionsMenuIcon;
        // With the feature off, icons and colours stay as the scene set them; the displays are
        // switched off further down.
        if (HasRewardedPowerup)
        {
            Tint(MainMenuPowerupImage, PowerupIcon, PowerupColor);
            Tint(IngamePowerupImage, PowerupIcon, PowerupColor);
            if (MainMenuPowerupText != null) MainMenuPowerupText.Color = PowerupColor;
        }
        if (HasCurrency)
        {
            Tint(MainMenuCurrencyImage, CurrencyIcon, CurrencyColor);
            if (MainMenuCurrencyText != null) MainMenuCurrencyText.Color = CurrencyColor;
        }
        // Set in both directions, so a display left active in the scene is hidden when its feature
        // is off.
        IngamePowerup?.SetActive(HasRewardedPowerup);
        MainMenuCurrencyDisplay?.SetActive(HasCurrency);
        MainMenuPowerupDisplay?.SetActive(HasRewardedPowerup);
        ShopCurrencyDisplay?.SetActive(HasCurrency);
        // The array may be empty, but its entries must not be null.
        foreach (var o in ShopPowerupObjects) o.SetActive(HasRewardedPowerup);
    }

    private static void Toggle(UiImage? image, bool shown, string? sprite)
    {
        if (image == null) return;
        image.SceneObject.SetActive(shown);
        image.Sprite = sprite;
    }

    private static void Tint(UiImage? image, string? sprite, Color color)
    {
        if (image == null) return;
        image.Sprite = sprite;
        image.Color = color;
    }

    /// <summary>
    /// The flag follows even when no icon is wired, so hiding also stops the rotation in OnUpdate.
    /// </summary>
    public void ShowLoadingIcon(bool show)
    {
        loadingIcon?.SetActive(show);
        IsShowingLoadingIcon = show;
    }

    /// <summary>
    /// The option is flipped first, and the preference and icon are read from its new value: from
    /// on, it becomes false, 0 is stored and SoundOffIcon shows. Without game options the press
    /// does nothing.
    /// </summary>
    public void ToggleSoundOn()
    {
        var options = QOLM_GameOptions.Instance;
        if (options == null) return;
        options.PlaySound = !options.PlaySound;
        Scene.Prefs.SetInt(PrefKeys.PlaySound, options.PlaySound ? 1 : 0);
        if (OptionsMuteSound != null) OptionsMuteSound.Sprite = options.PlaySound ? SoundOnIcon : SoundOffIcon;
    }

    public void ToggleMusicOn()
    {
        var options = QOLM_GameOptions.Instance;
        if (options == null) return;
        options.PlayMusic = !options.PlayMusic;
        Scene.Prefs.SetInt(PrefKeys.PlayMusic, options.PlayMusic ? 1 : 0);
        if (OptionsMuteMusic != null) OptionsMuteMusic.Sprite = options.PlayMusic ? MusicOnIcon : MusicOffIcon;
        var sounds = QOLM_Sounds.Instance;
        // Music already playing has to be changed here as well. It is silenced by volume, not
        // stopped, and turning it on again restores BGMusicVolume.
        if (sounds?.BGMusic != null) sounds.BGMusic.Volume = options.PlayMusic ? sounds.BGMusicVolume : 0f;
    }

    public void ToggleVibrationsOn()
    {
        var options = QOLM_GameOptions.Instance;
        if (options == null) return;
        options.PlayVibrations = !options.PlayVibrations;
        Scene.Prefs.SetInt(PrefKeys.PlayVibrations, options.PlayVibrations ? 1 : 0);
        if (OptionsMuteVibrations != null) OptionsMuteVibrations.Sprite = options.PlayVibrations ? VibrationsOnIcon : VibrationsOffIcon;
    }
}
