using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Session;

/// <summary>The shell's input state. Menus set <see cref="frozen"/> while they cover the game; nothing here reads it.</summary>
public class InputCode : Component
{
    public bool frozen;
}
