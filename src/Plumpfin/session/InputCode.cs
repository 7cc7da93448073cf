using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Session;

/// <summary>The shell's input state. Menus set <see cref="frozen"/> while they cover the game; nothing here reads it.</summary>
public class InputCode : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool frozen;
}
