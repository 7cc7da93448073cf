namespace Plumpfin.Platform.Rendering;

/// <summary>Surface patterns the renderer can paint procedurally.</summary>
public enum Pattern { None, Stripes, Checker, Glass, Water }
