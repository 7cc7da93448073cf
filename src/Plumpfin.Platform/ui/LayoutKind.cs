/*
 * Names three layout arrangements; Vertical is zero, so an unset field means Vertical.
 */
namespace Plumpfin.Platform.Ui;

public enum LayoutKind { Vertical, Horizontal, Grid }
