namespace Plumpfin.Platform.Input;

/// <summary>
/// Gamepad buttons for one frame (every pad plugged in counts as one): pressed this frame, released this frame,
/// held. Sources (window, script, replay) queue changes between frames; the engine applies them at its start.
/// Any face button or trigger is the finger; the UI decides where it lands.
/// </summary>
public sealed class GamepadInput
{
    private static readonly int Count = Enum.GetValues<PadButton>().Length;

    private readonly bool[] held = new bool[Count];
    private readonly bool[] pressed = new bool[Count];
    private readonly bool[] released = new bool[Count];
    private readonly List<(PadButton Button, bool Down)> queue = new(16);
    private bool fingerBefore;

    public void QueueDown(PadButton button) => queue.Add((button, true));
    public void QueueUp(PadButton button) => queue.Add((button, false));

    public bool Held(PadButton button) => held[(int)button];
    public bool Pressed(PadButton button) => pressed[(int)button];

    /// <summary>A face button or a trigger is held.</summary>
    public bool FingerHeld { get; private set; }

    /// <summary>The first face button or trigger went down this frame (a second one while one is held is no new press).</summary>
    public bool FingerPressed { get; private set; }

    /// <summary>A press of <paramref name="button"/> waits for the next frame.</summary>
    public bool HasQueuedPress(PadButton button)
    {
        foreach (var (b, down) in queue) if (down && b == button) return true;
        return false;
    }

    /// <summary>Forgets what waits for the next frame.</summary>
    public void DropQueued() => queue.Clear();

    internal void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        foreach (var (button, down) in queue)
        {
            int b = (int)button;
            if (down && !held[b]) { held[b] = true; pressed[b] = true; }
            else if (!down && held[b]) { held[b] = false; released[b] = true; }
        }
        queue.Clear();
        FingerHeld = Held(PadButton.A) || Held(PadButton.B) || Held(PadButton.X) || Held(PadButton.Y)
            || Held(PadButton.LeftTrigger) || Held(PadButton.RightTrigger);
        FingerPressed = FingerHeld && !fingerBefore;
        fingerBefore = FingerHeld;
    }

    /// <summary>Hands the changes queued for this frame to the recorder, in order.</summary>
    internal void CopyQueued(Replay.InputRecorder recorder)
    {
        foreach (var (button, down) in queue) recorder.Pad((int)button, down);
    }

    /// <summary>A button by its name, any case: A, B, X, Y, Start, Back, LeftTrigger, RightTrigger, DpadUp/Down/Left/Right.</summary>
    public static bool TryParse(string name, out PadButton button) => Named.TryGetValue(name, out button);

    private static readonly Dictionary<string, PadButton> Named = NamedButtons();

    private static Dictionary<string, PadButton> NamedButtons()
    {
        var named = new Dictionary<string, PadButton>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in Enum.GetValues<PadButton>()) named.Add(b.ToString(), b);
        return named;
    }

    internal static int ButtonCount => Count;
}
