/*
 * Gives a text's horizontal alignment; Left is the zero value, yet TextStyle starts at Center.
 */
namespace Plumpfin.Platform.Ui;

public enum TextAlign { Left, Center, Right }
