namespace Plumpfin.Platform.Ui;

/// <summary>One laid-out line: characters [Start, End) of the shown text, its width in canvas units.</summary>
public readonly record struct TextLine(int Start, int End, float Width);
