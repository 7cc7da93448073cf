/*
 * Renders the state of an engine and its world as one indented JSON object, returned as a string
 * or written to a file. ToJson opens the root object and hands a single Utf8JsonWriter to the
 * private writers in turn; each adds its own keys and closes whatever array or object it opens, so
 * the next one starts at root level again. The order matters in one place: the modal step
 * refreshes the UI, and the control list is written after it. WriteFile wraps ToJson and leaves
 * the replacing of the target to OutputFile. Nothing is kept between calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Plumpfin.Platform;
using Plumpfin.Platform.Storage;

using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>
/// The state at exit as one JSON object, for scripts and CI. Each member has its own small writer that copes
/// with missing parts of the scene (a member whose owner is absent is written as null).
/// </summary>
public static class GameReport
{
    public static string ToJson(Engine engine, GameWorld world)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read: Utf8JsonWriter holds its output back
        // until it is flushed, and disposing it does that. Reading the buffer inside the block
        // could give cut-off or empty JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            // A new member needs a key of its own, since Utf8JsonWriter does not reject a repeated
            // name.
            w.WriteStartObject();
            WriteFrames(w, engine);
            WriteTime(w, engine);
            w.WriteNumber("timeScale", engine.Scene.Clock.TimeScale);
            WriteModal(w, engine);
            WriteSession(w, world);
            WriteGame(w, world);
            WriteFish(w, world);
            WriteMenu(w, world);
            WriteOnline(w, world);
            w.WriteNumber("currency", world.Session.currency.Amount);
            w.WriteNumber("freezers", world.Session.freezers.Amount);
            w.WriteNumber("saveErrors", engine.Scene.Prefs.SaveErrors);
            WriteUi(w, engine);
            w.WriteString("version", GameVersion.Text);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the report to <paramref name="path"/> atomically (temporary file, then rename); through a link, never into a folder.</summary>
    public static void WriteFile(string path, Engine engine, GameWorld world)
    {
        // The whole text is built before the file is touched, so an exception while reading the
        // scene leaves an existing report as it was.
        var json = ToJson(engine, world) + "\n";
        try
        {
            OutputFile.Replace(path, "", tmp =>
            {
                File.WriteAllText(tmp, json);
                return true;
            });
        }
        catch (IOException e)
        {
            // Rethrown as the same type, so a caller catching IOException still does, now with the
            // path in the message and the first exception kept inside. Other exception types pass
            // through unchanged.
            throw new IOException("cannot write the report to " + path + ": " + e.Message, e);
        }
    }

    private static void WriteFrames(Utf8JsonWriter w, Engine engine) => w.WriteNumber("frames", engine.Frames);

    private static void WriteTime(Utf8JsonWriter w, Engine engine) => w.WriteNumber("time", engine.Scene.Clock.RealTime);

    private static void WriteModal(Utf8JsonWriter w, Engine engine)
    {
        // Refreshed before OpenModal is read; WriteUi does no refresh of its own and runs later in
        // the same report.
        engine.Scene.Ui.Refresh();
        var modal = engine.Scene.Ui.OpenModal;
        if (modal == null) w.WriteNull("modal");
        else w.WriteString("modal", modal.SceneObject.Name);
    }

    /// <summary>Every visible control: path, label, rect [x0, y0, x1, y1] in window fractions from the bottom-left.</summary>
    private static void WriteUi(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("ui");
        foreach (var c in engine.Scene.Ui.Controls())
        {
            w.WriteStartObject();
            w.WriteString("path", c.Path);
            if (c.Text == null) w.WriteNull("text");
            else w.WriteString("text", c.Text);
            w.WriteStartArray("rect");
            // Four decimals keep the numbers short and still finer than a pixel: in a window 960
            // pixels high, a step of 0.0001 is about 0.1 pixel.
            w.WriteNumberValue(MathF.Round(c.X0, 4));
            w.WriteNumberValue(MathF.Round(c.Y0, 4));
            w.WriteNumberValue(MathF.Round(c.X1, 4));
            w.WriteNumberValue(MathF.Round(c.Y1, 4));
            w.WriteEndArray();
            w.WriteBoolean("interactable", c.Interactable);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // the control the keys' and the pad's focus is on
        var focused = engine.Scene.Ui.Focused;
        if (focused == null) w.WriteNull("focused");
        else w.WriteString("focused", Platform.Ui.UiSystem.PathOf(focused));
    }

    private static void WriteSession(Utf8JsonWriter w, GameWorld world)
    {
        var s = world.Session;
        w.WriteStartObject("session");
        // A value without a name in the enum goes out as its digits, because WriteEnum relies on
        // ToString.
        WriteEnum(w, "mode", s.mode);
        w.WriteBoolean("waitingForFirstAction", s.waitingForFirstAction);
        w.WriteNumber("NumGames", s.NumGames);
        w.WriteNumber("highscore", s.highscore);
        w.WriteNumber("LastScore", s.LastScore);
        w.WriteNumber("playerLevel", s.GetPlayerLevel());
        w.WriteEndObject();
    }

    private static void WriteGame(Utf8JsonWriter w, GameWorld world)
    {
        var g = world.Game;
        w.WriteStartObject("game");
        WriteEnum(w, "mode", g.Mode);
        w.WriteNumber("score", g.Score);
        w.WriteNumber("timePassed", g.GetTimePassed());
        w.WriteEndObject();
    }

    private static void WriteFish(Utf8JsonWriter w, GameWorld world)
    {
        var f = world.Fish;
        w.WriteStartObject("fish");
        WriteVector(w, "position", f.Transform.Position);
        WriteVector(w, "scale", f.Transform.LocalScale);
        // A fish without a body reports [0, 0] rather than null, so a script can read velocity as
        // an array in either case.
        WriteVector(w, "velocity", f.Body?.Velocity ?? Vector2.Zero);
        w.WriteBoolean("isBig", f.IsBig);
        w.WriteBoolean("active", f.SceneObject.ActiveInHierarchy);
        w.WriteNumber("deaths", f.DeathCount);
        // Both keys are written in either branch; null in the two of them means FishOnScreen
        // returned false.
        if (world.CameraMovement.FishOnScreen(out var viewport, out var height))
        {
            WriteVector(w, "viewport", viewport);
            w.WriteNumber("screenHeight", height);
        }
        else
        {
            w.WriteNull("viewport");
            w.WriteNull("screenHeight");
        }
        w.WriteEndObject();
    }

    private static void WriteMenu(Utf8JsonWriter w, GameWorld world)
    {
        var m = world.Menu;
        w.WriteStartObject("menu");
        WriteEnum(w, "current", m.currentMenu);
        w.WriteStartArray("stack");
        var screens = m.menuStack.ToArray();
        // Runs from the array's end, so its last element is written first: an array of C, B, A
        // comes out as A, B, C.
        for (int i = screens.Length - 1; i >= 0; i--)
        {
            var type = m.TypeOf(screens[i]);
            // A screen that TypeOf maps to NONE is listed under its scene object's name, so each
            // entry on the stack still yields one string.
            w.WriteStringValue(type != Plumpfin.Ui.MenuManager.MenuType.NONE ? type.ToString() : screens[i].SceneObject.Name);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>What the world highscores showed: the end-of-game ranking line (null while hidden), whether a screen
    /// says "offline", and the highscore chart's maximum.</summary>
    private static void WriteOnline(Utf8JsonWriter w, GameWorld world)
    {
        // The menus array is indexed by MenuType, so it must reach these two slots. A slot holding
        // null or another type makes the cast null, and the keys below then fall back to null,
        // false or 0.
        var end = world.Menu.menus[(int)Plumpfin.Ui.MenuManager.MenuType.POSTGAMEMENU] as Plumpfin.Ui.EndOfGameMenu;
        var chart = world.Menu.menus[(int)Plumpfin.Ui.MenuManager.MenuType.HIGHSCOREMENU] as Plumpfin.Ui.HighscoreScreen;
        w.WriteStartObject("online");
        var line = end?.topPercentText;
        if (line != null && line.SceneObject.ActiveSelf) w.WriteString("ranking", line.Text);
        else w.WriteNull("ranking");
        w.WriteBoolean("endOfGameOffline", end?.OfflineText?.SceneObject.ActiveSelf ?? false);
        w.WriteBoolean("highscoresOffline", chart?.OfflineText?.SceneObject.ActiveSelf ?? false);
        // 0 also stands for a missing chart, so it does not prove that a chart was there.
        w.WriteNumber("highscoreMax", chart?.MaxScore ?? 0);
        w.WriteEndObject();
    }

    // helpers for the members that describe game objects

    internal static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    internal static void WriteVector(Utf8JsonWriter w, string name, Vector2 v)
    {
        // The components must be finite: Utf8JsonWriter throws ArgumentException on NaN or
        // infinity, which would end the whole report.
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>Enum values go out by name.</summary>
    internal static void WriteEnum<T>(Utf8JsonWriter w, string name, T value) where T : struct, Enum => w.WriteString(name, value.ToString());
}
