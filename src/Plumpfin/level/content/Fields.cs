/*
 * Wraps one JSON object of a level piece and turns its fields into checked numbers, vectors,
 * rotations and colours. Each typed reader fetches its value through Get, which marks the key as
 * used, then returns the default for an absent field or throws a PieceException for a wrong form.
 * Numbers read as floats pass through AsFloat, which enforces the size limit. CheckAllUsed belongs
 * after the last read, since it refuses whatever key nobody asked for by then.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Plumpfin.Platform;

namespace Plumpfin.Level.Content;

/// <summary>Reads one JSON object's fields and remembers which were read, so that unknown ones can be reported.</summary>
internal sealed class Fields
{
    private readonly JsonObject obj;
    /// <summary>
    /// Holds the keys asked for, present or not. Matching is case-sensitive, so "Color" in a piece
    /// does not count as read when the code asks for "color".
    /// </summary>
    private readonly HashSet<string> used = new(StringComparer.Ordinal);
    private string reading = ""; // the field whose number is being read, for the message

    public Fields(JsonObject obj, string where)
    {
        this.obj = obj;
        Where = where;
    }

    public string Where { get; }

    /// <summary>
    /// Does not mark the key as used; only a read through Get does.
    /// </summary>
    public bool Has(string key) => obj.ContainsKey(key);

    private JsonNode? Get(string key)
    {
        // Marked before the value is looked at, so asking for a field is enough to make it known,
        // even if the caller then takes the default.
        used.Add(key);
        reading = key;
        // The indexer gives null both for an absent key and for a JSON null, so the readers treat
        // the two alike.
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
        // TryGetValue<int> fails on a fraction, so 2.5 is refused and not rounded.
        if (n is not JsonValue v || !v.TryGetValue<int>(out var i)) throw Bad(key, "a whole number");
        // Widened to long first because Math.Abs throws on int.MinValue.
        if (Math.Abs((long)i) > PieceLoader.MaxMagnitude) throw OutOfBounds(i);
        return i;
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
        return TryPair(n, out var v) ? v : throw Bad(key, "[x, y]");
    }

    /// <summary>A list of [x, y] pairs, or null when the field is absent; <paramref name="expected"/> says what it must be.</summary>
    public Vector2[]? Vec2List(string key, string expected)
    {
        var n = Get(key);
        if (n == null) return null;
        if (n is not JsonArray a) throw Bad(key, expected);
        var list = new Vector2[a.Count];
        // One bad pair rejects the whole list, so callers never get a partly filled array.
        for (int i = 0; i < list.Length; i++)
            if (!TryPair(a[i], out list[i])) throw Bad(key, expected);
        return list;
    }

    private bool TryPair(JsonNode? n, out Vector2 v)
    {
        // An element that is not a number makes AsFloat return null and the match fail; one that
        // is out of range throws from AsFloat with its own message instead.
        if (n is JsonArray a && a.Count == 2 && AsFloat(a[0]) is float x && AsFloat(a[1]) is float y)
        {
            v = new Vector2(x, y);
            return true;
        }
        v = default;
        return false;
    }

    public Vector2 Vec2Required(string key)
    {
        // Checked up front because Vec2 would otherwise quietly return its default for a missing
        // key.
        if (!Has(key)) throw new PieceException(Where, "missing \"" + key + "\"");
        return Vec2(key, default);
    }

    public Vector3 Vec3(string key, Vector3 def, float defaultZ)
    {
        var n = Get(key);
        if (n == null) return def;
        return TryVec3(n, defaultZ, out var v) ? v : throw Bad(key, "[x, y] or [x, y, z]");
    }

    /// <summary>[x, y] (z = <paramref name="defaultZ"/>) or [x, y, z].</summary>
    private bool TryVec3(JsonNode? n, float defaultZ, out Vector3 v)
    {
        // The conditional yields a float?, so a third element that is not a number fails the
        // match, while a pair takes defaultZ.
        if (n is JsonArray a && (a.Count == 2 || a.Count == 3)
            && AsFloat(a[0]) is float x && AsFloat(a[1]) is float y && (a.Count == 2 ? defaultZ : AsFloat(a[2])) is float z)
        {
            v = new Vector3(x, y, z);
            return true;
        }
        v = default;
        return false;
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
        // A bare number is the short form for a turn in the x-y plane: 90 means 90 degrees about
        // z.
        if (AsFloat(n) is float z) return Shapes.RotZ(z);
        Vector3 e;
        if (n is JsonObject o)
        {
            // The nested object gets its own used set but keeps the same Where, so errors still
            // name the piece's object. Axes left out count as 0, and a key other than x, y or z is
            // refused.
            var inner = new Fields(o, Where);
            e = new Vector3(inner.Float("x", 0f), inner.Float("y", 0f), inner.Float("z", 0f));
            inner.CheckAllUsed();
        }
        else if (n is JsonArray a && a.Count == 3 && AsFloat(a[0]) is float ax && AsFloat(a[1]) is float ay && AsFloat(a[2]) is float az)
            e = new Vector3(ax, ay, az);
        else throw Bad(key, "degrees about z, {\"x\", \"y\", \"z\"} or [x, y, z]");
        // Degrees to radians: 90 * k is about 1.571.
        const float k = MathF.PI / 180f;
        // applied x, then y, then z
        return Quaternion.Concatenate(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * k), Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * k)), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * k));
    }

    public Vector3 Scale(string key)
    {
        var n = Get(key);
        if (n == null) return Vector3.One;
        // A zero is not accepted here; it falls through, is no list either, and ends at the throw.
        if (AsFloat(n) is float s && s != 0f) return new Vector3(s);
        // A pair keeps z at 1, so [2, 3] becomes (2, 3, 1). A zero on one axis is refused, as it
        // would flatten the object.
        if (TryVec3(n, 1f, out var v) && v.X != 0 && v.Y != 0 && v.Z != 0) return v;
        throw Bad(key, "a non-zero number or [x, y(, z)]");
    }

    public Color Colour(string key, Color def)
    {
        var s = Str(key, "");
        // An empty string counts as no colour given, just like an absent field.
        if (s.Length == 0) return def;
        if (Palette.TryNamed(s, out var c)) return c;
        // Length and digits are checked before Color.Hex sees the text: "#" plus six or eight hex
        // digits.
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && IsHex(s.AsSpan(1))) return Color.Hex(s);
        throw Bad(key, "a colour name (" + Palette.NameList + ") or #RRGGBB");
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }

    /// <summary>The number, or null when <paramref name="n"/> is none; a number no piece can mean (infinite, huge) is refused.</summary>
    private float? AsFloat(JsonNode? n)
    {
        // Null means "not a number" and lets callers try another form, as Rotation and Scale do.
        if (n is not JsonValue v || !v.TryGetValue<double>(out var d)) return null;
        // Tested on the double, before narrowing. The limit itself is allowed: 1000 passes, 1000.5
        // throws.
        if (!double.IsFinite(d) || Math.Abs(d) > PieceLoader.MaxMagnitude) throw OutOfBounds(d);
        return (float)d;
    }

    /// <summary>
    /// Names the field through reading, because AsFloat is handed only the node and not its key.
    /// </summary>
    private PieceException OutOfBounds(double d) => new(Where, "field \"" + reading + "\": " + d.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " is out of bounds (a piece's numbers lie within ±" + PieceLoader.MaxMagnitude.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
}
