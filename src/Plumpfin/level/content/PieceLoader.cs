using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using System.Text.Json.Nodes;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Level.Content;

/// <summary>
/// Reads level pieces. A piece file is one JSON object:
/// <code>
/// { "entry": [x, y], "exit": [x, y], "exitObjects": [ ... ], "objects": [ ... ],
///   "note": "what it asks of the player", "solution": [[fromX, toX(, fromY, toY)], ...] (where a player holds the finger) }
/// </code>
/// Every object has "kind" and optionally "name", "position" ([x, y] or [x, y, z]), "rotation" (degrees about z, or
/// {"x","y","z"}), "scale" (a number or [x, y(, z)]), "tag", "children" and the kind's own fields (see <see cref="Prefabs"/>).
/// Anything the loader does not know is an error: the piece is logged with its file and object and skipped.
/// </summary>
public static class PieceLoader
{
    /// <summary>No number in a piece (coordinate, size, count, angle) lies beyond this: the whole level is shorter.</summary>
    public const float MaxMagnitude = 1000f;

    /// <summary>Objects and their parts (meshes, colliders, behaviours) in one piece: the largest shipped one has a few hundred.</summary>
    public const int MaxParts = 5000;

    /// <summary>A piece file larger than this is not one (the largest shipped one is a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // a key given twice is a mistake in the piece, not a choice of the last one
        AllowDuplicateProperties = false,
    };

    /// <summary>Every piece of a folder, in ordinal file-name order; broken ones are logged and left out.</summary>
    public static Template[] LoadFolder(string dir, string label)
    {
        if (!Directory.Exists(dir)) return Array.Empty<Template>();
        var files = Directory.GetFileSystemEntries(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var list = new List<Template>(files.Length);
        foreach (var f in files)
        {
            var t = LoadFile(f, label + "/" + Path.GetFileName(f));
            if (t != null) list.Add(t);
        }
        return list.ToArray();
    }

    public static Template? LoadFile(string path, string? label = null) => LoadFile(path, label, out _);

    /// <summary>The piece in <paramref name="path"/>, or null with the line logged about it in <paramref name="problem"/>.</summary>
    public static Template? LoadFile(string path, string? label, out string? problem)
    {
        label ??= path;
        byte[] bytes;
        try { bytes = RegularFile.ReadAll(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Skip(out problem, "level piece " + label + ": cannot read (" + e.Message + "); skipped");
        }
        if (!Utf8.IsValid(bytes)) return Skip(out problem, "level piece " + label + ": damaged file (not valid UTF-8 text); skipped");
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        // the folder a piece lies in is its category, whose scenery stands behind it
        var category = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))) ?? "";
        return Parse(Path.GetFileNameWithoutExtension(path), text, label, category, out problem);
    }

    /// <summary>Builds the template <paramref name="name"/> from JSON text, or logs why not and returns null.</summary>
    public static Template? Parse(string name, string json, string label) => Parse(name, json, label, "", out _);

    private static Template? Parse(string name, string json, string label, string category, out string? problem)
    {
        problem = null;
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: JsonOptions); }
        catch (JsonException e)
        {
            return Skip(out problem, "level piece " + label + ": bad JSON (" + e.Message + "); skipped");
        }
        try
        {
            if (root is not JsonObject obj) throw new PieceException("(piece)", "the file must hold one JSON object");
            return Build(name, obj, category);
        }
        catch (PieceException e)
        {
            return Skip(out problem, "level piece " + label + ": object '" + e.Where + "': " + e.Message + "; skipped");
        }
        catch (InvalidOperationException)
        {
            // a lone surrogate escape ("\ud800") cannot become a string
            return Skip(out problem, "level piece " + label + ": damaged text (a broken \\u escape); skipped");
        }
        catch (ArgumentException e)
        {
            // a key given twice in a nested object the parser let through
            return Skip(out problem, "level piece " + label + ": broken piece (" + e.Message + "); skipped");
        }
    }

    private static Template? Skip(out string? problem, string line)
    {
        problem = line;
        Log.Debug(line);
        return null;
    }

    private static Template Build(string name, JsonObject obj, string category)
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
        if (spans != null) notes.PuffZones = Zones(spans);
        var objects = f.Array("objects") ?? throw new PieceException("(piece)", "missing \"objects\"");
        BuildList(ctx, objects, t.Root.Transform, "");
        var exitObjects = f.Array("exitObjects");
        if (exitObjects != null) BuildList(ctx, exitObjects, exit.Transform, "Exit/");
        f.CheckAllUsed();
        ctx.ResolveReferences();
        // last, so the piece's own objects keep their order
        var from = entry.Transform.LocalPosition;
        var to = exit.Transform.LocalPosition;
        Backdrop.Add(t, category, new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        int clean = CleanCrossing.PointsFor(category);
        if (clean > 0)
        {
            var c = t.Root.AddComponent<CleanCrossing>();
            c.Points = clean;
            c.Entry = entry.Transform;
            c.Exit = exit.Transform;
        }
        return t;
    }

    private static PuffZone[] Zones(JsonArray zones)
    {
        var list = new PuffZone[zones.Count];
        for (int i = 0; i < list.Length; i++)
        {
            if (zones[i] is JsonArray a && (a.Count == 2 || a.Count == 4) && Numbers(a) is { } n && n[1] > n[0] && (n.Length == 2 || n[3] > n[2]))
                list[i] = n.Length == 2 ? new PuffZone(n[0], n[1]) : new PuffZone(n[0], n[1], n[2], n[3]);
            else throw new PieceException("(piece)", "field \"solution\" must be a list of [fromX, toX] spans or [fromX, toX, fromY, toY] boxes");
        }
        return list;
    }

    private static float[]? Numbers(JsonArray a)
    {
        var n = new float[a.Count];
        for (int i = 0; i < n.Length; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d)) return null;
            n[i] = (float)d;
        }
        return n;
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
        ctx.CountParts(go, where);
        var tag = f.Str("tag", "");
        if (tag.Length > 0 && tag != go.Tag)
        {
            go.Tag = tag;
            // a surface made to repel or kill looks it, whatever it is built from
            Prefabs.LookTagged(go);
        }
        var children = f.Array("children");
        if (children != null) BuildList(ctx, children, go.Transform, where + "/");
        f.CheckAllUsed();
        return go;
    }
}
