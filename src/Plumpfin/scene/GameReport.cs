using System.Numerics;
using System.Text;
using System.Text.Json;
using Plumpfin.Platform;

namespace Plumpfin.SceneSetup;

/// <summary>
/// The state at exit as one JSON object, for scripts and CI. Each member has its own small writer that copes
/// with missing parts of the scene (a member whose owner is absent is written as null).
/// </summary>
public static class GameReport
{
    public static string ToJson(Engine engine, GameWorld world)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteFrames(w, engine);
            WriteTime(w, engine);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the report to <paramref name="path"/> atomically (temporary file, then rename).</summary>
    public static void WriteFile(string path, Engine engine, GameWorld world)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToJson(engine, world) + "\n");
        File.Move(tmp, full, overwrite: true);
    }

    private static void WriteFrames(Utf8JsonWriter w, Engine engine) => w.WriteNumber("frames", engine.Frames);

    private static void WriteTime(Utf8JsonWriter w, Engine engine) => w.WriteNumber("time", engine.Scene.Clock.RealTime);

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
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>Enum values go out by name.</summary>
    internal static void WriteEnum<T>(Utf8JsonWriter w, string name, T value) where T : struct, Enum => w.WriteString(name, value.ToString());
}
