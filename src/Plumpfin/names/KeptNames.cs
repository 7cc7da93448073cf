namespace Plumpfin.Names;

/// <summary>
/// Why a member keeps a name the naming rules would change: given as the justification where it is marked. Only the
/// exact members the game's design names are marked; everything else follows the rules.
/// </summary>
public static class KeptNames
{
    public const string Wired = "The game's design names this field in camelCase, and the scene wiring and callers use it so.";
    public const string Designed = "The game's design gives this name as it stands.";
    public const string Shell = "A shell type: the QOLM_ prefix is part of its name.";
    public const string UpperCase = "The game's design names this in UPPER_CASE.";
    public const string Handler = "Named after the dialog event it handles, as the game's design names it.";
}
