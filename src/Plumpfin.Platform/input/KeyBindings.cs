namespace Plumpfin.Platform.Input;

/// <summary>
/// The player's keys: the one that is the finger and the one that goes back. Escape goes back whatever is bound, so a
/// player can always leave a screen. The keys that walk and press the buttons (Tab, arrows, Enter), F11 and the designer's F2-F4 cannot be taken.
/// </summary>
public sealed class KeyBindings
{
    public const Key DefaultPuff = Key.Space;
    public const Key DefaultBack = Key.Escape;

    public Key Puff { get; private set; } = DefaultPuff;
    /// <summary>The back key besides Escape (Escape itself when none other is bound).</summary>
    public Key Back { get; private set; } = DefaultBack;

    /// <summary>Set while a rebind waits for its key: the next key pressed goes to it and does nothing else.</summary>
    public Action<Key>? Listener { get; private set; }

    public bool BackPressed(KeyboardInput keys) => keys.Pressed(Key.Escape) || keys.Pressed(Back);

    public static bool CanBind(Key key) =>
        key is not (Key.None or Key.Escape or Key.Enter or Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down or Key.F11
            or Key.F2 or Key.F3 or Key.F4 or Key.LeftShift or Key.RightShift);

    /// <summary>False, and nothing changes, for a key that cannot be taken or that goes back.</summary>
    public bool TryBindPuff(Key key)
    {
        if (!CanBind(key) || key == Back) return false;
        Puff = key;
        return true;
    }

    /// <summary>Escape leaves Escape alone as the back key; false for a key that cannot be taken or that puffs.</summary>
    public bool TryBindBack(Key key)
    {
        if (key == Key.Escape) { Back = Key.Escape; return true; }
        if (!CanBind(key) || key == Puff) return false;
        Back = key;
        return true;
    }

    public void Reset()
    {
        Puff = DefaultPuff;
        Back = DefaultBack;
    }

    public void Listen(Action<Key> listener) => Listener = listener;

    public void StopListening() => Listener = null;

    /// <summary>Hands this frame's first pressed key to the waiting rebind; true when one was handed over.</summary>
    internal bool Capture(KeyboardInput keys)
    {
        if (Listener is not { } listener) return false;
        for (var key = Key.Space; key <= Key.Digit9; key++)
        {
            if (!keys.Pressed(key)) continue;
            Listener = null;
            listener(key);
            return true;
        }
        return false;
    }

    /// <summary>A key as the player reads it: "Space", "Q", "7".</summary>
    public static string NameOf(Key key) => key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();
}
