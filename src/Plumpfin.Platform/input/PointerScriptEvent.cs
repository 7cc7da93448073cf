namespace Plumpfin.Platform.Input;

/// <summary>
/// One scripted event; X and Y are fractions of the screen, origin bottom-left. <see cref="Argument"/> is the
/// control path of a click or the file of a screenshot; <see cref="Key"/> the key of a key event, <see cref="Pad"/> the
/// button of a pad event.
/// </summary>
public readonly record struct PointerScriptEvent(double Time, PointerAction Action, float X, float Y, bool HasPosition, int Line,
    string? Argument = null, Key Key = Key.None, PadButton Pad = PadButton.A);
