using System.Numerics;

namespace Plumpfin.Platform.Input;

/// <summary>
/// The pointer (primary touch or mouse) in one frame. Sources (window, script, test) queue events between frames;
/// the engine applies them in order at the start of the frame. The raw state is what the pointer did; the plain
/// members are what the game sees after the UI's routing pass took the presses that landed on it.
/// Positions are pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class PointerInput
{
    private enum Kind : byte { Move, Down, Up, Wheel }

    private struct Event
    {
        public Kind Kind;
        public Vector2 Position;
        public float Wheel;
    }

    private readonly List<Event> queue = new(16);

    public Vector2 RawPosition { get; private set; }
    public bool RawIsDown { get; private set; }
    public bool RawPressedThisFrame { get; private set; }
    public bool RawReleasedThisFrame { get; private set; }
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float WheelThisFrame { get; private set; }

    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    public void QueueMove(Vector2 position) => queue.Add(new Event { Kind = Kind.Move, Position = position });
    public void QueueDown(Vector2 position) => queue.Add(new Event { Kind = Kind.Down, Position = position });
    public void QueueUp() => queue.Add(new Event { Kind = Kind.Up, Position = RawPosition });
    public void QueueUp(Vector2 position) => queue.Add(new Event { Kind = Kind.Up, Position = position });
    public void QueueWheel(float notches) => queue.Add(new Event { Kind = Kind.Wheel, Wheel = notches });

    /// <summary>Hands the events queued for this frame to the recorder, in order.</summary>
    internal void CopyQueued(Replay.InputRecorder recorder)
    {
        foreach (var e in queue)
        {
            if (e.Kind == Kind.Wheel) recorder.Wheel(e.Wheel);
            else recorder.Pointer(e.Kind switch { Kind.Down => 1, Kind.Up => 2, _ => 0 }, e.Position.X, e.Position.Y);
        }
    }

    /// <summary>A press waits for the next frame (a watched replay's viewer tapped to end it).</summary>
    public bool HasQueuedPress()
    {
        foreach (var e in queue) if (e.Kind == Kind.Down) return true;
        return false;
    }

    /// <summary>Forgets what waits for the next frame (input meant for a replay being watched, not for this game).</summary>
    public void DropQueued() => queue.Clear();

    internal void BeginFrame()
    {
        RawPressedThisFrame = false;
        RawReleasedThisFrame = false;
        WheelThisFrame = 0;
        foreach (var e in queue)
        {
            if (e.Kind == Kind.Wheel)
            {
                WheelThisFrame += e.Wheel;
                continue;
            }
            RawPosition = e.Position;
            switch (e.Kind)
            {
                case Kind.Down when !RawIsDown:
                    RawIsDown = true;
                    RawPressedThisFrame = true;
                    break;
                case Kind.Up when RawIsDown:
                    RawIsDown = false;
                    RawReleasedThisFrame = true;
                    break;
            }
        }
        queue.Clear();
        SetGameView(RawPosition, RawIsDown, RawPressedThisFrame, RawReleasedThisFrame);
    }

    internal void SetGameView(Vector2 position, bool down, bool pressed, bool released)
    {
        Position = position;
        IsDown = down;
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
    }
}
