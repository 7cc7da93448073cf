using System.Globalization;
using System.Text;

namespace Plumpfin.Platform.Web;

/// <summary>
/// Form encoding (application/x-www-form-urlencoded) that keeps every UTF-16 code unit: a lone surrogate is
/// percent-encoded as the three bytes UTF-8 would give its code point, where the framework's encoder writes U+FFFD
/// and the value is lost. Anything else comes out as any form encoder writes it. The game's web server reads it back.
/// </summary>
public static class FormBody
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>The encoded form as a request body.</summary>
    internal static HttpContent Content(ReadOnlySpan<FormField> form)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(Encode(form)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(ContentType);
        return content;
    }

    internal static string Encode(ReadOnlySpan<FormField> form)
    {
        var sb = new StringBuilder();
        foreach (var f in form)
        {
            if (sb.Length > 0) sb.Append('&');
            Append(sb, f.Name);
            sb.Append('=');
            Append(sb, f.Text ?? f.Number.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') { sb.Append(c); continue; }
            if (c == ' ') { sb.Append('+'); continue; }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            if (cp < 0x80) Byte(sb, cp);
            else if (cp < 0x800) { Byte(sb, 0xC0 | (cp >> 6)); Byte(sb, 0x80 | (cp & 0x3F)); }
            else if (cp < 0x10000) { Byte(sb, 0xE0 | (cp >> 12)); Byte(sb, 0x80 | ((cp >> 6) & 0x3F)); Byte(sb, 0x80 | (cp & 0x3F)); }
            else
            {
                Byte(sb, 0xF0 | (cp >> 18)); Byte(sb, 0x80 | ((cp >> 12) & 0x3F));
                Byte(sb, 0x80 | ((cp >> 6) & 0x3F)); Byte(sb, 0x80 | (cp & 0x3F));
            }
        }
    }

    private static void Byte(StringBuilder sb, int b)
    {
        const string digits = "0123456789ABCDEF";
        sb.Append('%').Append(digits[b >> 4]).Append(digits[b & 15]);
    }
}
