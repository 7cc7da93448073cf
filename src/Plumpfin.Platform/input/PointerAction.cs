/*
 * Tells script events apart; values from Click on carry an argument, not a position.
 */
namespace Plumpfin.Platform.Input;

public enum PointerAction : byte { Down, Move, Up, Click, Key, KeyDown, KeyUp, Screenshot, Focus, PadDown, PadUp }
