/*
 * Sets where UiText's block of lines sits vertically.
 */
namespace Plumpfin.Platform.Ui;

/// <summary>
/// The zero value is Top, but UiText starts at Middle.
/// </summary>
public enum VerticalAlign { Top, Middle, Bottom }
