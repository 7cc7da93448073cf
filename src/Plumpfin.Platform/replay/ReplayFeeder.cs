/*
 * Replays a recording by acting as the sink of its own FrameReader. Next lends the scene to the
 * sink methods for one reader call, during which they queue the frame's input into it, and then
 * returns the frame's time. The sink methods rely on that scene, so they work only inside Next.
 */
using System.Numerics;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Replay;

/// <summary>Plays a recording's frames into a scene: each frame's input queued as it was, and its time given back.</summary>
public sealed class ReplayFeeder : IReplaySink
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly FrameReader reader;
    private Scene? scene;

    public ReplayFeeder(Recording recording)
    {
        Recording = recording;
        reader = new FrameReader(recording);
    }

    public Recording Recording { get; }

    public int FramesPlayed { get; private set; }

    public bool Finished => FramesPlayed >= Recording.FrameCount;

    /// <summary>Queues the next frame's input into <paramref name="into"/> and returns its time; false when the recording is done.</summary>
    public bool Next(Scene into, out float seconds)
    {
        seconds = 0;
        if (Finished) return false;
        scene = into;
        bool more = reader.Next(this, out seconds);
        scene = null;
        if (more) FramesPlayed++;
        return more;
    }

    void IReplaySink.Pointer(int kind, float x, float y)
    {
        var p = new Vector2(x, y);
        var input = scene!.Input;
        switch ((Recording.EventKind)kind)
        {
            case Recording.EventKind.Down: input.QueueDown(p); break;
            case Recording.EventKind.Up: input.QueueUp(p); break;
            default: input.QueueMove(p); break;
        }
    }

    void IReplaySink.Wheel(float notches) => scene!.Input.QueueWheel(notches);

    void IReplaySink.Key(int key, bool down)
    {
        // The reader lets through numbers up to 255; one beyond the known keys is skipped and the
        // replay goes on.
        if (key >= KeyCount) return;
        if (down) scene!.Keys.QueueDown((Key)key);
        else scene!.Keys.QueueUp((Key)key);
    }

    void IReplaySink.Pad(int button, bool down)
    {
        if (button >= GamepadInput.ButtonCount) return;
        if (down) scene!.Pad.QueueDown((PadButton)button);
        else scene!.Pad.QueueUp((PadButton)button);
    }

    void IReplaySink.Size(int width, int height)
    {
        // Set directly, not queued, and the reader reports size first, so the frame's pointer
        // events are queued with the new size already in place.
        scene!.Screen.Width = width;
        scene.Screen.Height = height;
    }

    void IReplaySink.Focus(bool focused) => scene!.Screen.QueueFocus(focused);
}
