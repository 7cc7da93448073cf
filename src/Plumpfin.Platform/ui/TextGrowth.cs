namespace Plumpfin.Platform.Ui;

/// <summary>How an element follows the player's text size (<see cref="UiSystem.TextScale"/>).</summary>
public enum TextGrowth
{
    /// <summary>Controls and body text grow, each with everything below it; large type and other elements keep their size.</summary>
    Auto,
    /// <summary>Grows with everything below it (a counter's pill with its icon and amount).</summary>
    Grows,
    /// <summary>Keeps its own size; what lies below still follows its own growth (a round button whose caption grows).</summary>
    Keeps,
    /// <summary>Keeps its size and so does everything below it (a dialog laid out to the pixel).</summary>
    Fixed,
    /// <summary>A text whose type grows while its box keeps its width: it wraps again (a paragraph whose height follows its lines).</summary>
    Type,
}
