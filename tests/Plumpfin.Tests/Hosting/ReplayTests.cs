/*
 * Records short scripted runs in process and loads them back, to check that a replay ends in the
 * same state, that recordings stay small, and that unusable ones are refused. Record drives the
 * host step by step and returns the path of the recording it left; Replay loads such a file into a
 * second host with a data folder of its own. The refusal cases start from a good recording, spoil
 * it in one way, and stop at loading. xunit makes a new instance for each case, so no two share a
 * folder.
 */
using System.Text.Json;
using Plumpfin.Hosting;
using Plumpfin.Platform;
using Plumpfin.Platform.Replay;

namespace Plumpfin.Tests.Hosting;

public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-replay-" + Guid.NewGuid().ToString("N"));
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    // consent on a first launch, puffs, a pause and its resume, the window losing the focus (which pauses) and back, a key puff, a pad puff
    private const string Script = """
        0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton
        1.0 down 0.5 0.2
        2.0 up
        2.5 down 0.5 0.2
        3.1 up
        4.0 key Escape
        5.0 key Escape
        5.5 down 0.5 0.2
        7.0 up
        7.5 focus out
        8.0 focus in
        8.2 key Escape
        8.4 keydown Space
        9.0 keyup Space
        9.5 pad RightTrigger down
        10.5 pad RightTrigger up
        """;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each launch in these tests gets the content folder appended here; arguments that do not
    /// parse fail the test with the parser's message.
    /// </summary>
    private static LaunchOptions Options(params string[] args)
    {
        Assert.True(CommandLine.TryParse([.. args, "--content", Content], out var o, out var error), error);
        return o;
    }

    /// <summary>
    /// Without a window the host gets --headless and even frames of 1/60 s; with one it gets uneven
    /// frames, still stepped by hand. The host is finished and then disposed on return, so callers
    /// can open the recording and recorded.json at once.
    /// </summary>
    private string Record(bool window, int frames)
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "in.txt");
        File.WriteAllText(script, Script);
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--input", script, "--report", Path.Combine(dir, "recorded.json") };
        if (!window) args.Add("--headless");
        using var host = GameHost.Start(Options([.. args]));
        // a window's frames come as they come: uneven, and now and then a long one
        var random = new GameRandom(7);
        // Frames 5, 102, 199 and so on last 90 ms, the others between 12 and 22 ms. The fixed seed
        // gives the same times on each test run. At 1/60 s, 700 frames make about 11.7 s, enough
        // for the script's last event at 10.5 s.
        for (int i = 0; i < frames; i++)
            host.Step(window ? (i % 97 == 5 ? 0.09f : random.Range(0.012f, 0.022f)) : 1f / 60f);
        host.Finish();
        return Path.Combine(dir, "data", RunRecording.Folder, RunRecording.LastFile);
    }

    private JsonElement Replay(string recording, string report)
    {
        var options = Options("--headless", "--replay", recording, "--data-dir", Path.Combine(dir, "replay-data"), "--report", report);
        // LoadReplay works on the same options that Start is given next, so a bad recording throws
        // before there is a host.
        RunRecording.LoadReplay(options);
        using (var host = GameHost.Start(options)) host.RunHeadless();
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_run_replays_to_the_same_state_bit_for_bit(bool window)
    {
        var recording = Record(window, 700);
        var recorded = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "recorded.json"))).RootElement;
        var replayed = Replay(recording, Path.Combine(dir, "replayed.json"));

        // Shows that the script's clicks and pauses took effect: a run still stuck in a dialog or
        // paused would replay equally well and test little.
        Assert.Equal("PLAYING", recorded.GetProperty("game").GetProperty("mode").GetString());
        foreach (var part in new[] { "frames", "time", "timeScale", "session", "game", "fish", "menu", "currency", "freezers", "modal" })
            Assert.Equal(recorded.GetProperty(part).GetRawText(), replayed.GetProperty(part).GetRawText());
        // the replay wrote nothing into the data folder it was given
        Assert.False(Directory.Exists(Path.Combine(dir, "replay-data", RunRecording.Folder)));
        Assert.False(File.Exists(Path.Combine(dir, "replay-data", "prefs.json")));
    }

    [Fact]
    public void A_minute_and_a_half_of_window_frames_records_in_a_few_kilobytes()
    {
        var recording = Record(window: true, frames: 90 * 60);
        // The ceiling of 12,288 bytes for 5,400 frames allows about 2.3 bytes a frame, header
        // included. The floor catches a recording that is all but empty.
        Assert.InRange(new FileInfo(recording).Length, 100, 12 * 1024);
    }

    /// <summary>
    /// Each row names a kind of damage, which the test's switch turns into bytes, and a phrase the
    /// refusal's message must contain.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "flip", "damaged" },
        { "cut", "damaged" },
        { "not-a-recording", "not a Plumpfin recording" },
        { "other-version", "recorded by Plumpfin 0.1" },
        { "other-content", "other content" },
        { "frame-time", "frame time out of range" },
        { "event-flood", "events in a frame" },
        { "endless", "it claims" },
        { "short", "ends in the middle" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_recording_that_cannot_be_played_is_refused_with_a_reason(string damage, string reason)
    {
        var good = File.ReadAllBytes(Record(window: false, frames: 120));
        var file = Path.Combine(dir, damage + ".replay");
        // "flip" and "cut" spoil the finished bytes, so the file no longer agrees with its
        // checksum. The header and frame cases are encoded afresh, so their checksum holds and the
        // refusal has to come from the check the row names. "endless" and "short" both carry the
        // bytes of one frame but claim a billion and two.
        File.WriteAllBytes(file, damage switch
        {
            "flip" => Flipped(good, good.Length / 2),
            "cut" => good[..(good.Length - 40)],
            "not-a-recording" => "{\"score\": 9999}"u8.ToArray(),
            "other-version" => Reheaded(good, h => h.Version = "0.1"),
            "other-content" => Reheaded(good, h => h.ContentHash = "0123"),
            // a time of 5 s in the first frame
            "frame-time" => Rebuilt(good, [Recording.RawTime, 0, 0, 0xA0, 0x40], 1),
            // a tenth of a millisecond short of 17 ms, then a thousand events
            "event-flood" => Rebuilt(good, [Recording.QuantizedTime | Recording.HasEvents, 0xA9, 0x01, 0xE8, 0x07], 1),
            "endless" => Rebuilt(good, [Recording.QuantizedTime, 0xA9, 0x01], 1_000_000_000),
            "short" => Rebuilt(good, [Recording.QuantizedTime, 0xA9, 0x01], 2),
            _ => throw new ArgumentException(damage),
        });

        // No host is started: the refusal must come from loading alone.
        var e = Assert.Throws<RecordingException>(() => RunRecording.LoadReplay(Options("--headless", "--replay", file)));
        Assert.Contains(reason, e.Message);
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // An exclusive-or with a non-zero mask always changes the byte, whatever it held.
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Decodes a fresh copy of the header, lets the caller change it in place, and encodes it again
    /// with the frames untouched.
    /// </summary>
    private static byte[] Reheaded(byte[] bytes, Action<RecordingHeader> change)
    {
        var r = Recording.Decode(bytes);
        change(r.Header);
        return new Recording(r.Header, r.Frames, r.FrameCount).Encode();
    }

    /// <summary>The recording's header with other frames, checksummed as the game would write them.</summary>
    private static byte[] Rebuilt(byte[] bytes, byte[] frames, int frameCount) =>
        new Recording(Recording.Decode(bytes).Header, frames, frameCount).Encode();
}
