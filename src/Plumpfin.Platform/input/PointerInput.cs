using System.Numerics;

namespace Plumpfin.Platform.Input;

/// <summary>
/// The pointer (primary touch or mouse) as the game sees it in one frame. Sources (window, script, test) queue
/// events between frames; the engine applies them in order at the start of the frame.
/// Positions are pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class PointerInput
{
    private enum Kind : byte { Move, Down, Up }

    private struct Event
    {
        public Kind Kind;
        public Vector2 Position;
    }

    private readonly List<Event> queue = new(16);

    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressedThisFrame { get; private set; }
    private bool backQueued;

    public void QueueMove(Vector2 position) => queue.Add(new Event { Kind = Kind.Move, Position = position });
    public void QueueDown(Vector2 position) => queue.Add(new Event { Kind = Kind.Down, Position = position });
    public void QueueUp() => queue.Add(new Event { Kind = Kind.Up, Position = Position });
    public void QueueUp(Vector2 position) => queue.Add(new Event { Kind = Kind.Up, Position = position });
    public void QueueBack() => backQueued = true;

    internal void BeginFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        BackPressedThisFrame = backQueued;
        backQueued = false;
        foreach (var e in queue)
        {
            Position = e.Position;
            switch (e.Kind)
            {
                case Kind.Down when !IsDown:
                    IsDown = true;
                    PressedThisFrame = true;
                    break;
                case Kind.Up when IsDown:
                    IsDown = false;
                    ReleasedThisFrame = true;
                    break;
            }
        }
        queue.Clear();
    }
}
