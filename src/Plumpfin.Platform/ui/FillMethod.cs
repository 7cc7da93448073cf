/*
 * Picks the direction in which FillAmount reveals a UiImage; None, being zero, is the default.
 */
namespace Plumpfin.Platform.Ui;

public enum FillMethod { None, Horizontal, Vertical, Radial }
