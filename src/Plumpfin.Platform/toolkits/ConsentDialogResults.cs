namespace Plumpfin.Platform.Toolkits;

/// <summary>How a dialog was completed: the pressed button and the final state of every toggle.</summary>
public sealed class ConsentDialogResults
{
    public required string ButtonId;
    public required IReadOnlyDictionary<string, bool> ToggleValues;
}
