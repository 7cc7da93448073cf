using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plumpfin.Platform.Storage;

/// <summary>
/// The preferences store: key to integer or string, kept in one JSON object in prefs.json. Changes are written
/// atomically at the end of the frame in which they were made, and at exit.
/// Loading keeps whatever it can: a value of the wrong kind is logged with its key and dropped, the rest kept; a
/// file that is not a JSON object is moved aside; a file that cannot be read is left alone and nothing is saved.
/// A failed save is logged once per cause and retried with a growing pause; <see cref="SaveErrors"/> counts them.
/// </summary>
public sealed class Preferences
{
    /// <summary>Frames to wait after the first failed save; doubled after each further one, up to <see cref="MaxRetryFrames"/>.</summary>
    public const int FirstRetryFrames = 15;
    public const int MaxRetryFrames = 600;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // the stored consent record is itself JSON: keep its quotes readable instead of \u0022
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly HashSet<string> loggedCauses = new(StringComparer.Ordinal);
    private readonly HashSet<string> readAsInt = new(StringComparer.Ordinal);
    private readonly HashSet<string> dropped = new(StringComparer.Ordinal); // while loading, for the duplicate check
    private readonly ArrayBufferWriter<byte> buffer = new();
    private readonly IPrefsFile? file;
    private bool dirty;
    private int waitFrames, failuresInARow;

    /// <summary>A store backed by <paramref name="filePath"/>, or kept in memory only when it is null.</summary>
    public Preferences(string? filePath, bool readOnly = false) : this(readOnly, filePath != null ? new PrefsFile(filePath) : null) { }

    /// <summary>A store backed by <paramref name="prefsFile"/>; <paramref name="readOnly"/> reads it but never writes or moves it.</summary>
    public static Preferences Open(IPrefsFile prefsFile, bool readOnly = false) => new(readOnly, prefsFile);

    private Preferences(bool readOnly, IPrefsFile? prefsFile)
    {
        file = prefsFile;
        ReadOnly = readOnly;
        if (file != null) Load();
        MakeRoom();
    }

    // keys a run may add (a level piece's first use count, say) beyond those read
    private const int KeysAhead = 256;

    // a key stored for the first time, and the save after it, must not grow the tables or the buffer in play
    private void MakeRoom()
    {
        int keys = ints.Count + strings.Count + KeysAhead;
        ints.EnsureCapacity(keys);
        strings.EnsureCapacity(keys);
        escaped.EnsureCapacity(keys);
        intKeys.EnsureCapacity(keys);
        stringKeys.EnsureCapacity(keys);
        if (!HasFileToWrite) return;
        buffer.GetSpan(2 * Serialize().Length + 64 * KeysAhead);
        buffer.ResetWrittenCount();
    }

    public string? FilePath => file?.Name;

    /// <summary>Nothing is written: asked for, or the file could not be read and must not be replaced blindly.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>
    /// Asked before each save: null while the store may write, else why not (the data folder's lock was lost).
    /// Once it says no, nothing more is saved this run.
    /// </summary>
    public Func<string?>? WriteCheck { get; set; }

    /// <summary>Why saving stopped during the run, or null.</summary>
    public string? SavingStopped { get; private set; }

    /// <summary>Changes made that will never reach the disk: saving stopped before them.</summary>
    public bool ChangesLost => dirty && SavingStopped != null;

    /// <summary>Saves that went through during this run.</summary>
    public int Saves { get; private set; }

    /// <summary>Saves that failed during this run.</summary>
    public int SaveErrors { get; private set; }

    /// <summary>Why the last save failed, or null when it succeeded (or none failed).</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Changes not yet on disk.</summary>
    public bool HasUnsavedChanges => dirty && HasFileToWrite;

    private bool HasFileToWrite => file != null && !ReadOnly;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (ints.TryGetValue(key, out var v)) return v;
        // an integer stored as a string of digits (hand-edited, or an older writer) is read as that integer; the
        // string stays for GetString, and the next SetInt stores it as a number
        if (strings.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v))
        {
            if (readAsInt.Add(key))
                Log.Debug("prefs: \"" + key + "\" is stored as the string \"" + s + "\"; read as the integer " + v.ToString(CultureInfo.InvariantCulture));
            return v;
        }
        return defaultValue;
    }

    /// <summary>
    /// The stored integer held to <paramref name="min"/>..<paramref name="max"/>: a value outside is logged, replaced by
    /// the nearest bound and stored so. For values that a hand-edited or damaged file must not be able to break.
    /// </summary>
    public int GetIntInRange(string key, int defaultValue, int min, int max)
    {
        if (!HasKey(key)) return defaultValue;
        int v = GetInt(key, defaultValue);
        int clamped = Math.Clamp(v, min, max);
        if (clamped != v)
        {
            Log.Debug("prefs: \"" + key + "\" is " + v.ToString(CultureInfo.InvariantCulture) + ", outside "
                + min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture) + "; using " + clamped.ToString(CultureInfo.InvariantCulture));
            SetInt(key, clamped);
        }
        return clamped;
    }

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

    /// <summary>End of frame: writes pending changes, unless a failed save asked to wait a little longer.</summary>
    public void Flush()
    {
        if (!HasUnsavedChanges) return;
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        Save();
    }

    /// <summary>At exit: writes pending changes now, whatever the pause after a failure. Never throws.</summary>
    public void FlushNow()
    {
        if (HasUnsavedChanges) Save();
    }

    private void Save()
    {
        if (WriteCheck?.Invoke() is { } why)
        {
            SavingStopped = why;
            ReadOnly = true;
            return;
        }
        try
        {
            file!.Write(Serialize());
            Saves++;
            dirty = false;
            if (failuresInARow > 0) Log.Debug("prefs: " + file.Name + " saved again after " + failuresInARow.ToString(CultureInfo.InvariantCulture) + " failed attempts");
            failuresInARow = 0;
            waitFrames = 0;
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveErrors++;
            failuresInARow++;
            waitFrames = Math.Min(MaxRetryFrames, FirstRetryFrames << Math.Min(failuresInARow - 1, 10));
            LastSaveError = e.Message;
            // once per cause: a full disk must not fill the log with the same line every frame
            if (loggedCauses.Add(e.GetType().Name + ": " + e.Message))
                Log.Debug("prefs: cannot write " + file!.Name + " (" + e.Message + "); keeping the changes and trying again");
        }
    }

    // reused: saving happens on any frame that changed a value (a level piece's use count, say) and must not make garbage
    private Utf8JsonWriter? writer;
    private readonly List<string> intKeys = new(), stringKeys = new();
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, WriterOptions);
        else writer.Reset(buffer);
        Sorted(ints.Keys, intKeys);
        Sorted(strings.Keys, stringKeys);
        writer.WriteStartObject();
        foreach (var k in intKeys) writer.WriteNumber(k, ints[k]);
        foreach (var k in stringKeys) writer.WriteString(k, Escaped(k, strings[k]));
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }

    // a string value is escaped once, in the save after it changed: the writer escapes a long one (the consent record)
    // in a buffer of the shared pool, which a collection may empty, and then an unchanged value's save would allocate
    private readonly Dictionary<string, (string Text, JsonEncodedText Json)> escaped = new(StringComparer.Ordinal);

    private JsonEncodedText Escaped(string key, string value)
    {
        if (escaped.TryGetValue(key, out var e) && ReferenceEquals(e.Text, value)) return e.Json;
        var json = JsonEncodedText.Encode(value, WriterOptions.Encoder);
        escaped[key] = (value, json);
        return json;
    }

    private static void Sorted<T>(Dictionary<string, T>.KeyCollection keys, List<string> into)
    {
        into.Clear();
        foreach (var k in keys) into.Add(k);
        into.Sort(Ordinal);
    }

    private void Load()
    {
        byte[]? bytes;
        try { bytes = file!.Read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // it may be perfectly good and only closed to us: neither move it nor overwrite it
            ReadOnly = true;
            Log.Debug("prefs: cannot read " + file!.Name + " (" + e.Message + "); playing with defaults, and nothing will be saved this run");
            return;
        }
        if (!ReadOnly) file.RemoveLeftovers();
        if (bytes == null) return;

        string? fault = Parse(bytes);
        if (fault == null) return;
        if (ReadOnly)
        {
            Log.Debug("prefs: " + file.Name + " is not a preferences file (" + fault + "); left as it is (read-only), " + KeptText());
            return;
        }
        string aside;
        try { aside = "moved aside as " + file.MoveAside(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // replacing it would lose it: keep it and save nothing
            ReadOnly = true;
            aside = "could not be moved aside (" + e.Message + "), so nothing will be saved this run";
        }
        Log.Debug("prefs: " + file.Name + " is not a preferences file (" + fault + "); " + aside + ", " + KeptText());
    }

    private string KeptText() => HasAnyKey ? "keeping the " + (ints.Count + strings.Count).ToString(CultureInfo.InvariantCulture) + " values read before the fault" : "starting empty";

    private bool HasAnyKey => ints.Count + strings.Count > 0;

    /// <summary>Reads the object key by key; returns why the file as a whole is unusable, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var duplicates = new List<string>();
        try
        {
            var r = new Utf8JsonReader(span, ReaderOptions);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (!TryText(ref r, out var key))
                {
                    var damaged = Raw(ref r);
                    r.Read();
                    r.Skip();
                    Log.Debug("prefs: the key \"" + damaged + "\" in " + file!.Name + " is damaged text (not valid UTF-8, or a broken \\u escape); dropped with its value, the other values are kept");
                    continue;
                }
                r.Read();
                if (HasKey(key) || WasDropped(key)) duplicates.Add(key);
                ints.Remove(key);
                strings.Remove(key);
                ReadValue(ref r, key);
            }
            r.Read(); // anything after the object is a fault (the reader throws)
        }
        catch (JsonException e)
        {
            return "bad JSON: " + e.Message;
        }
        finally
        {
            // the last one wins, as a JSON reader usually has it; said once for the whole file
            if (duplicates.Count > 0)
                Log.Debug("prefs: " + file!.Name + " names " + string.Join(", ", duplicates.Distinct().Select(k => "\"" + k + "\"")) + " more than once; the last value is kept");
            dropped.Clear();
        }
        return null;
    }

    private bool WasDropped(string key) => dropped.Contains(key);

    private void ReadValue(ref Utf8JsonReader r, string key)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.String:
                if (TryText(ref r, out var text)) strings[key] = text;
                else Drop(key, "\"" + Raw(ref r) + "\"", "damaged text (not valid UTF-8, or a broken \\u escape)");
                return;
            case JsonTokenType.Number:
                if (r.TryGetInt32(out var i))
                {
                    ints[key] = i;
                    return;
                }
                // 616.0 or 6.16e2 is still 616
                if (r.TryGetDouble(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    ints[key] = (int)d;
                    return;
                }
                Drop(key, Raw(ref r), d == Math.Floor(d) || !double.IsFinite(d) ? "outside the integer range" : "not a whole number");
                return;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                r.Skip();
                Drop(key, "a nested " + (r.TokenType == JsonTokenType.EndObject ? "object" : "list"), "neither an integer nor a string");
                return;
            default:
                Drop(key, Raw(ref r), "neither an integer nor a string");
                return;
        }
    }

    private void Drop(string key, string value, string why)
    {
        dropped.Add(key);
        Log.Debug("prefs: \"" + key + "\" in " + file!.Name + " is " + value + ", " + why + "; dropped, the other values are kept");
    }

    // a flipped bit or a lone surrogate escape cannot become a string: that one key is damaged, not the file
    private static bool TryText(ref Utf8JsonReader r, out string text)
    {
        try
        {
            text = r.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static string Raw(ref Utf8JsonReader r)
    {
        var text = Encoding.UTF8.GetString(r.ValueSpan);
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
