/*
 * Checks the sound player, its six channels, the music channel and the saved options that switch
 * them. Rig builds a scene with clips of known length and by default runs one frame so the
 * components have started; tests then request sounds, advance time with Frames and read the
 * channels through Playing. Time moves only in steps of 1/60 s, so which clip has ended follows
 * from the frame count. GameOptionsTests covers the loading of the options by themselves.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class SoundsTests
{
    private const float Dt = 1 / 60f;

    /// <summary>Options, a music channel and the sound player with short clips of known lengths.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene;
        public readonly Engine Engine;
        public readonly QOLM_GameOptions Options;
        public readonly QOLM_Sounds Sounds;
        public readonly AudioChannel Music;

        /// <summary>
        /// With start false no frame has run yet, so a test can make requests before the
        /// components' first frame. Preferences and seed go to the scene, from which the options
        /// and the random choice take them.
        /// </summary>
        public Rig(Preferences? prefs = null, ulong seed = 7, bool start = true)
        {
            Scene = new Scene(prefs, seed);
            Engine = new Engine(Scene);
            Options = Scene.CreateObject("options").AddComponent<QOLM_GameOptions>();
            var obj = Scene.CreateObject("sounds");
            // Begins at volume 0, so the 0.1 seen in the music test must have been set by the code
            // under test and not by this setup.
            Music = (AudioChannel)Scene.CreateObject("music", obj.Transform)
                .AddComponent(new AudioChannel { Clip = Clip("music", 10f), Loop = true, Volume = 0f });
            Sounds = obj.AddComponent<QOLM_Sounds>();
            // The music channel and sound list are assigned before the first tick, so they are in
            // place when the player's first frame runs.
            Sounds.BGMusic = Music;
            Sounds.SoundList = new[]
            {
                Named("short", 0.1f), Named("mid", 0.3f), Named("long", 1f), Named("a", 1f), Named("b", 1f),
                new QOLM_Sounds.NamedSound("silent", null),
            };
            if (start) Engine.Tick(Dt);
        }

        private static QOLM_Sounds.NamedSound Named(string name, float seconds) => new(name, Clip(name, seconds));

        /// <summary>
        /// The samples are all zero; only the length matters, as it decides how many frames a
        /// channel stays busy.
        /// </summary>
        private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

        /// <summary>
        /// One entry per channel in channel order, with a dash for a channel that is not playing,
        /// so a single comparison checks both what plays and where.
        /// </summary>
        public string[] Playing()
        {
            var names = new string[QOLM_Sounds.ChannelCount];
            for (int i = 0; i < names.Length; i++)
            {
                var ch = Sounds.Channels[i];
                names[i] = ch.IsPlaying ? ch.Clip!.Name : "-";
            }
            return names;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) AllocationProbe.Frame(Engine, Dt);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Seven_requests_in_one_frame_play_six_and_drop_the_seventh_without_cutting_a_sound_off()
    {
        using var rig = new Rig();
        foreach (var name in new[] { "short", "mid", "long", "a", "b", "long", "a" }) rig.Sounds.PlaySound(name, 0.4f);
        Assert.Equal(new[] { "short", "mid", "long", "a", "b", "long" }, rig.Playing());
        Assert.All(rig.Sounds.Channels.ToArray(), ch => Assert.Equal(0.4f, ch.Volume));
        Assert.All(rig.Sounds.Channels.ToArray(), ch => Assert.Same(rig.Sounds.Transform, ch.Transform.Parent));
        rig.Frames(1);
        // Even the shortest clip lasts six frames, so after one frame all six channels are still
        // busy and this request must be dropped as well.
        rig.Sounds.PlaySound("b", 1f);
        Assert.Equal(new[] { "short", "mid", "long", "a", "b", "long" }, rig.Playing());
    }

    [Fact]
    public void A_finished_sound_frees_its_channel_and_the_lowest_free_channel_is_taken_first()
    {
        using var rig = new Rig();
        foreach (var name in new[] { "mid", "long", "short", "long", "long", "long" }) rig.Sounds.PlaySound(name, 1f);
        rig.Frames(9); // 0.15 s: the short sound on channel 3 has ended
        Assert.Equal(new[] { "mid", "long", "-", "long", "long", "long" }, rig.Playing());
        rig.Frames(12); // 0.35 s: channel 1 free too
        Assert.Equal(new[] { "-", "long", "-", "long", "long", "long" }, rig.Playing());
        // Channels 1 and 3 are free, so a must land in the first and b in the third.
        rig.Sounds.PlaySound("a", 1f);
        rig.Sounds.PlaySound("b", 1f);
        Assert.Equal(new[] { "a", "long", "b", "long", "long", "long" }, rig.Playing());
    }

    [Fact]
    public void With_sound_off_requests_are_dropped_not_delayed_and_playing_sounds_go_on()
    {
        using var rig = new Rig();
        rig.Sounds.PlaySound("long", 1f);
        rig.Options.PlaySound = false;
        rig.Sounds.PlaySound("a", 1f);
        rig.Frames(1);
        // Sound is switched back on and another frame run, so a request that had been held back
        // instead of dropped would show up as a second playing channel.
        rig.Options.PlaySound = true;
        rig.Frames(1);
        Assert.Equal(new[] { "long", "-", "-", "-", "-", "-" }, rig.Playing());
    }

    [Fact]
    public void Unknown_names_missing_clips_and_requests_before_the_first_frame_play_nothing()
    {
        using var early = new Rig(start: false);
        early.Sounds.PlaySound("a", 1f);
        early.Frames(1);
        Assert.Equal(new[] { "-", "-", "-", "-", "-", "-" }, early.Playing());
        var capture = new LogCapture();
        // Fetched first because the list is compared only after the capture has been disposed.
        var lines = capture.Lines;
        using (capture)
        {
            early.Sounds.PlaySound("nope", 1f);
            // Both names are the same, so whichever is drawn is unknown. This is the second
            // request for that name, yet the log must hold a single line.
            early.Sounds.PlayRandomSound("nope", "nope", 1f);
            early.Sounds.PlaySound("silent", 1f);
        }
        Assert.Equal(new[] { "-", "-", "-", "-", "-", "-" }, early.Playing());
        // a mistyped name shows in the log, once; a known name without a clip is no mistake
        Assert.Equal(new[] { "QOLM_Sounds: unknown sound name nope" }, lines);
    }

    [Theory]
    [InlineData(null, 0.1f)]
    [InlineData(1, 0.1f)]
    [InlineData(0, 0f)]
    public void The_music_plays_at_its_volume_with_music_on_and_at_zero_with_it_off(int? stored, float volume)
    {
        var prefs = new Preferences(null);
        // With null the key stays absent, and the music must then play as if it were on.
        if (stored != null) prefs.SetInt("PlayMusic", stored.Value);
        using var rig = new Rig(prefs);
        Assert.True(rig.Music.IsPlaying);
        Assert.Equal(volume, rig.Music.Volume);
    }

    [Fact]
    public void A_random_pair_takes_the_first_name_below_fifty_on_the_scenes_random()
    {
        using var rig = new Rig(seed: 99);
        // The same seed gives the same draws, so this copy predicts each choice. It stays in step
        // only while starting the rig draws nothing from the scene's random and each
        // PlayRandomSound draws exactly once; an extra draw anywhere would shift the sequence.
        var mirror = new GameRandom(99);
        for (int i = 0; i < 12; i++)
        {
            string expected = mirror.Range(0f, 100f) < 50f ? "a" : "b";
            rig.Sounds.PlayRandomSound("a", "b", 1f);
            Assert.Equal(expected, rig.Sounds.Channels[0].Clip!.Name);
            // Frees the first channel so the next choice lands there too; otherwise the loop would
            // read the old clip again and run out of channels after six rounds.
            rig.Sounds.Channels[0].Stop();
        }
    }

    [Fact]
    public void Requests_allocate_nothing()
    {
        using var rig = new Rig();
        void Burst()
        {
            // Forty requests with known names meet six channels, so a burst covers playing,
            // dropping for lack of a channel and the unknown name. The eight frames after it
            // outlast the 0.1 s clip, which frees channels for the next burst.
            for (int i = 0; i < 20; i++)
            {
                rig.Sounds.PlaySound("short", 0.5f);
                rig.Sounds.PlayRandomSound("a", "b", 0.3f);
                rig.Sounds.PlaySound("nope", 1f);
            }
            rig.Frames(8);
        }
        // warm up past the runtime's first-calls bookkeeping
        for (int i = 0; i < 40; i++) Burst();
        var count = AllocationProbe.CountFrames(() => { for (int i = 0; i < 20; i++) Burst(); });
        Assert.True(count.Bytes == 0, count.ToString());
    }
}

public class GameOptionsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Each_option_is_loaded_on_the_first_frame_and_a_missing_key_reads_as_on(int? stored, bool expected)
    {
        // Each key gets its own preferences and scene with only that key stored, so an option that
        // read another's key would see it missing and fail the stored 0 case.
        foreach (var key in new[] { "PlaySound", "PlayMusic", "PlayVibrations" })
        {
            var prefs = new Preferences(null);
            if (stored != null) prefs.SetInt(key, stored.Value);
            // Disposed at the end of each pass, so the next scene's options can become the
            // instance and none is left after the loop.
            using var scene = new Scene(prefs);
            var options = scene.CreateObject("o").AddComponent<QOLM_GameOptions>();
            new Engine(scene).Tick(1 / 60f);
            bool value = key switch { "PlaySound" => options.PlaySound, "PlayMusic" => options.PlayMusic, _ => options.PlayVibrations };
            Assert.Equal(expected, value);
            Assert.Same(options, QOLM_GameOptions.Instance);
        }
        Assert.Null(QOLM_GameOptions.Instance);
    }
}
