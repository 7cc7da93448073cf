using System.Buffers;
using System.Buffers.Binary;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Replay;

/// <summary>
/// Records every frame's time and the input queued for it (pointer, keys, focus, screen size), as the engine is
/// about to apply them, whatever fed them: the window, a script or a test. It writes into one buffer made ahead
/// and grown rarely, so a frame records without garbage.
/// </summary>
public sealed class InputRecorder
{
    private readonly ArrayBufferWriter<byte> frames = new(64 << 10);
    private readonly byte[] eventBytes = new byte[Recording.MaxEventsPerFrame * 9];
    private int eventLength, eventCount;
    private float lastTime;
    private int width, height;
    private bool focused = true;

    public InputRecorder(RecordingHeader header)
    {
        Header = header;
        width = header.ScreenWidth;
        height = header.ScreenHeight;
    }

    public RecordingHeader Header { get; }

    private WatchRequest watchAsked;

    /// <summary>The player asked to watch the run just played (the post-game screen's Watch); the program around the game answers.</summary>
    public void AskToWatch() => watchAsked = WatchRequest.RunJustPlayed;

    /// <summary>The player asked to watch the best run (the options' "Watch best run").</summary>
    public void AskToWatchBest() => watchAsked = WatchRequest.BestRun;

    /// <summary>What was asked for since the last call, once.</summary>
    public WatchRequest TakeWatchRequest()
    {
        var asked = watchAsked;
        watchAsked = WatchRequest.None;
        return asked;
    }

    public int FrameCount { get; private set; }

    /// <summary>Full: a run longer than a recording holds goes on unrecorded from here.</summary>
    public bool Full => FrameCount >= Recording.MaxFrames || frames.WrittenCount > Recording.MaxFrameBytes - 4096;

    /// <summary>Takes this frame's time and queued input (the engine calls it first thing in a frame).</summary>
    internal void Capture(float seconds, Scene scene)
    {
        if (Full) return;
        eventLength = eventCount = 0;
        scene.Input.CopyQueued(this);
        scene.Keys.CopyQueued(this);
        scene.Pad.CopyQueued(this);

        byte flags = 0;
        var head = frames.GetSpan(16);
        int n = 1;
        if (FrameCount > 0 && BitConverter.SingleToInt32Bits(seconds) == BitConverter.SingleToInt32Bits(lastTime)) flags |= Recording.SameTime;
        else if (seconds >= 0 && seconds <= 1 && Recording.Quantize(seconds) == seconds)
        {
            flags |= Recording.QuantizedTime;
            n += Varint.Write(head[n..], (uint)MathF.Round(seconds * Recording.TimeQuantum));
        }
        else
        {
            flags |= Recording.RawTime;
            BinaryPrimitives.WriteInt32LittleEndian(head[n..], BitConverter.SingleToInt32Bits(seconds));
            n += 4;
        }
        lastTime = seconds;
        var screen = scene.Screen;
        if (screen.Width != width || screen.Height != height)
        {
            flags |= Recording.NewSize;
            width = screen.Width;
            height = screen.Height;
            n += Varint.Write(head[n..], (uint)width);
            n += Varint.Write(head[n..], (uint)height);
        }
        if (screen.QueuedFocus != focused)
        {
            focused = screen.QueuedFocus;
            flags |= Recording.FocusChange;
            if (focused) flags |= Recording.Focused;
        }
        if (eventCount > 0)
        {
            flags |= Recording.HasEvents;
            n += Varint.Write(head[n..], (uint)eventCount);
        }
        head[0] = flags;
        frames.Advance(n);
        if (eventLength > 0)
        {
            eventBytes.AsSpan(0, eventLength).CopyTo(frames.GetSpan(eventLength));
            frames.Advance(eventLength);
        }
        FrameCount++;
    }

    internal void Pointer(int kind, float x, float y)
    {
        if (eventCount >= Recording.MaxEventsPerFrame) return;
        eventBytes[eventLength++] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(eventBytes.AsSpan(eventLength), BitConverter.SingleToInt32Bits(x));
        BinaryPrimitives.WriteInt32LittleEndian(eventBytes.AsSpan(eventLength + 4), BitConverter.SingleToInt32Bits(y));
        eventLength += 8;
        eventCount++;
    }

    internal void Wheel(float notches)
    {
        if (eventCount >= Recording.MaxEventsPerFrame) return;
        eventBytes[eventLength++] = (byte)Recording.EventKind.Wheel;
        BinaryPrimitives.WriteInt32LittleEndian(eventBytes.AsSpan(eventLength), BitConverter.SingleToInt32Bits(notches));
        eventLength += 4;
        eventCount++;
    }

    internal void Key(int key, bool down)
    {
        if (eventCount >= Recording.MaxEventsPerFrame) return;
        eventBytes[eventLength++] = (byte)(down ? Recording.EventKind.KeyDown : Recording.EventKind.KeyUp);
        eventLength += Varint.Write(eventBytes.AsSpan(eventLength), (uint)key);
        eventCount++;
    }

    internal void Pad(int button, bool down)
    {
        if (eventCount >= Recording.MaxEventsPerFrame) return;
        eventBytes[eventLength++] = (byte)(down ? Recording.EventKind.PadDown : Recording.EventKind.PadUp);
        eventLength += Varint.Write(eventBytes.AsSpan(eventLength), (uint)button);
        eventCount++;
    }

    /// <summary>The recording so far (a run may be saved at any point; the frames are copied).</summary>
    public Recording ToRecording() => new(Header, frames.WrittenSpan.ToArray(), FrameCount);
}
