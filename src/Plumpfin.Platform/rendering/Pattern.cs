namespace Plumpfin.Platform.Rendering;

/// <summary>
/// Surface patterns the renderer can paint procedurally. Deadly surfaces wear stripes and repelling ones dots, so the
/// two read apart without their colours.
/// </summary>
public enum Pattern { None, Stripes, Checker, Glass, Water, Dots }
