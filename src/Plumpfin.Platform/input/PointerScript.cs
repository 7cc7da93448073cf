/*
 * Turns the text of an input script into an ordered list of timed events. Load reads the file
 * under a size cap, decodes it strictly and hands the text to Parse, which walks it line by line.
 * Pointer events are checked in Parse itself, while clicks, keys, pads, screenshots and focus go
 * through ParseArgument. The first bad line ends the parse with a PointerScriptException naming
 * file and line, so a caller gets a whole script or none. Times may repeat but not go back.
 */
using System.Globalization;
using System.Text;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Platform.Input;

/// <summary>
/// A recorded pointer: one event a line, "SECONDS down X Y", "SECONDS move X Y" or "SECONDS up [X Y]"; also
/// "SECONDS click PATH" (a control as the report names it), "SECONDS key NAME", "SECONDS keydown NAME",
/// "SECONDS keyup NAME", "SECONDS pad BUTTON down|up" (a gamepad), "SECONDS screenshot FILE" (in a window) and
/// "SECONDS focus in|out" (the window's focus).
/// '#' starts a comment, blank lines are skipped, times never decrease.
/// </summary>
public sealed class PointerScript
{
    /// <summary>
    /// Private, so an instance exists only once Parse has accepted the whole text.
    /// </summary>
    private PointerScript(List<PointerScriptEvent> events) => Events = events;

    public IReadOnlyList<PointerScriptEvent> Events { get; }

    /// <summary>Far more than any script (ten thousand clicks take half a megabyte); a larger file is not one.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters into paths and names.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static PointerScript Load(string path)
    {
        string text;
        try
        {
            // only a regular file: a pipe would hold the start, a device would never end
            var bytes = RegularFile.ReadAll(path, MaxBytes);
            text = StrictUtf8.GetString(bytes);
            // GetString keeps a leading byte order mark; left in, it would stick to the first time
            // and make that number unreadable.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (DecoderFallbackException)
        {
            // DecoderFallbackException derives from ArgumentException, so this clause must stay
            // ahead of the broader one to keep its own message.
            throw new PointerScriptException(path + ": cannot read the pointer script: it is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PointerScriptException(path + ": cannot read the pointer script: " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The file name serves only the error messages. Text with nothing but comments and blank lines
    /// gives a script without events.
    /// </summary>
    public static PointerScript Parse(string text, string fileName)
    {
        var events = new List<PointerScriptEvent>();
        var inv = CultureInfo.InvariantCulture;
        double last = 0;
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            // Counted before anything is skipped, so reported numbers match the file. A carriage
            // return left by the split on line feeds goes away as whitespace.
            lineNo++;
            var line = rawLine;
            int hash = line.IndexOf('#');
            // The cut happens before splitting, so a '#' inside a path or file name also ends the
            // line there.
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;

            string Where() => fileName + ":" + lineNo.ToString(inv) + ": ";
            // The parse accepts NaN and infinity as numbers, hence the finite check; a NaN would
            // also slip past both the sign and the order comparisons.
            if (!double.TryParse(parts[0], NumberStyles.Float, inv, out var t) || !double.IsFinite(t) || t < 0)
                throw new PointerScriptException(Where() + "'" + parts[0] + "' is not a time in seconds (a number, 0 or more)");
            // Equal times pass, so several events can share one moment and keep their order in the
            // file.
            if (t < last)
                throw new PointerScriptException(Where() + "time " + parts[0] + " is earlier than the line before (times must not decrease)");
            if (parts.Length < 2)
                throw new PointerScriptException(Where() + "missing event after the time (down, move, up, click, key, keydown, keyup, pad, screenshot or focus)");

            PointerAction action;
            switch (parts[1])
            {
                case "down": action = PointerAction.Down; break;
                case "move": action = PointerAction.Move; break;
                case "up": action = PointerAction.Up; break;
                case "click": action = PointerAction.Click; break;
                case "key": action = PointerAction.Key; break;
                case "keydown": action = PointerAction.KeyDown; break;
                case "keyup": action = PointerAction.KeyUp; break;
                case "screenshot": action = PointerAction.Screenshot; break;
                case "focus": action = PointerAction.Focus; break;
                // Provisional: ParseArgument turns it into PadUp when the line's last word is
                // "up".
                case "pad": action = PointerAction.PadDown; break;
                default: throw new PointerScriptException(Where() + "unknown event '" + parts[1] + "' (expected down, move, up, click, key, keydown, keyup, pad, screenshot or focus)");
            }

            // Relies on the enum's order: Down, Move and Up come before Click, and a positionless
            // action placed among them would be asked for X and Y.
            if (action >= PointerAction.Click)
            {
                events.Add(ParseArgument(action, parts, line, t, lineNo, Where()));
                last = t;
                continue;
            }

            float x = 0, y = 0;
            bool hasPos = parts.Length > 2;
            if (action != PointerAction.Up && parts.Length != 4)
                throw new PointerScriptException(Where() + parts[1] + " needs X and Y, fractions of the window: 'SECONDS " + parts[1] + " X Y'");
            if (action == PointerAction.Up && parts.Length != 2 && parts.Length != 4)
                throw new PointerScriptException(Where() + "up takes no position or both X and Y");
            // The length checks above leave two or four parts, so parts[3] exists whenever hasPos
            // is true. A bare "2 up" skips this and is stored with hasPos false and zeros for X
            // and Y.
            if (hasPos && (!TryFraction(parts[2], out x) || !TryFraction(parts[3], out y)))
                throw new PointerScriptException(Where() + "X and Y must be fractions of the window from 0 to 1, got '" + parts[2] + " " + parts[3] + "'");

            events.Add(new PointerScriptEvent(t, action, x, y, hasPos, lineNo));
            last = t;
        }
        return new PointerScript(events);
    }

    private static PointerScriptEvent ParseArgument(PointerAction action, string[] parts, string line, double t, int lineNo, string where)
    {
        string verb = parts[1];
        if (parts.Length < 3)
            throw new PointerScriptException(where + verb + " needs " + (action switch
            {
                PointerAction.Click => "the path of a control: 'SECONDS click MainMenu/PlayButton'",
                PointerAction.Screenshot => "a file: 'SECONDS screenshot shot.png'",
                PointerAction.Focus => "in or out: 'SECONDS focus out'",
                PointerAction.PadDown => "a button and down or up: 'SECONDS pad A down'",
                _ => "a key name: 'SECONDS " + verb + " Space'",
            }));
        // a path or file is the rest of the line, so names may hold spaces
        int at = line.IndexOf(verb, line.IndexOf(parts[0], StringComparison.Ordinal) + parts[0].Length, StringComparison.Ordinal) + verb.Length;
        // Taken from the line, not the split parts, to keep inner spaces: in "2 click Menu/Play
        // Button" the verb ends at index 7, leaving "Menu/Play Button".
        string rest = line[at..].Trim();
        if (action is PointerAction.Click or PointerAction.Screenshot)
            return new PointerScriptEvent(t, action, 0, 0, false, lineNo, rest);
        if (action == PointerAction.Focus)
            return rest is "in" or "out"
                ? new PointerScriptEvent(t, action, 0, 0, false, lineNo, rest)
                : throw new PointerScriptException(where + "focus takes in or out, got '" + rest + "'");
        if (action == PointerAction.PadDown)
        {
            // The button name matches in any case, but "down" and "up" must be lower case.
            if (parts.Length != 4 || !GamepadInput.TryParse(parts[2], out var button) || parts[3] is not ("down" or "up"))
                throw new PointerScriptException(where + "'" + rest + "' is not a pad button and down or up (A, B, X, Y, Start, Back, LeftTrigger, "
                    + "RightTrigger, DpadUp, DpadDown, DpadLeft, DpadRight; e.g. 'SECONDS pad A down')");
            return new PointerScriptEvent(t, parts[3] == "down" ? PointerAction.PadDown : PointerAction.PadUp, 0, 0, false, lineNo, Pad: button);
        }
        // Exactly one name is taken, looked up in the keyboard's table: "Digit3" passes, while
        // "3", "Backspace" and "LeftShift" do not.
        if (parts.Length != 3 || !KeyboardInput.TryParse(parts[2], out var key))
            throw new PointerScriptException(where + "'" + rest + "' is not a key (Space, Escape, Enter, Tab, Left, Right, Up, Down, F2-F4, F11, A-Z, Digit0-Digit9)");
        return new PointerScriptEvent(t, action, 0, 0, false, lineNo, null, key);
    }

    /// <summary>
    /// Both ends count as inside. NaN parses but fails the comparisons, so it is refused too.
    /// </summary>
    private static bool TryFraction(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0 && v <= 1;
}
