using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The handles of a built game scene that the program, the report and the tests read.</summary>
public sealed class GameWorld
{
    public required Scene Scene;
    public required Camera Camera;
    public required CameraMovement CameraMovement;
    public required GameManager Session;
    public required PlumpfinGameManager Game;
    public required SimplePufferflsh Fish;
    public required MenuManager Menu;
    public required QOLM_ProcGenBlock LevelStart;
    public required Menus.Parts Menus;
}
