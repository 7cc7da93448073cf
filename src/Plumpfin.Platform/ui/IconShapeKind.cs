/*
 * Decides how an IconShape's shared fields read: B is a RoundedRect's size but a Line's end point.
 */
namespace Plumpfin.Platform.Ui;

public enum IconShapeKind : byte { Circle, Ring, RoundedRect, Polygon, Line }
