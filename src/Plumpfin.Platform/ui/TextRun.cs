namespace Plumpfin.Platform.Ui;

/// <summary>A span of rich text with its own look: a colour (or the text's), bold, a link target.</summary>
public readonly record struct TextRun(int Start, int End, Color? Color, bool Bold, string? Link);
