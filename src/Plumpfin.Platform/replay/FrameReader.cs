/*
 * Decodes a recording's frame stream one frame at a time, moving a single cursor forward through
 * the bytes. Next reads a flags byte, then the time, size, focus and events it announces, in the
 * order InputRecorder.Capture wrote them, so both must change together. Input goes to the sink as
 * soon as it is read, and a bad value throws RecordingException. Recording.Check walks the stream
 * with a sink that does nothing, and ReplayFeeder walks it to play it.
 */
using System.Buffers.Binary;

namespace Plumpfin.Platform.Replay;

/// <summary>Reads a recording's frames in order; every value is checked as it is read.</summary>
internal sealed class FrameReader(Recording recording)
{
    private readonly byte[] frames = recording.Frames;
    private int at;
    /// <summary>
    /// Kept between calls, because a SameTime frame stores no time and reuses this one.
    /// </summary>
    private float time;
    private bool haveTime;

    public bool AtEnd => at == frames.Length;

    /// <summary>Hands one frame's input to <paramref name="sink"/> and gives its time; false when the frames are done.</summary>
    public bool Next(IReplaySink sink, out float seconds)
    {
        seconds = 0;
        if (at >= frames.Length) return false;
        byte flags = frames[at++];
        // Exactly one time bit must be set: none, or two such as 1 + 2 = 3, matches no case and is
        // refused.
        switch (flags & (Recording.SameTime | Recording.QuantizedTime | Recording.RawTime))
        {
            case Recording.SameTime:
                if (!haveTime) throw Bad("repeats a time it never gave");
                break;
            case Recording.QuantizedTime:
                // Stored in tenths of a millisecond: 166 gives 0.0166 s, and the limit of 10000 is
                // one second.
                time = Uint(10000, "time") / Recording.TimeQuantum;
                break;
            case Recording.RawTime:
                time = BitConverter.Int32BitsToSingle((int)Fixed32());
                break;
            default:
                throw Bad("has a frame without one time");
        }
        // Written as a negated range so that NaN, which raw bits can hold, is refused too.
        if (!(time >= 0 && time <= 1)) throw Bad("has a frame time out of range");
        haveTime = true;
        seconds = time;
        if ((flags & Recording.NewSize) != 0)
        {
            int w = (int)Uint(16384, "width"), h = (int)Uint(16384, "height");
            if (w < 1 || h < 1) throw Bad("has a screen of size 0");
            sink.Size(w, h);
        }
        if ((flags & Recording.FocusChange) != 0) sink.Focus((flags & Recording.Focused) != 0);
        if ((flags & Recording.HasEvents) != 0)
        {
            int count = (int)Uint(Recording.MaxEventsPerFrame, "events in a frame");
            for (int i = 0; i < count; i++) Event(sink);
        }
        return true;
    }

    private void Event(IReplaySink sink)
    {
        if (at >= frames.Length) throw Bad("is cut short");
        var kind = (Recording.EventKind)frames[at++];
        switch (kind)
        {
            case Recording.EventKind.Move or Recording.EventKind.Down or Recording.EventKind.Up:
                // Arguments are evaluated left to right, so x is read before y, as recorded.
                sink.Pointer((int)kind, Coordinate(), Coordinate());
                break;
            case Recording.EventKind.Wheel:
                sink.Wheel(Coordinate());
                break;
            case Recording.EventKind.KeyDown or Recording.EventKind.KeyUp:
                sink.Key((int)Uint(255, "key"), kind == Recording.EventKind.KeyDown);
                break;
            case Recording.EventKind.PadDown or Recording.EventKind.PadUp:
                sink.Pad((int)Uint(255, "pad button"), kind == Recording.EventKind.PadDown);
                break;
            default:
                throw Bad("has an unknown kind of input");
        }
    }

    private float Coordinate()
    {
        float v = BitConverter.Int32BitsToSingle((int)Fixed32());
        if (!float.IsFinite(v) || MathF.Abs(v) > Recording.MaxCoordinate) throw Bad("has a position out of range");
        return v;
    }

    private uint Fixed32()
    {
        if (frames.Length - at < 4) throw Bad("is cut short");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(frames.AsSpan(at));
        at += 4;
        return v;
    }

    private uint Uint(uint max, string what)
    {
        if (!Varint.TryRead(frames.AsSpan(at), out uint v, out int used)) throw Bad("is cut short");
        at += used;
        // Compared while still unsigned, so the callers' casts to int cannot turn negative.
        if (v > max) throw Bad("has a " + what + " out of range");
        return v;
    }

    private static RecordingException Bad(string what) => new("it " + what);
}
