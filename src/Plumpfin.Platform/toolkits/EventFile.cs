using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// A file of event lines, one JSON object a line. The writer, its buffer and the open file are kept from one event
/// to the next, so an event makes no garbage; each line goes at the file's end as it is when written.
/// </summary>
internal sealed class EventFile : IDisposable
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Failures = new(StringComparer.Ordinal);

    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private Utf8JsonWriter? writer;
    private SafeFileHandle? handle;
    private string? path;

    /// <summary>Where events go (null: nowhere).</summary>
    public string? Path
    {
        get => path;
        set
        {
            if (value == path) return;
            Dispose();
            path = value;
        }
    }

    /// <summary>Starts a line (its object and time written), or null when there is nowhere to write it.</summary>
    public Utf8JsonWriter? Begin()
    {
        if (path == null) return null;
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("time", DateTime.UtcNow);
        return writer;
    }

    /// <summary>Ends the line begun and appends it.</summary>
    public void End()
    {
        if (writer == null || path == null) return;
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        try
        {
            lock (Gate)
            {
                handle ??= File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                RandomAccess.Write(handle, buffer.WrittenSpan, RandomAccess.GetLength(handle));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            // once per file and cause: a full disk must not add a line for every event
            bool first;
            lock (Gate) first = Failures.Add(path + "\n" + e.Message);
            if (first) Log.Debug("events: cannot write " + path + ": " + e.Message + " (events are dropped while it lasts)");
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            handle?.Dispose();
            handle = null;
        }
    }
}
