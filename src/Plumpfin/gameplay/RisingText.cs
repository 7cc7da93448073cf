using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>A world-space text that rises and changes colour once each time it is spawned ("+10", "Checkpoint!").</summary>
public class RisingText : Component
{
    public WorldText? TextField;
    /// <summary>Progress per second.</summary>
    public float speed = 2f;
    // created idle: the first frame runs one step from the origin to the origin
    private float lerperSwerper = 1f;
    /// <summary>Height of a full rise.</summary>
    public float yRise = 1f;
    private Vector3 startPos;
    private Vector3 targetPos;
    /// <summary>Positions are in the parent's space instead of the world's.</summary>
    public bool Local;
    // a warm pop that fades out: the idle text is invisible until it is spawned again
    public Color startCol = Color.Hex("#FFE66D");
    public Color endCol = Color.Hex("#FFFFFF00");

    internal float Progress => lerperSwerper;

    public void Spawn(Transform pos, string txt)
    {
        if (TextField != null) TextField.Text = txt;
        Transform.Position = pos.Position;
        startPos = Local ? Transform.LocalPosition : Transform.Position;
        targetPos = startPos + new Vector3(0f, yRise, 0f);
        lerperSwerper = 0f;
    }

    public void SpawnSimple()
    {
        lerperSwerper = 0f;
        startPos = Local ? Transform.LocalPosition : Transform.Position;
        targetPos = startPos + new Vector3(0f, yRise, 0f);
    }

    protected override void OnUpdate()
    {
        if (lerperSwerper > 1f) return;
        lerperSwerper += Clock.DeltaTime * speed;
        float f = Math.Clamp(lerperSwerper * 0.8f, 0f, 1f);
        var p = startPos + (targetPos - startPos) * f;
        if (Local) Transform.LocalPosition = p;
        else Transform.Position = p;
        if (TextField != null) TextField.Color = Color.Lerp(startCol, endCol, MathF.Abs(1.5f * lerperSwerper - 0.5f));
    }
}
