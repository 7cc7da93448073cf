/*
 * Checks when an AudioChannel counts as playing and what it asks of the audio device. The tests
 * build a Scene with an Engine and advance time by calling Tick with 1/60 s, so positions follow
 * from the number of ticks. RecordingDevice stands in for real output and turns calls into
 * strings, which lets a test compare their exact order. Channels also play with no device
 * attached, and then only their clock moves.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

public class AudioChannelTests
{
    /// <summary>Writes down what the channels ask of the device.</summary>
    internal sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Holds the calls in order of arrival; Update is counted apart, because it would otherwise
        /// put an entry between them on a tick.
        /// </summary>
        public readonly List<string> Calls = new();
        public int Updates;
        public void Prepare(AudioClip clip) => Calls.Add("prepare " + clip.Name);
        public void Start(int voice, AudioClip clip, float volume, bool loop, float offsetSeconds) =>
            Calls.Add($"start {clip.Name} v={volume:0.##} loop={loop} at={offsetSeconds:0.##}");
        public void Stop(int voice) => Calls.Add("stop");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {volume:0.##}");
        public void Update() => Updates++;
    }

    /// <summary>
    /// The sample count is seconds times the default rate, so the clip lasts the given time; the
    /// samples are all zero.
    /// </summary>
    internal static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    [Fact]
    public void The_clip_length_on_the_unscaled_clock_ends_a_sound_even_while_the_game_is_paused()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var ch = (AudioChannel)scene.CreateObject("c").AddComponent(new AudioChannel { PlayOnCreate = false, Clip = Clip("a", 0.5f) });
        scene.Clock.TimeScale = 0f;
        Assert.False(ch.IsPlaying);
        ch.Play();
        for (int i = 0; i < 24; i++) engine.Tick(1 / 60f); // 0.4 s
        Assert.True(ch.IsPlaying);
        Assert.Equal(0.4f, ch.Time, 3);
        // 31 ticks make about 0.517 s, past the 0.5 s clip. Stopping at 30 would land on the end
        // itself, where float rounding decides.
        for (int i = 0; i < 7; i++) engine.Tick(1 / 60f);
        Assert.False(ch.IsPlaying);

        ch.Loop = true;
        ch.Play();
        for (int i = 0; i < 45; i++) engine.Tick(1 / 60f); // 0.75 s: a quarter into the second round
        Assert.True(ch.IsPlaying);
        Assert.Equal(0.25f, ch.Time, 3);
    }

    [Fact]
    public void Channels_drive_the_device_and_a_device_attached_late_picks_up_the_music_where_it_is()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var music = (AudioChannel)scene.CreateObject("m").AddComponent(new AudioChannel { Clip = Clip("music", 2f), Loop = true, Volume = 0.1f });
        var fx = (AudioChannel)scene.CreateObject("fx").AddComponent(new AudioChannel { PlayOnCreate = false });
        Assert.True(music.IsPlaying);
        // These ticks run without a device and bring the music to 0.5 s, the offset at which the
        // device is later told to start.
        for (int i = 0; i < 30; i++) engine.Tick(1 / 60f);

        var device = new RecordingDevice();
        // Assigning the device is enough to prepare and start the playing clip; no tick comes in
        // between.
        scene.Audio.Device = device;
        Assert.Equal(new[] { "prepare music", "start music v=0.1 loop=True at=0.5" }, device.Calls);

        device.Calls.Clear();
        // Clip and volume set before Play cause no call of their own, as the start carries them.
        // Once the sound plays, a new volume is passed on. Volume 0 does not stop the music, and
        // the second Stop is silent because the channel is no longer playing.
        fx.Clip = Clip("boing", 0.2f);
        fx.Volume = 0.4f;
        fx.Play();
        fx.Volume = 0.3f;
        music.Volume = 0f;
        engine.Tick(1 / 60f);
        fx.Stop();
        fx.Stop();
        Assert.Equal(new[] { "start boing v=0.4 loop=False at=0", "volume 0.3", "volume 0", "stop" }, device.Calls);
        Assert.Equal(1, device.Updates);

        device.Calls.Clear();
        scene.Destroy(music.SceneObject);
        engine.Tick(1 / 60f);
        Assert.Equal(new[] { "stop" }, device.Calls);
    }

    [Fact]
    public void A_channel_without_a_clip_or_with_play_on_create_off_stays_silent()
    {
        using var scene = new Scene();
        var off = (AudioChannel)scene.CreateObject("a").AddComponent(new AudioChannel { PlayOnCreate = false, Clip = Clip("a", 1f) });
        // PlayOnCreate keeps its default here, which started the music in the test above, so it is
        // the missing clip that keeps this channel silent.
        var empty = scene.CreateObject("b").AddComponent<AudioChannel>();
        Assert.False(off.IsPlaying);
        Assert.False(empty.IsPlaying);
        empty.Play();
        Assert.False(empty.IsPlaying);
    }
}
