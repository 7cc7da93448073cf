using System.Text;

namespace Plumpfin.Server;

/// <summary>A posted form, one value per field name, or why it was refused.</summary>
/// <remarks>Read by hand rather than by the framework's form reader: a scrambled score is text whose UTF-16 code
/// units may be lone surrogates, which the game percent-encodes as their three UTF-8-style bytes. The framework
/// would turn each into U+FFFD and the score could never be checked.</remarks>
internal sealed class PostedForm
{
    public const int MaxFields = 32;
    public const int MaxNameLength = 32;

    public readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal);
    public string? Error;

    public int Count => Fields.Count;

    public string? Get(string name) => Fields.TryGetValue(name, out var v) ? v : null;

    public static async Task<PostedForm> ReadAsync(HttpRequest request)
    {
        var form = new PostedForm();
        bool empty = request.ContentLength == 0 || (request.ContentLength == null && !request.Headers.TransferEncoding.Any());
        string? type = request.ContentType;
        if (type == null || !type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            // an empty body with no content type is an empty form
            if (!(empty && type == null)) form.Error = "not a url-encoded form";
            return form;
        }
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            form.Error = e.Message; // too large: Kestrel's body limit
            return form;
        }
        form.Error = Parse(body, form.Fields);
        return form;
    }

    /// <summary>Splits name=value pairs at "&amp;"; why the body is refused, or null.</summary>
    internal static string? Parse(byte[] body, Dictionary<string, string> fields)
    {
        if (body.Length == 0) return null;
        int start = 0;
        while (start <= body.Length)
        {
            int end = Array.IndexOf(body, (byte)'&', start);
            if (end < 0) end = body.Length;
            if (end > start)
            {
                int eq = Array.IndexOf(body, (byte)'=', start, end - start);
                string? name = Decode(body, start, (eq < 0 ? end : eq) - start);
                string? value = eq < 0 ? "" : Decode(body, eq + 1, end - eq - 1);
                if (name == null || value == null) return "a field is not well encoded";
                if (name.Length == 0 || name.Length > MaxNameLength) return "a field name is empty or too long";
                if (!fields.TryAdd(name, value)) return "field " + name + " given more than once";
                if (fields.Count > MaxFields) return "too many fields";
            }
            start = end + 1;
        }
        return null;
    }

    /// <summary>Percent-decodes one name or value ("+" is a space) and reads the bytes as UTF-8, where a lone
    /// surrogate may stand encoded as a code point of its own; null when malformed.</summary>
    private static string? Decode(byte[] body, int offset, int count)
    {
        var bytes = new byte[count];
        int n = 0;
        for (int i = offset; i < offset + count; i++)
        {
            byte b = body[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= offset + count) return null;
                int hi = Hex(body[i + 1]), lo = Hex(body[i + 2]);
                if (hi < 0 || lo < 0) return null;
                b = (byte)(hi * 16 + lo);
                i += 2;
            }
            bytes[n++] = b;
        }
        return Utf16Of(bytes.AsSpan(0, n));
    }

    private static int Hex(byte c) =>
        c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;

    /// <summary>UTF-8 to UTF-16, taking three-byte encodings of U+D800..U+DFFF as those code units; null when malformed.</summary>
    internal static string? Utf16Of(ReadOnlySpan<byte> b)
    {
        var sb = new StringBuilder(b.Length);
        for (int i = 0; i < b.Length;)
        {
            int c = b[i];
            int need, cp;
            if (c < 0x80) { sb.Append((char)c); i++; continue; }
            if (c >= 0xC2 && c <= 0xDF) { need = 1; cp = c & 0x1F; }
            else if (c >= 0xE0 && c <= 0xEF) { need = 2; cp = c & 0x0F; }
            else if (c >= 0xF0 && c <= 0xF4) { need = 3; cp = c & 0x07; }
            else return null;
            if (i + need >= b.Length) return null;
            for (int k = 1; k <= need; k++)
            {
                if ((b[i + k] & 0xC0) != 0x80) return null;
                cp = (cp << 6) | (b[i + k] & 0x3F);
            }
            int min = need == 1 ? 0x80 : need == 2 ? 0x800 : 0x10000;
            if (cp < min || cp > 0x10FFFF) return null; // overlong or out of range
            if (cp >= 0x10000) sb.Append(char.ConvertFromUtf32(cp));
            else sb.Append((char)cp);
            i += need + 1;
        }
        return sb.ToString();
    }
}
