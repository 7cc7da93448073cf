using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>A world-space text that rises and changes colour once each time it is spawned ("+10", "Checkpoint!").</summary>
public class RisingText : Component
{
    public const float PopPart = 0.25f;
    public WorldText? TextField;
    /// <summary>Progress per second.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float speed = 2f;
    // created idle: the first frame runs one step from the origin to the origin
    private float lerperSwerper = 1f;
    /// <summary>Height of a full rise.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float yRise = 1f;
    private Vector3 startPos;
    private Vector3 targetPos;
    /// <summary>Positions are in the parent's space instead of the world's.</summary>
    public bool Local;
    // a warm pop that fades out: the idle text is invisible until it is spawned again
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Color startCol = Color.Hex("#FFE66D");
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Color endCol = Color.Hex("#FFFFFF00");
    /// <summary>Looks by text: the first style whose prefix the spawned text starts with sets colours and size.</summary>
    public RisingTextStyle[] Styles = Array.Empty<RisingTextStyle>();
    private float pop;

    internal float Progress => lerperSwerper;

    public void Spawn(Transform pos, string txt)
    {
        if (TextField != null) TextField.Text = txt;
        ApplyStyle(txt);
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

    private void ApplyStyle(string txt)
    {
        pop = 0f;
        if (Styles.Length > 0) Transform.LocalScale = Vector3.One;
        foreach (var style in Styles)
        {
            if (!txt.StartsWith(style.Prefix, StringComparison.Ordinal)) continue;
            // fading keeps the hue: the end colour is the same colour, transparent
            startCol = style.Color;
            endCol = style.Color.WithAlpha(0f);
            pop = style.Pop;
            if (TextField != null)
            {
                TextField.Size = style.Size;
                TextField.OutlineColor = style.Outline;
            }
            return;
        }
    }

    protected override void OnUpdate()
    {
        if (lerperSwerper > 1f) return;
        lerperSwerper += Clock.DeltaTime * speed;
        if (pop > 0f) Transform.LocalScale = new Vector3(1f + pop * MathF.Max(0f, 1f - lerperSwerper / PopPart));
        float f = Math.Clamp(lerperSwerper * 0.8f, 0f, 1f);
        var p = startPos + (targetPos - startPos) * f;
        if (Local) Transform.LocalPosition = p;
        else Transform.Position = p;
        if (TextField != null) TextField.Color = Color.Lerp(startCol, endCol, MathF.Abs(1.5f * lerperSwerper - 0.5f));
    }
}
