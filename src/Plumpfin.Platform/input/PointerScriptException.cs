namespace Plumpfin.Platform.Input;

/// <summary>A script that cannot be used; the message names the file and, where there is one, the line.</summary>
public sealed class PointerScriptException(string message) : Exception(message);
