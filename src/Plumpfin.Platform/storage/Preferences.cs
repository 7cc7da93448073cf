using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Plumpfin.Platform.Storage;

/// <summary>
/// The preferences store: key to integer or string, kept in one JSON object in prefs.json. Changes are written
/// atomically (temporary file, flush, rename) at the end of the frame in which they were made, and at exit.
/// A file that cannot be read is moved aside, logged, and the store starts empty.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly string? path;
    private bool dirty;

    /// <summary>A store backed by <paramref name="filePath"/>, or kept in memory only when it is null.</summary>
    public Preferences(string? filePath)
    {
        path = filePath;
        if (path != null) Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) dirty = true;
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(strings.Keys);

    /// <summary>Writes pending changes, if any.</summary>
    public void Flush()
    {
        if (!dirty || path == null) { dirty = false; return; }
        dirty = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true; // try again at the next flush
            Log.Debug("prefs: cannot write " + path + ": " + e.Message);
        }
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path!));
            if (node is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (key, value) in obj)
            {
                if (value is not JsonValue v) throw new JsonException("value of \"" + key + "\" is neither a number nor a string");
                if (v.TryGetValue<int>(out var i)) ints[key] = i;
                else if (v.TryGetValue<string>(out var s)) strings[key] = s;
                else throw new JsonException("value of \"" + key + "\" is neither an integer nor a string");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            ints.Clear();
            strings.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
            try { File.Move(path!, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + moveError.Message + ")"; }
            Log.Debug("prefs: " + path + " could not be read (" + e.Message + "); moved aside as " + aside + ", starting empty");
        }
    }
}
