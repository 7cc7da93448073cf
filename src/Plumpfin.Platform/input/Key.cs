namespace Plumpfin.Platform.Input;

/// <summary>The keys the game and the UI know by name (scripts name them the same way).</summary>
public enum Key
{
    None,
    Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down, LeftShift, RightShift, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    // last, so recordings made before them keep their numbers
    F2, F3, F4,
}
