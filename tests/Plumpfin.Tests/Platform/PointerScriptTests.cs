/*
 * Checks the text format that replays pointer input: how lines are parsed, how faulty lines and
 * unusable files are refused, and in which frame each event reaches the game. The parsing tests
 * compare events or error messages directly. The timing tests go through Play, which queues a
 * script's due events before each engine tick and returns what a PointerSpy component saw during
 * its updates.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

public class PointerScriptTests
{
    [Fact]
    public void Parses_events_comments_and_blank_lines()
    {
        var script = PointerScript.Parse("""
            # press in the lower third and hold
            1.0 down 0.5 0.2

            1.5 move 0.6 0.25   # drag a little
            2   up
            2.5 up 0.1 0.9
            """, "s.txt");
        // The last number is the line in the text, counted from 1 with comments and blank lines
        // included. The flag tells whether a position was given, so a bare up carries 0, 0 and
        // false rather than a real position at the corner.
        Assert.Equal(
            [
                new PointerScriptEvent(1.0, PointerAction.Down, 0.5f, 0.2f, true, 2),
                new PointerScriptEvent(1.5, PointerAction.Move, 0.6f, 0.25f, true, 4),
                new PointerScriptEvent(2.0, PointerAction.Up, 0, 0, false, 5),
                new PointerScriptEvent(2.5, PointerAction.Up, 0.1f, 0.9f, true, 6),
            ],
            script.Events);
    }

    [Theory]
    [InlineData("1 down 0.5 0.5\nsoon up", 2, "'soon' is not a time")]
    [InlineData("-1 down 0.5 0.5", 1, "is not a time")]
    [InlineData("2 down 0.5 0.5\n\n1 up", 3, "earlier than the line before")]
    [InlineData("1 tap 0.5 0.5", 1, "unknown event 'tap'")]
    [InlineData("1", 1, "missing event")]
    [InlineData("# c\n1 down 0.5", 2, "down needs X and Y")]
    [InlineData("1 move 0.5 0.5 0.5", 1, "move needs X and Y")]
    [InlineData("1 down 1.5 0.5", 1, "fractions of the window")]
    [InlineData("1 down 0,5 0.5", 1, "fractions of the window")]
    [InlineData("1 up 0.5", 1, "up takes no position or both")]
    public void Errors_name_the_file_and_the_line(string text, int line, string reason)
    {
        var e = Assert.Throws<PointerScriptException>(() => PointerScript.Parse(text, "input.txt"));
        Assert.StartsWith("input.txt:" + line + ": ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    // what cannot be a script is refused at once, naming the file: nothing missing, no pipe to wait on, no device
    // or file read until memory runs out, no text that is not text
    [Theory]
    [InlineData("missing", "")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("/dev/zero", "larger than")]
    [InlineData("folder", "it is a folder")]
    [InlineData("huge", "larger than")]
    [InlineData("binary", "not UTF-8 text")]
    public void A_file_that_is_no_script_is_named_and_refused(string kind, string why)
    {
        var dir = Directory.CreateTempSubdirectory("plumpfin-script");
        try
        {
            var path = Path.Combine(dir.FullName, "input.txt");
            // Puts the wanted obstacle at the script's path. Cases that the system cannot provide
            // return early and pass, and the folder is still removed.
            switch (kind)
            {
                case "pipe":
                    if (!OperatingSystem.IsLinux()) return;
                    TestFiles.Fifo(path);
                    break;
                case "folder": Directory.CreateDirectory(path); break;
                case "huge":
                    // One byte over the limit by setting the length alone, with no content to
                    // write.
                    using (var f = File.Create(path)) f.SetLength(PointerScript.MaxBytes + 1L);
                    break;
                // The byte 0xFF cannot occur in UTF-8, so the text is refused although it starts
                // like a valid line.
                case "binary": File.WriteAllBytes(path, [(byte)'1', (byte)' ', 0xFF, 0xFE]); break;
                case "missing": break;
                default:
                    // Here the kind is itself a path, reached through a link so that the message
                    // can still be checked against the script's own name.
                    if (!File.Exists(kind)) return;
                    File.CreateSymbolicLink(path, kind);
                    break;
            }
            var e = Assert.Throws<PointerScriptException>(() => PointerScript.Load(path));
            Assert.StartsWith(path + ": ", e.Message);
            // An empty reason matches any message, so the missing file is checked only for the
            // exception type and the path in front.
            Assert.Contains(why, e.Message);
        }
        finally { dir.Delete(true); }
    }

    private sealed class PointerSpy : Component
    {
        public readonly List<(int Frame, string What, Vector2 Pos)> Seen = new();

        protected internal override void OnUpdate()
        {
            var p = Scene.Input;
            // The input holds one state per frame, so a press and a release in one frame are both
            // noted with the frame's final position, the press first, whatever order they came in.
            if (p.PressedThisFrame) Seen.Add((Clock.FrameCount, "down", p.Position));
            if (p.ReleasedThisFrame) Seen.Add((Clock.FrameCount, "up", p.Position));
        }
    }

    private static List<(int, string, Vector2)> Play(string text, float dt, int frames)
    {
        using var scene = new Scene();
        // Unequal sides expose swapped axes: the fractions 0.5 and 0.2 become 250 and 200.
        scene.Screen.Width = 500;
        scene.Screen.Height = 1000;
        var engine = new Engine(scene);
        var spy = scene.CreateObject("spy").AddComponent<PointerSpy>();
        var player = new PointerScriptPlayer(PointerScript.Parse(text, "t"));
        for (int i = 0; i < frames; i++)
        {
            // Has to come before the tick, so that the events due by the end of this frame are in
            // place when it runs.
            player.QueueForFrame(scene, dt);
            engine.Tick(dt);
        }
        return spy.Seen;
    }

    [Fact]
    public void An_event_lands_in_the_frame_that_ends_at_or_after_its_time()
    {
        // at 60 frames a second, 1 s is the end of frame 60 and 1.01 s falls inside frame 61
        var seen = Play("1.0 down 0.5 0.2\n1.01 up", 1 / 60f, 70);
        Assert.Equal([(60, "down", new Vector2(250, 200)), (61, "up", new Vector2(250, 200))], seen);
    }

    [Fact]
    public void Events_due_within_one_long_frame_arrive_together_in_order()
    {
        var seen = Play("0.1 down 0.2 0.2\n0.2 up\n0.3 down 0.8 0.8", 0.5f, 2);
        // the pointer went down, up and down again in frame 1: it was pressed and released, and is down at the end
        Assert.Equal([(1, "down", new Vector2(400, 800)), (1, "up", new Vector2(400, 800))], seen);
    }

    [Fact]
    public void A_bare_up_lifts_where_the_pointer_was_last_put()
    {
        // Two events share the time 0.05 and must keep their order, otherwise the lift would be at
        // the first position. The second frame shows that nothing is delivered twice.
        var seen = Play("0 down 0.1 0.1\n0.05 move 0.9 0.5\n0.05 up", 0.1f, 2);
        Assert.Equal([(1, "down", new Vector2(450, 500)), (1, "up", new Vector2(450, 500))], seen);
    }
}
