using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>
/// Reads level pieces. A piece file is one JSON object:
/// <code>
/// { "entry": [x, y], "exit": [x, y], "exitObjects": [ ... ], "objects": [ ... ],
///   "note": "what it asks of the player", "solution": [[fromX, toX], ...] (where a player holds the finger) }
/// </code>
/// Every object has "kind" and optionally "name", "position" ([x, y] or [x, y, z]), "rotation" (degrees about z, or
/// {"x","y","z"}), "scale" (a number or [x, y(, z)]), "tag", "children" and the kind's own fields (see <see cref="Prefabs"/>).
/// Anything the loader does not know is an error: the piece is logged with its file and object and skipped.
/// </summary>
public static class PieceLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Every piece of a folder, in ordinal file-name order; broken ones are logged and left out.</summary>
    public static Template[] LoadFolder(string dir, string label)
    {
        if (!Directory.Exists(dir)) return Array.Empty<Template>();
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var list = new List<Template>(files.Length);
        foreach (var f in files)
        {
            var t = LoadFile(f, label + "/" + Path.GetFileName(f));
            if (t != null) list.Add(t);
        }
        return list.ToArray();
    }

    public static Template? LoadFile(string path, string? label = null)
    {
        label ??= path;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("level piece " + label + ": cannot read (" + e.Message + "); skipped");
            return null;
        }
        return Parse(Path.GetFileNameWithoutExtension(path), text, label);
    }

    /// <summary>Builds the template <paramref name="name"/> from JSON text, or logs why not and returns null.</summary>
    public static Template? Parse(string name, string json, string label)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: JsonOptions); }
        catch (JsonException e)
        {
            Log.Debug("level piece " + label + ": bad JSON (" + e.Message + "); skipped");
            return null;
        }
        try
        {
            if (root is not JsonObject obj) throw new PieceException("(piece)", "the file must hold one JSON object");
            return Build(name, obj);
        }
        catch (PieceException e)
        {
            Log.Debug("level piece " + label + ": object '" + e.Where + "': " + e.Message + "; skipped");
            return null;
        }
    }

    private static Template Build(string name, JsonObject obj)
    {
        var t = new Template(name);
        var ctx = new PieceContext(t);
        var f = new Fields(obj, "(piece)");
        var block = t.Root.AddComponent<QOLM_ProcGenBlock>();
        var entry = t.CreateObject("Entry");
        entry.Transform.LocalPosition = f.Vec3Required("entry", 0f);
        var exit = t.CreateObject("Exit");
        exit.Transform.LocalPosition = f.Vec3Required("exit", 0f);
        block.StartBlock = entry;
        block.EndBlock = exit;
        var notes = t.Root.AddComponent<PieceNotes>();
        notes.Note = f.Str("note", "");
        var spans = f.Array("solution");
        if (spans != null) notes.PuffSpans = Spans(spans);
        var objects = f.Array("objects") ?? throw new PieceException("(piece)", "missing \"objects\"");
        BuildList(ctx, objects, t.Root.Transform, "");
        var exitObjects = f.Array("exitObjects");
        if (exitObjects != null) BuildList(ctx, exitObjects, exit.Transform, "Exit/");
        f.CheckAllUsed();
        ctx.ResolveReferences();
        return t;
    }

    private static Vector2[] Spans(JsonArray spans)
    {
        var list = new Vector2[spans.Count];
        for (int i = 0; i < list.Length; i++)
        {
            if (spans[i] is JsonArray a && a.Count == 2 && a[0] is JsonValue x && x.TryGetValue<double>(out var from)
                && a[1] is JsonValue y && y.TryGetValue<double>(out var to) && to > from)
                list[i] = new Vector2((float)from, (float)to);
            else throw new PieceException("(piece)", "field \"solution\" must be a list of [fromX, toX] spans");
        }
        return list;
    }

    private static void BuildList(PieceContext ctx, JsonArray list, Transform parent, string path)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject o) throw new PieceException(path + "#" + i, "an object must be a JSON object");
            BuildObject(ctx, o, parent, path, i);
        }
    }

    internal static SceneObject BuildObject(PieceContext ctx, JsonObject o, Transform parent, string path, int index)
    {
        var where = path + "#" + index;
        var probe = o["name"] is JsonValue nv && nv.TryGetValue<string>(out var nm) ? nm : null;
        if (probe != null) where = path + probe;
        var f = new Fields(o, where);
        var kind = f.Str("kind", "");
        if (kind.Length == 0) throw new PieceException(where, "missing \"kind\"");
        if (!Prefabs.Kinds.TryGetValue(kind, out var build)) throw new PieceException(where, "unknown kind '" + kind + "'");
        var name = f.Str("name", kind);
        var go = ctx.Template.CreateObject(name, parent);
        go.Transform.LocalPosition = f.Vec3("position", Vector3.Zero, 0f);
        go.Transform.LocalRotation = f.Rotation("rotation");
        go.Transform.LocalScale = f.Scale("scale");
        build(ctx, f, go);
        var tag = f.Str("tag", "");
        if (tag.Length > 0) go.Tag = tag;
        var children = f.Array("children");
        if (children != null) BuildList(ctx, children, go.Transform, where + "/");
        f.CheckAllUsed();
        return go;
    }
}

/// <summary>A fault in a piece, with the object it was found in.</summary>
internal sealed class PieceException : Exception
{
    public PieceException(string where, string message) : base(message) => Where = where;
    public string Where { get; }
}

/// <summary>What the builders of one piece share: the template, the named gates and the references still to resolve.</summary>
internal sealed class PieceContext
{
    private readonly Dictionary<string, SternTor> gates = new(StringComparer.Ordinal);
    private readonly List<(Luftballon balloon, string gate, string where)> gateRefs = new();

    public PieceContext(Template template) => Template = template;

    public Template Template { get; }

    public void AddGate(string name, SternTor gate, string where)
    {
        if (!gates.TryAdd(name, gate)) throw new PieceException(where, "two star gates are named '" + name + "'");
    }

    public void RefGate(Luftballon balloon, string gate, string where) => gateRefs.Add((balloon, gate, where));

    public void ResolveReferences()
    {
        foreach (var (balloon, gate, where) in gateRefs)
        {
            if (!gates.TryGetValue(gate, out var g)) throw new PieceException(where, "no star gate named '" + gate + "' in this piece");
            balloon.sternTor = g;
        }
    }
}

/// <summary>Reads one JSON object's fields and remembers which were read, so that unknown ones can be reported.</summary>
internal sealed class Fields
{
    private readonly JsonObject obj;
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public Fields(JsonObject obj, string where)
    {
        this.obj = obj;
        Where = where;
    }

    public string Where { get; }

    public bool Has(string key) => obj.ContainsKey(key);

    private JsonNode? Get(string key)
    {
        used.Add(key);
        return obj[key];
    }

    private PieceException Bad(string key, string expected) => new(Where, "field \"" + key + "\" must be " + expected);

    public void CheckAllUsed()
    {
        foreach (var (key, _) in obj)
            if (!used.Contains(key)) throw new PieceException(Where, "unknown field \"" + key + "\"");
    }

    public string Str(string key, string def)
    {
        var n = Get(key);
        if (n == null) return def;
        return n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Bad(key, "a string");
    }

    public float Float(string key, float def)
    {
        var n = Get(key);
        if (n == null) return def;
        return AsFloat(n) ?? throw Bad(key, "a number");
    }

    public int Int(string key, int def)
    {
        var n = Get(key);
        if (n == null) return def;
        return n is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw Bad(key, "a whole number");
    }

    public bool Bool(string key, bool def)
    {
        var n = Get(key);
        if (n == null) return def;
        return n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw Bad(key, "true or false");
    }

    public JsonArray? Array(string key)
    {
        var n = Get(key);
        if (n == null) return null;
        return n as JsonArray ?? throw Bad(key, "a list");
    }

    public Vector2 Vec2(string key, Vector2 def)
    {
        var n = Get(key);
        if (n == null) return def;
        if (n is JsonArray a && a.Count == 2 && AsFloat(a[0]) is float x && AsFloat(a[1]) is float y) return new Vector2(x, y);
        throw Bad(key, "[x, y]");
    }

    public Vector2 Vec2Required(string key)
    {
        if (!Has(key)) throw new PieceException(Where, "missing \"" + key + "\"");
        return Vec2(key, default);
    }

    public Vector3 Vec3(string key, Vector3 def, float defaultZ)
    {
        var n = Get(key);
        if (n == null) return def;
        if (n is JsonArray a && (a.Count == 2 || a.Count == 3))
        {
            var x = AsFloat(a[0]);
            var y = AsFloat(a[1]);
            var z = a.Count == 3 ? AsFloat(a[2]) : defaultZ;
            if (x != null && y != null && z != null) return new Vector3(x.Value, y.Value, z.Value);
        }
        throw Bad(key, "[x, y] or [x, y, z]");
    }

    public Vector3 Vec3Required(string key, float defaultZ)
    {
        if (!Has(key)) throw new PieceException(Where, "missing \"" + key + "\"");
        return Vec3(key, default, defaultZ);
    }

    public Quaternion Rotation(string key)
    {
        var n = Get(key);
        if (n == null) return Quaternion.Identity;
        if (AsFloat(n) is float z) return Prefabs.RotZ(z);
        Vector3 e;
        if (n is JsonObject o)
        {
            var inner = new Fields(o, Where);
            e = new Vector3(inner.Float("x", 0f), inner.Float("y", 0f), inner.Float("z", 0f));
            inner.CheckAllUsed();
        }
        else if (n is JsonArray a && a.Count == 3 && AsFloat(a[0]) is float ax && AsFloat(a[1]) is float ay && AsFloat(a[2]) is float az)
            e = new Vector3(ax, ay, az);
        else throw Bad(key, "degrees about z, {\"x\", \"y\", \"z\"} or [x, y, z]");
        const float k = MathF.PI / 180f;
        // applied x, then y, then z
        return Quaternion.Concatenate(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * k), Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * k)), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * k));
    }

    public Vector3 Scale(string key)
    {
        var n = Get(key);
        if (n == null) return Vector3.One;
        if (AsFloat(n) is float s && s != 0f) return new Vector3(s);
        if (n is JsonArray a && (a.Count == 2 || a.Count == 3))
        {
            var x = AsFloat(a[0]);
            var y = AsFloat(a[1]);
            var z = a.Count == 3 ? AsFloat(a[2]) : 1f;
            if (x is float fx && y is float fy && z is float fz && fx != 0 && fy != 0 && fz != 0) return new Vector3(fx, fy, fz);
        }
        throw Bad(key, "a non-zero number or [x, y(, z)]");
    }

    public Color Colour(string key, Color def)
    {
        var s = Str(key, "");
        if (s.Length == 0) return def;
        if (Palette.TryNamed(s, out var c)) return c;
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && IsHex(s.AsSpan(1))) return Color.Hex(s);
        throw Bad(key, "a colour name (" + Palette.NameList + ") or #RRGGBB");
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }

    private static float? AsFloat(JsonNode? n)
    {
        if (n is not JsonValue v) return null;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        return null;
    }
}

/// <summary>The level's colours (soft pastels, a darker edge of the same hue).</summary>
public static class Palette
{
    public static readonly Color Mint = Color.Hex("#A8E6CF");
    public static readonly Color Coral = Color.Hex("#FF9A8B");
    public static readonly Color Butter = Color.Hex("#FFE3A3");
    public static readonly Color Lilac = Color.Hex("#C9B6E4");
    public static readonly Color Sky = Color.Hex("#9ED2F0");
    public static readonly Color Peach = Color.Hex("#FFD3B6");
    public static readonly Color Sand = Color.Hex("#EBD8B0");
    public static readonly Color Teal = Color.Hex("#7FCFC4");
    public static readonly Color Rose = Color.Hex("#F7B2C8");
    /// <summary>Repelling bumpers: one unmistakable pink with a white ring.</summary>
    public static readonly Color Bumper = Color.Hex("#FF4FA0");
    /// <summary>Deadly stripes: electric yellow on a deep plum (no pure black).</summary>
    public static readonly Color DeadlyYellow = Color.Hex("#FFD21F");
    public static readonly Color DeadlyDark = Color.Hex("#2E2438");
    public static readonly Color DeadlyRed = Color.Hex("#FF3347");
    public static readonly Color Gold = Color.Hex("#FFC53D");
    /// <summary>What the far background fades to; decorations lean toward it.</summary>
    public static readonly Color Haze = Color.Hex("#BFE3F5");

    private static readonly (string name, Color colour)[] Named =
    {
        ("mint", Mint), ("coral", Coral), ("butter", Butter), ("lilac", Lilac), ("sky", Sky),
        ("peach", Peach), ("sand", Sand), ("teal", Teal), ("rose", Rose), ("gold", Gold),
    };

    public static string NameList => string.Join(", ", Named.Select(n => n.name));

    public static bool TryNamed(string name, out Color c)
    {
        foreach (var (n, col) in Named)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { c = col; return true; }
        c = default;
        return false;
    }

    /// <summary>The darker edge tone of a fill colour.</summary>
    public static Color Edge(Color c) => new(c.R * 0.72f, c.G * 0.68f, c.B * 0.78f, c.A);

    /// <summary>A decoration's colour: lower contrast, toward the haze.</summary>
    public static Color Faded(Color c, float amount = 0.4f) => Color.Lerp(c, Haze, amount);
}
