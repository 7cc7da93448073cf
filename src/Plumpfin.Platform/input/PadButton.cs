namespace Plumpfin.Platform.Input;

/// <summary>A gamepad's buttons as the game knows them (scripts name them the same way); the left stick arrives as the d-pad.</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, LeftTrigger, RightTrigger, DpadUp, DpadDown, DpadLeft, DpadRight,
}
