using System.Net;
using System.Text.Json;

namespace Plumpfin.Server;

/// <summary>Checks for single form values.</summary>
internal static class Fields
{
    /// <summary>Plain decimal digits (no sign, blanks or separators) for a value from 0 to max.</summary>
    public static bool TryParseCount(string text, int max, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 10) return false;
        long v = 0;
        foreach (char c in text)
        {
            if (c < '0' || c > '9') return false;
            v = v * 10 + (c - '0');
        }
        if (v > max) return false;
        value = (int)v;
        return true;
    }

    /// <summary>Letters, digits and dashes: player ids and session tokens.</summary>
    public static bool IsId(string text, int maxLength)
    {
        if (text.Length == 0 || text.Length > maxLength) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    /// <summary>Printable text of bounded length (a user-agent, say): no control characters.</summary>
    public static bool IsPrintable(string text, int maxLength)
    {
        if (text.Length > maxLength) return false;
        foreach (char c in text)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>A high surrogate not followed by a low one, or a low one not after a high one: not text.</summary>
    public static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    /// <summary>"1080x1920".</summary>
    public static bool IsResolution(string text)
    {
        int x = text.IndexOf('x');
        return x > 0 && TryParseCount(text[..x], 100_000, out _) && TryParseCount(text[(x + 1)..], 100_000, out _);
    }

    /// <summary>"de-DE": a language tag of letters, digits and dashes.</summary>
    public static bool IsLanguage(string text) =>
        IsId(text, 35) && char.IsAsciiLetter(text[0]);

    /// <summary>"-1" (not looked up) or an IPv4 or IPv6 address.</summary>
    public static bool IsClientAddress(string text) =>
        text == "-1" || (text.Length <= 45 && IPAddress.TryParse(text, out _));

    /// <summary>A JSON object of bounded length.</summary>
    public static bool IsJsonObject(string text, int maxLength)
    {
        if (text.Length > maxLength) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
