using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Platform.Settings;

/// <summary>
/// Reads <see cref="BuildSettings"/> from JSON files, each one key to value, later files overriding earlier ones
/// key by key. A missing file is skipped quietly; an unreadable one, an unknown key or a value of the wrong type or
/// out of its bounds is logged with the file and the key and changes nothing, so the default (or the earlier
/// file's value) stays.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";

    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    private static readonly Dictionary<string, FieldInfo> Keys = typeof(BuildSettings)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The defaults, overridden by each file of <paramref name="files"/> in turn.</summary>
    public static BuildSettings Load(params string[] files)
    {
        var settings = new BuildSettings();
        foreach (var file in files) Apply(settings, file);
        return settings;
    }

    /// <summary>Far more than any real settings; a larger file (or a link to a device) is not one.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Applies the keys of one file; what is wrong in it is logged and skipped.</summary>
    public static void Apply(BuildSettings settings, string file)
    {
        byte[] bytes;
        try
        {
            // only a regular file: a pipe would hold the start forever, a device would never end
            bytes = RegularFile.ReadAll(file, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("settings: " + file + " cannot be read (" + e.Message + "); its keys are ignored");
            return;
        }
        Apply(settings, file, bytes);
    }

    /// <summary>The file's bytes as they would be read now, or none when it cannot be read (a run's recording keeps them).</summary>
    public static byte[]? ReadQuietly(string file)
    {
        try { return RegularFile.ReadAll(file, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Applies the keys of one file's bytes, named <paramref name="file"/> in what is logged.</summary>
    public static void Apply(BuildSettings settings, string file, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, DocumentOptions);
        }
        catch (JsonException e)
        {
            Log.Debug("settings: " + file + " cannot be read (" + e.Message + "); its keys are ignored");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Debug("settings: " + file + " is not a JSON object of keys and values; ignored");
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!TryName(entry, out var name))
                {
                    Log.Debug("settings: " + file + ": a key that is damaged text (not valid UTF-8, or a broken \\u escape) ignored");
                    continue;
                }
                if (!Keys.TryGetValue(name, out var field))
                {
                    Log.Debug("settings: " + file + ": unknown key \"" + name + "\" ignored");
                    continue;
                }
                var why = Read(entry.Value, field, out var value);
                if (why == null) field.SetValue(settings, value);
                else Log.Debug("settings: " + file + ": \"" + name + "\" " + why + "; keeping " + Show(field.GetValue(settings)));
            }
        }
    }

    private static bool TryName(JsonProperty entry, out string name)
    {
        try
        {
            name = entry.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static string? Read(JsonElement element, FieldInfo field, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Array && field.GetCustomAttribute<MaxItemsAttribute>() is { } max && element.GetArrayLength() > max.Count)
            return "may list at most " + max.Count.ToString(CultureInfo.InvariantCulture) + " entries, not " + element.GetArrayLength().ToString(CultureInfo.InvariantCulture);
        try
        {
            value = element.Deserialize(field.FieldType, ValueOptions);
        }
        catch (JsonException) { }
        catch (InvalidOperationException)
        {
            return "is damaged text (not valid UTF-8, or a broken \\u escape)";
        }
        if (value == null) return "must be " + Kind(field.FieldType) + ", not " + Raw(element);
        if (value is float f && !float.IsFinite(f)) return "must be a number a float can hold, not " + Raw(element);
        if (value is Enum e && !Enum.IsDefined(e.GetType(), e)) return "must be " + Kind(field.FieldType) + ", not " + Raw(element);
        foreach (var check in field.GetCustomAttributes<SettingCheckAttribute>())
            if (check.Problem(value) is { } why) return why + " (is " + Raw(element) + ")";
        return null;
    }

    private static string Raw(JsonElement element)
    {
        try { return element.GetRawText(); }
        catch (InvalidOperationException) { return "damaged text (not valid UTF-8)"; }
    }

    private static string Kind(Type t) =>
        t == typeof(bool) ? "true or false"
        : t == typeof(int) ? "a whole number"
        : t == typeof(float) ? "a number"
        : t == typeof(string) ? "a text in quotes"
        : t == typeof(AdProvider[]) ? "a list of { \"Name\": ..., \"PrivacyPolicy\": ... }"
        : t.IsEnum ? "one of \"" + string.Join("\", \"", Enum.GetNames(t)) + "\""
        : "a " + t.Name;

    private static string Show(object? value) => JsonSerializer.Serialize(value);
}
