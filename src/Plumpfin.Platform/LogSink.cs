using System.Buffers;
using System.Globalization;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Platform;

/// <summary>
/// Where one scene's log lines go: the console (unless muted) and, when given, a file (log.txt in the data folder).
/// Every line written is one line: newlines and other control characters in it are escaped. A line repeated (or
/// repeated but for its numbers) is written <see cref="MaxRepeats"/> times in a row, then counted, and the count is
/// written before the next other line ("… 9,990 more").
/// </summary>
public sealed class LogSink : IDisposable
{
    public const int MaxRepeats = 10;

    private static readonly SearchValues<char> NeedsEscape = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F\u007F\u0085\u2028\u2029");

    private readonly object gate = new();
    private readonly string? fileName;
    private StreamWriter? file;
    private bool echoToConsole;
    // the last line written, escaped, for the repeat count; grown only for a longer line
    private char[] line = new char[256];
    private char[] last = new char[256];
    private int lastLength = -1, repeats, withheld;
    // where the log tells its own trouble; the process's stderr unless given
    private readonly TextWriter? errors;

    public LogSink(string? filePath = null, bool console = true, TextWriter? errors = null)
    {
        echoToConsole = console;
        fileName = filePath;
        this.errors = errors;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // a link planted in the data folder must not make the game write over some other file
            file = new StreamWriter(RegularFile.OpenAppend(filePath)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("log: cannot write " + filePath + " (" + e.Message + "); logging to the console only");
        }
    }

    /// <summary>Lines go to the file too (it could be opened, and nothing has gone wrong with it since).</summary>
    public bool WritesFile
    {
        get { lock (gate) return file != null; }
    }

    public bool EchoToConsole
    {
        get { lock (gate) return echoToConsole; }
        set { lock (gate) echoToConsole = value; }
    }

    /// <summary>Raised with every line written, on the thread that wrote it (an in-game console, a test).</summary>
    public event Action<string>? Written;

    public void Write(string text)
    {
        Written?.Invoke(text);
        Emit(text);
    }

    public void Write(ReadOnlySpan<char> text)
    {
        Written?.Invoke(text.ToString());
        Emit(text);
    }

    private void Emit(ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            if (!echoToConsole && file == null) return;
            var escaped = Escape(text);
            if (lastLength >= 0 && SameButNumbers(escaped, last.AsSpan(0, lastLength)))
            {
                if (++repeats >= MaxRepeats)
                {
                    withheld++;
                    return;
                }
            }
            else
            {
                WriteWithheld();
                repeats = 0;
            }
            if (last.Length < escaped.Length) last = new char[escaped.Length * 2];
            escaped.CopyTo(last);
            lastLength = escaped.Length;
            Put(escaped);
        }
    }

    private void WriteWithheld()
    {
        if (withheld == 0) return;
        var count = "\u2026 " + withheld.ToString("N0", CultureInfo.InvariantCulture) + " more";
        withheld = 0;
        Put(count);
    }

    /// <summary><paramref name="text"/> with control characters written as \n, \r, \t or \uXXXX; the text itself when it has none.</summary>
    private ReadOnlySpan<char> Escape(ReadOnlySpan<char> text)
    {
        int at = text.IndexOfAny(NeedsEscape);
        if (at < 0) return text;
        if (line.Length < 6 * text.Length) line = new char[6 * text.Length];
        int n = 0;
        foreach (char c in text)
        {
            if (!NeedsEscape.Contains(c))
            {
                line[n++] = c;
                continue;
            }
            line[n++] = '\\';
            switch (c)
            {
                case '\n': line[n++] = 'n'; break;
                case '\r': line[n++] = 'r'; break;
                case '\t': line[n++] = 't'; break;
                default:
                    line[n++] = 'u';
                    ((int)c).TryFormat(line.AsSpan(n, 4), out _, "X4", CultureInfo.InvariantCulture);
                    n += 4;
                    break;
            }
        }
        return line.AsSpan(0, n);
    }

    // a run of digits matches any other run of digits: "script line 12: ..." repeats "script line 11: ..."
    private static bool SameButNumbers(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                continue;
            }
            if (a[i] != b[j]) return false;
            i++;
            j++;
        }
        return i == a.Length && j == b.Length;
    }

    private void Put(ReadOnlySpan<char> text)
    {
        if (echoToConsole)
        {
            try { Console.Out.WriteLine(text); }
            // a closed console is no reason to stop the game
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { echoToConsole = false; }
        }
        if (file == null) return;
        try { file.WriteLine(text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // the log must never take the game down (a full disk): drop the file, say so once
            var broken = file;
            file = null;
            try { broken.Dispose(); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            Say("log: cannot write " + fileName + " any more (" + e.Message + "); logging to the console only");
        }
    }

    private void Say(string text)
    {
        try { (errors ?? Console.Error).WriteLine(text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            WriteWithheld();
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // its last lines could not be written: nothing to do now
            file = null;
        }
    }
}
