/*
 * Tells an ad being shown from one that failed to show.
 */
namespace Plumpfin.Platform.Toolkits;

public enum AdAction { Show, FailedShow }
