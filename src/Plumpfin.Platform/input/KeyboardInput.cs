namespace Plumpfin.Platform.Input;

/// <summary>
/// Key state for one frame: pressed this frame, released this frame, held. Sources (window, script, test) queue
/// changes between frames; the engine applies them in order at the start of the frame.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly int Count = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[Count];
    private readonly bool[] pressed = new bool[Count];
    private readonly bool[] released = new bool[Count];
    private readonly List<(Key Key, bool Down)> queue = new(16);

    public void QueueDown(Key key) { if (key != Key.None) queue.Add((key, true)); }
    public void QueueUp(Key key) { if (key != Key.None) queue.Add((key, false)); }

    public bool Held(Key key) => held[(int)key];
    public bool Pressed(Key key) => pressed[(int)key];
    public bool Released(Key key) => released[(int)key];
    public bool ShiftHeld => held[(int)Key.LeftShift] || held[(int)Key.RightShift];

    /// <summary>Hands the changes queued for this frame to the recorder, in order.</summary>
    internal void CopyQueued(Replay.InputRecorder recorder)
    {
        foreach (var (key, down) in queue) recorder.Key((int)key, down);
    }

    /// <summary>A press of <paramref name="key"/> waits for the next frame.</summary>
    public bool HasQueuedPress(Key key)
    {
        foreach (var (k, down) in queue) if (down && k == key) return true;
        return false;
    }

    /// <summary>Forgets what waits for the next frame.</summary>
    public void DropQueued() => queue.Clear();

    internal void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        foreach (var (key, down) in queue)
        {
            int k = (int)key;
            if (down && !held[k]) { held[k] = true; pressed[k] = true; }
            else if (!down && held[k]) { held[k] = false; released[k] = true; }
        }
        queue.Clear();
    }

    /// <summary>
    /// A key by its name, any case: Space, Escape, Enter, Tab, Left, Right, Up, Down, F2-F4, F11, A-Z, Digit0-Digit9. Only
    /// these names: "A,B" or "3" must not slip through as some other key.
    /// </summary>
    public static bool TryParse(string name, out Key key) => Named.TryGetValue(name, out key);

    private static readonly Dictionary<string, Key> Named = NamedKeys();

    private static Dictionary<string, Key> NamedKeys()
    {
        var named = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
            if (key is not (Key.None or Key.Backspace or Key.LeftShift or Key.RightShift)) named.Add(key.ToString(), key);
        return named;
    }
}
