/*
 * Checks the sound, music, vibration and graphics-quality options and the component that applies
 * them to icons, volumes and menu controls. A nested rig builds a small scene by hand, wires the
 * controls, lets the test change settings, then ticks the engine once, so the assertions see the
 * state after start-up. Tests then call the toggle methods directly or advance whole frames of
 * 1/60 second. Stored values go through the Preferences object handed to the rig; the restart test
 * gives two rigs in turn the same file path to show what survives.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Ui;

public class OptionsTests
{
    /// <summary>Options, the sound player with its music channel, and the switches with every control they set.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene;
        public readonly Engine Engine;
        public readonly QOLM_GameOptions Options;
        public readonly QOLM_Sounds Sounds;
        public readonly QOLM_Hypercasual Switches;

        /// <summary>
        /// The order matters: components are added first, then icons and controls are assigned,
        /// then configure runs, and the closing tick comes last. Whatever a test sets in configure
        /// is therefore in place before the first frame but after the components were added. Values
        /// that must be in the preferences at start-up have to be put there before the rig is
        /// built.
        /// </summary>
        public Rig(Preferences prefs, Action<QOLM_Hypercasual>? configure = null)
        {
            Scene = new Scene(prefs);
            Engine = new Engine(Scene);
            Options = Scene.CreateObject("options").AddComponent<QOLM_GameOptions>();
            var s = Scene.CreateObject("sounds");
            // The channel is built here with Loop already set and passed in as an instance, so the
            // call's result is cast back to AudioChannel. It is handed to the sound player below,
            // before the first tick.
            var music = (AudioChannel)Scene.CreateObject("music", s.Transform).AddComponent(new AudioChannel { Loop = true });
            Sounds = s.AddComponent<QOLM_Sounds>();
            Sounds.BGMusic = music;
            Switches = Scene.CreateObject("switches").AddComponent<QOLM_Hypercasual>();
            var h = Switches;
            h.SoundOnIcon = "speaker"; h.SoundOffIcon = "speakerOff";
            h.MusicOnIcon = "note"; h.MusicOffIcon = "noteOff";
            h.VibrationsOnIcon = "vibration"; h.VibrationsOffIcon = "vibrationOff";
            h.HighscoreMenuIcon = "trophy"; h.ShopIcon = "cart"; h.OptionsMenuIcon = "gear"; h.IngamePauseIcon = "pause";
            h.CurrencyIcon = "coin"; h.CurrencyColor = Color.Hex("#FFD23F");
            h.PowerupIcon = "ice"; h.PowerupColor = Color.Hex("#8FE0FF");
            h.OptionsMuteSound = Image("mute sound");
            h.OptionsMuteMusic = Image("mute music");
            h.OptionsMuteVibrations = Image("mute vibrations");
            h.HighscoreButtonImage = Image("highscores");
            h.ShopButtonImage = Image("shop");
            h.MainMenuOptionsButtonImage = Image("options");
            h.IngamePauseButton = Image("pause");
            h.MainMenuCurrencyDisplay = Scene.CreateObject("currency display");
            h.MainMenuCurrencyImage = Image("currency image", h.MainMenuCurrencyDisplay);
            h.MainMenuCurrencyText = Scene.CreateObject("currency text", h.MainMenuCurrencyDisplay.Transform).AddComponent<UiText>();
            h.MainMenuPowerupDisplay = Scene.CreateObject("powerup display");
            h.MainMenuPowerupImage = Image("powerup image", h.MainMenuPowerupDisplay);
            h.IngamePowerup = Scene.CreateObject("ingame powerup");
            h.IngamePowerupImage = Image("ingame powerup image", h.IngamePowerup);
            h.loadingIcon = Scene.CreateObject("loading");
            h.loadingIconRotator = Image("spinner", h.loadingIcon);
            // Runs after the defaults above, so a test can override any of them, and before the
            // tick, so start-up sees the overrides.
            configure?.Invoke(h);
            // This tick counts in tests that measure time: a rig has already run one frame of 1/60
            // second when its constructor returns.
            Engine.Tick(1 / 60f);
        }

        private UiImage Image(string name, SceneObject? parent = null) =>
            Scene.CreateObject(name, parent?.Transform).AddComponent<UiImage>();

        /// <summary>
        /// Advances n frames of 1/60 second each, so 30 frames are half a second. Zero does
        /// nothing.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_fresh_install_has_every_option_on_and_toggles_that_show_it()
    {
        using var rig = new Rig(new Preferences(null));
        Assert.True(rig.Options.PlaySound && rig.Options.PlayMusic && rig.Options.PlayVibrations);
        var h = rig.Switches;
        // The rig assigns no sprite to these images itself, so the "on" icons must have been set
        // during start-up from the loaded options.
        Assert.Equal(new[] { "speaker", "note", "vibration" }, new[] { h.OptionsMuteSound!.Sprite, h.OptionsMuteMusic!.Sprite, h.OptionsMuteVibrations!.Sprite });
        Assert.Equal(rig.Sounds.BGMusicVolume, rig.Sounds.BGMusic!.Volume);
    }

    [Fact]
    public void Toggled_options_are_stored_at_once_and_come_back_with_their_icons_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("plumpfin-options");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // The inner scope disposes the first rig before the second opens the same path. The
            // second gets a new Preferences object, so it can know the choices only from what was
            // stored.
            using (var rig = new Rig(new Preferences(path)))
            {
                // Each call flips its option, starting from on: music once gives off, vibrations
                // twice gives on again, sound once gives off. That is the (false, false, true)
                // expected after the restart, in the order sound, music, vibrations.
                rig.Switches.ToggleMusicOn();
                rig.Switches.ToggleVibrationsOn();
                rig.Switches.ToggleVibrationsOn();
                rig.Switches.ToggleSoundOn();
                Assert.Equal("noteOff", rig.Switches.OptionsMuteMusic!.Sprite);
                // Checked before another frame runs, so the toggle itself must silence the channel
                // and swap the icon rather than leave it to a later update.
                Assert.Equal(0f, rig.Sounds.BGMusic!.Volume);
                rig.Frames(1);
            }
            using (var rig = new Rig(new Preferences(path)))
            {
                Assert.Equal((false, false, true), (rig.Options.PlaySound, rig.Options.PlayMusic, rig.Options.PlayVibrations));
                var h = rig.Switches;
                Assert.Equal(new[] { "speakerOff", "noteOff", "vibration" }, new[] { h.OptionsMuteSound!.Sprite, h.OptionsMuteMusic!.Sprite, h.OptionsMuteVibrations!.Sprite });
                Assert.Equal(0f, rig.Sounds.BGMusic!.Volume);
                h.ToggleMusicOn();
                // Switching music on in a session that started muted must bring back the player's
                // configured volume, not the zero the channel had at start-up.
                Assert.Equal(rig.Sounds.BGMusicVolume, rig.Sounds.BGMusic.Volume);
                Assert.Equal("note", h.OptionsMuteMusic.Sprite);
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The "2" row guards how the text is parsed: Enum.TryParse accepts numeric text, yet here a
    /// number must count as unknown and fall back to the build's setting. "High" is a known name
    /// and wins over the build's Auto.
    /// </summary>
    [Theory]
    // nothing stored, or something this build does not know: the build's setting
    [InlineData(null, QualityLevel.Auto, QualityLevel.Auto)]
    [InlineData(null, QualityLevel.Low, QualityLevel.Low)]
    [InlineData("Ultra", QualityLevel.High, QualityLevel.High)]
    [InlineData("2", QualityLevel.Auto, QualityLevel.Auto)]
    [InlineData("High", QualityLevel.Auto, QualityLevel.High)]
    public void The_graphics_quality_is_the_stored_one_else_the_builds_and_the_window_is_told(string? stored, QualityLevel build, QualityLevel expected)
    {
        var prefs = new Preferences(null);
        if (stored != null) prefs.SetString(PrefKeys.Quality, stored);
        // The stored text is already in the preferences, and the build's setting is made in
        // configure, so both are there before the first tick decides between them.
        using var rig = new Rig(prefs, h => h.Scene.Settings.Quality = build);
        Assert.Equal(expected, rig.Options.Quality);
        Assert.Equal(expected, rig.Scene.Screen.Quality);
    }

    [Fact]
    public void The_graphics_button_steps_through_the_qualities_stores_each_by_name_and_says_which()
    {
        using var rig = new Rig(new Preferences(null));
        var label = rig.Scene.CreateObject("graphics").AddComponent<UiText>();
        var button = label.SceneObject.AddComponent<QualityButton>();
        button.Label = label;
        // The label is assigned after the rig's own first tick, so the button needs a frame of its
        // own before its text shows the current quality.
        rig.Frames(1);
        Assert.Equal("Graphics: Auto", label.Text);
        var seen = new List<(string, string, QualityLevel)>();
        // Three steps from Auto go High, Low and back to Auto, which proves the cycle closes.
        // Text, stored name and screen quality are read right after each call with no frame
        // between, so Cycle must update them together.
        for (int i = 0; i < 3; i++)
        {
            button.Cycle();
            seen.Add((label.Text, rig.Scene.Prefs.GetString(PrefKeys.Quality), rig.Scene.Screen.Quality));
        }
        Assert.Equal(new[]
        {
            ("Graphics: High", "High", QualityLevel.High),
            ("Graphics: Low", "Low", QualityLevel.Low),
            ("Graphics: Auto", "Auto", QualityLevel.Auto),
        }, seen);
    }

    /// <summary>
    /// Hiding a toggle takes away the control, not the setting: a stored 0 still turns vibrations
    /// off, and the hidden image still gets its "off" icon. The sound toggle is checked as well to
    /// show that the flag hides its own control and leaves that one alone.
    /// </summary>
    [Fact]
    public void A_toggle_that_is_not_offered_is_hidden_but_its_stored_value_still_loads()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("PlayVibrations", 0);
        using var rig = new Rig(prefs, h => h.CanSwitchOffVibrations = false);
        Assert.False(rig.Switches.OptionsMuteVibrations!.SceneObject.ActiveSelf);
        Assert.True(rig.Switches.OptionsMuteSound!.SceneObject.ActiveSelf);
        Assert.False(rig.Options.PlayVibrations);
        Assert.Equal("vibrationOff", rig.Switches.OptionsMuteVibrations.Sprite);
    }

    /// <summary>
    /// The last two rows set highscore against shop and currency against powerup, so a switch that
    /// drove its neighbour's control would fail.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void Feature_switches_show_exactly_their_controls(bool highscore, bool shop, bool currency, bool powerup)
    {
        using var rig = new Rig(new Preferences(null), h =>
        {
            h.HasHighscoreSystem = highscore;
            h.HasShopSystem = shop;
            h.HasCurrency = currency;
            h.HasRewardedPowerup = powerup;
        });
        var h = rig.Switches;
        Assert.Equal(highscore, h.HighscoreButtonImage!.SceneObject.ActiveSelf);
        Assert.Equal(shop, h.ShopButtonImage!.SceneObject.ActiveSelf);
        Assert.Equal(currency, h.MainMenuCurrencyDisplay!.ActiveSelf);
        Assert.Equal(powerup, h.MainMenuPowerupDisplay!.ActiveSelf);
        Assert.Equal(powerup, h.IngamePowerup!.ActiveSelf);
        // These button icons are expected in each row, even where the button itself is hidden.
        Assert.Equal(("trophy", "cart", "gear", "pause"), (h.HighscoreButtonImage.Sprite, h.ShopButtonImage.Sprite, h.MainMenuOptionsButtonImage!.Sprite, h.IngamePauseButton!.Sprite));
        // Unlike the buttons, currency and powerup visuals are filled in only when their feature
        // is on. Otherwise the image keeps a null sprite and the colours stay white.
        Assert.Equal(currency ? "coin" : null, h.MainMenuCurrencyImage!.Sprite);
        Assert.Equal(currency ? h.CurrencyColor : Color.White, h.MainMenuCurrencyText!.Color);
        Assert.Equal(powerup ? h.PowerupColor : Color.White, h.IngamePowerupImage!.Color);
    }

    [Fact]
    public void The_spinner_turns_clockwise_from_start_up_stops_where_it_is_and_resumes()
    {
        using var rig = new Rig(new Preferences(null));
        var spinner = rig.Switches.loadingIconRotator!;
        // 29 frames plus the one from the rig's constructor make 30, or 0.5 seconds, hence
        // SpinnerSpeed * 0.5. The comparison is to two decimals because the angle is summed from
        // float steps.
        rig.Frames(29);
        Assert.Equal(QOLM_Hypercasual.SpinnerSpeed * 0.5f, spinner.Rotation, 2);
        rig.Switches.ShowLoadingIcon(false);
        // The angle is kept when the icon is hidden. The 30 hidden frames must add nothing, and
        // the 30 after showing it again add half a second's turn to this value instead of starting
        // from zero.
        float stopped = spinner.Rotation;
        rig.Frames(30);
        Assert.Equal(stopped, spinner.Rotation);
        Assert.False(rig.Switches.loadingIcon!.ActiveSelf);
        rig.Switches.ShowLoadingIcon(true);
        rig.Frames(30);
        Assert.True(rig.Switches.loadingIcon.ActiveSelf);
        Assert.Equal(stopped + QOLM_Hypercasual.SpinnerSpeed * 0.5f, spinner.Rotation, 2);
    }
}
