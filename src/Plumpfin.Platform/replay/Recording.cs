using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Plumpfin.Platform.Replay;

/// <summary>
/// A run's recording: its header and every frame's time and input. On disk: "PLRP", a format byte, the header, the
/// frames deflated, then a SHA-256 of all that. Frames are a byte of flags each (the frame time unchanged, in tenths
/// of a millisecond, or raw; then input events, a new screen size, a focus change), so a fixed-step run costs a few
/// bytes a second and a window run a few kilobytes a minute. Everything read is bounded, so a hostile file is
/// refused rather than played for ever.
/// </summary>
public sealed class Recording
{
    public const byte Format = 2;
    public const int MaxFileBytes = 32 << 20;
    public const int MaxFrameBytes = 64 << 20;
    public const int MaxFrames = 2_000_000;
    public const int MaxEventsPerFrame = 256;
    public const int MaxText = 512;
    public const int MaxBlob = 16 << 20;
    public const float MaxCoordinate = 1 << 16;
    /// <summary>Window frame times are kept in tenths of a millisecond, which the recording stores in a byte or two.</summary>
    public const float TimeQuantum = 10000f;

    private static ReadOnlySpan<byte> Magic => "PLRP"u8;

    internal const byte SameTime = 1, QuantizedTime = 2, RawTime = 4, HasEvents = 8, NewSize = 16, FocusChange = 32, Focused = 64;

    internal enum EventKind : byte { Move, Down, Up, Wheel, KeyDown, KeyUp, PadDown, PadUp }

    public Recording(RecordingHeader header, byte[] frames, int frameCount)
    {
        Header = header;
        Frames = frames;
        FrameCount = frameCount;
    }

    public RecordingHeader Header { get; }

    /// <summary>The frame stream, not compressed.</summary>
    internal byte[] Frames { get; }

    public int FrameCount { get; }

    /// <summary>The time a window frame hands the engine: its real time to a tenth of a millisecond, so the recording holds it exactly.</summary>
    public static float Quantize(float seconds) => MathF.Round(seconds * TimeQuantum) / TimeQuantum;

    public byte[] Encode()
    {
        var body = new MemoryStream();
        body.Write(Magic);
        body.WriteByte(Format);
        var h = Header;
        WriteText(body, h.Version);
        WriteText(body, h.Build);
        WriteText(body, h.ContentHash);
        Span<byte> eight = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(eight, h.Seed);
        body.Write(eight);
        BinaryPrimitives.WriteInt64LittleEndian(eight, h.StartTicks);
        body.Write(eight);
        BinaryPrimitives.WriteInt64LittleEndian(eight, h.StartUtcTicks);
        body.Write(eight);
        WriteText(body, h.TestPiece);
        WriteBlob(body, h.Prefs);
        WriteBlob(body, h.BuildSettings);
        WriteBlob(body, h.PlayerSettings);
        Varint.Write(body, (uint)h.ScreenWidth);
        Varint.Write(body, (uint)h.ScreenHeight);
        Varint.Write(body, (uint)FrameCount);
        Varint.Write(body, (uint)Frames.Length);
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(Frames);
        body.Write(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length)));
        return body.ToArray();
    }

    /// <summary>Reads and checks a recording; anything wrong with it throws <see cref="RecordingException"/>.</summary>
    public static Recording Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw new RecordingException("it is larger than any recording (" + file.Length + " bytes)");
        if (file.Length < Magic.Length + 1 + 32 || !file[..4].SequenceEqual(Magic)) throw new RecordingException("it is not a Plumpfin recording");
        if (file[4] != Format) throw new RecordingException("it is a recording of format " + file[4] + "; this build reads format " + Format);
        var content = file[..^32];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(file[^32..])) throw new RecordingException("it is damaged (its checksum does not match)");
        var r = new SpanReader(content[5..]);
        var h = new RecordingHeader
        {
            Version = r.Text(),
            Build = r.Text(),
            ContentHash = r.Text(),
            Seed = r.UInt64(),
            StartTicks = r.Int64(),
            StartUtcTicks = r.Int64(),
            TestPiece = r.Text(),
            Prefs = r.Blob(),
            BuildSettings = r.Blob(),
            PlayerSettings = r.Blob(),
            ScreenWidth = r.Size(),
            ScreenHeight = r.Size(),
        };
        if (OutOfRange(h.StartTicks) || OutOfRange(h.StartUtcTicks)) throw new RecordingException("its start time is out of range");
        int frameCount = r.Count(MaxFrames, "frames");
        int frameBytes = r.Count(MaxFrameBytes, "bytes of frames");
        var frames = new byte[frameBytes];
        try
        {
            using var z = new DeflateStream(new MemoryStream(r.Rest.ToArray()), CompressionMode.Decompress);
            z.ReadExactly(frames);
            if (z.ReadByte() >= 0) throw new RecordingException("its frames run on past their stated length");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new RecordingException("its frames cannot be read (" + e.Message + ")");
        }
        var recording = new Recording(h, frames, frameCount);
        recording.Check();
        return recording;
    }

    private static bool OutOfRange(long ticks) => ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks;

    /// <summary>Walks every frame once, so a replay never meets a bad one halfway.</summary>
    private void Check()
    {
        var reader = new FrameReader(this);
        var sink = new CheckingSink();
        for (int i = 0; i < FrameCount; i++)
            if (!reader.Next(sink, out _)) throw new RecordingException("it ends in the middle of frame " + (i + 1));
        if (!reader.AtEnd) throw new RecordingException("it holds more than its " + FrameCount + " frames");
    }

    private sealed class CheckingSink : IReplaySink
    {
        public void Pointer(int kind, float x, float y) { }
        public void Wheel(float notches) { }
        public void Key(int key, bool down) { }
        public void Pad(int button, bool down) { }
        public void Size(int width, int height) { }
        public void Focus(bool focused) { }
    }

    private static void WriteText(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteBlob(s, bytes);
    }

    private static void WriteBlob(Stream s, byte[] bytes)
    {
        Varint.Write(s, (uint)bytes.Length);
        s.Write(bytes);
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private ReadOnlySpan<byte> rest = data;

        public readonly ReadOnlySpan<byte> Rest => rest;

        public string Text()
        {
            var bytes = Take(Count(MaxText, "bytes of text"));
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
            catch (ArgumentException) { throw new RecordingException("its header holds damaged text"); }
        }

        public byte[] Blob() => Take(Count(MaxBlob, "bytes of saved data")).ToArray();

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public int Size()
        {
            int n = Count(16384, "pixels");
            if (n < 1) throw new RecordingException("its screen size is 0");
            return n;
        }

        public int Count(int max, string what)
        {
            if (!Varint.TryRead(rest, out uint value, out int used)) throw new RecordingException("its header is cut short");
            rest = rest[used..];
            if (value > max) throw new RecordingException("it claims " + value + " " + what + " (at most " + max + ")");
            return (int)value;
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (rest.Length < n) throw new RecordingException("its header is cut short");
            var taken = rest[..n];
            rest = rest[n..];
            return taken;
        }
    }
}
