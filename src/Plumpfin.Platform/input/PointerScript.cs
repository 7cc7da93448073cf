using System.Globalization;
using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Input;

public enum PointerAction : byte { Down, Move, Up }

/// <summary>One scripted pointer event; X and Y are fractions of the screen, origin bottom-left.</summary>
public readonly record struct PointerScriptEvent(double Time, PointerAction Action, float X, float Y, bool HasPosition, int Line);

/// <summary>A script that cannot be used; the message names the file and, where there is one, the line.</summary>
public sealed class PointerScriptException(string message) : Exception(message);

/// <summary>
/// A recorded pointer: one event a line, "SECONDS down X Y", "SECONDS move X Y" or "SECONDS up [X Y]".
/// '#' starts a comment, blank lines are skipped, times never decrease.
/// </summary>
public sealed class PointerScript
{
    private PointerScript(List<PointerScriptEvent> events) => Events = events;

    public IReadOnlyList<PointerScriptEvent> Events { get; }

    public static PointerScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PointerScriptException(path + ": cannot read the pointer script: " + e.Message);
        }
        return Parse(text, path);
    }

    public static PointerScript Parse(string text, string fileName)
    {
        var events = new List<PointerScriptEvent>();
        var inv = CultureInfo.InvariantCulture;
        double last = 0;
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;

            string Where() => fileName + ":" + lineNo.ToString(inv) + ": ";
            if (!double.TryParse(parts[0], NumberStyles.Float, inv, out var t) || !double.IsFinite(t) || t < 0)
                throw new PointerScriptException(Where() + "'" + parts[0] + "' is not a time in seconds (a number, 0 or more)");
            if (t < last)
                throw new PointerScriptException(Where() + "time " + parts[0] + " is earlier than the line before (times must not decrease)");
            if (parts.Length < 2)
                throw new PointerScriptException(Where() + "missing event after the time (down, move or up)");

            PointerAction action;
            switch (parts[1])
            {
                case "down": action = PointerAction.Down; break;
                case "move": action = PointerAction.Move; break;
                case "up": action = PointerAction.Up; break;
                default: throw new PointerScriptException(Where() + "unknown event '" + parts[1] + "' (expected down, move or up)");
            }

            float x = 0, y = 0;
            bool hasPos = parts.Length > 2;
            if (action != PointerAction.Up && parts.Length != 4)
                throw new PointerScriptException(Where() + parts[1] + " needs X and Y, fractions of the window: 'SECONDS " + parts[1] + " X Y'");
            if (action == PointerAction.Up && parts.Length != 2 && parts.Length != 4)
                throw new PointerScriptException(Where() + "up takes no position or both X and Y");
            if (hasPos && (!TryFraction(parts[2], out x) || !TryFraction(parts[3], out y)))
                throw new PointerScriptException(Where() + "X and Y must be fractions of the window from 0 to 1, got '" + parts[2] + " " + parts[3] + "'");

            events.Add(new PointerScriptEvent(t, action, x, y, hasPos, lineNo));
            last = t;
        }
        return new PointerScript(events);
    }

    private static bool TryFraction(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v <= 1;
}

/// <summary>
/// Plays a script into a scene's pointer: before each frame, every event due by the end of that frame is queued,
/// at pixel positions of the current screen size.
/// </summary>
public sealed class PointerScriptPlayer
{
    /// <summary>Frame times add up in single precision; an event this close to a frame's end belongs to it.</summary>
    public const double Tolerance = 1e-6;

    private readonly PointerScript script;
    private int next;
    private Vector2? lastPosition;

    public PointerScriptPlayer(PointerScript script) => this.script = script;

    public bool Finished => next >= script.Events.Count;

    /// <summary>Queues the events due at or before <paramref name="timeAfterFrame"/> (unscaled seconds since the start).</summary>
    public void QueueDue(double timeAfterFrame, PointerInput input, Screen screen)
    {
        var events = script.Events;
        while (next < events.Count && events[next].Time <= timeAfterFrame + Tolerance)
        {
            var e = events[next++];
            var pos = new Vector2(e.X * screen.Width, e.Y * screen.Height);
            switch (e.Action)
            {
                case PointerAction.Down: input.QueueDown(pos); lastPosition = pos; break;
                case PointerAction.Move: input.QueueMove(pos); lastPosition = pos; break;
                case PointerAction.Up:
                    // a bare "up" lifts where the script last put the pointer, even within the same frame
                    if (e.HasPosition) input.QueueUp(pos);
                    else if (lastPosition is { } p) input.QueueUp(p);
                    else input.QueueUp();
                    break;
            }
        }
    }

    /// <summary>Queues what is due by the end of the frame about to run with <paramref name="deltaSeconds"/>.</summary>
    public void QueueForFrame(Scene scene, float deltaSeconds) =>
        QueueDue(scene.Clock.RealTime + Math.Max(0f, deltaSeconds), scene.Input, scene.Screen);
}
