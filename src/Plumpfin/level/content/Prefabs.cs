using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;


/// <summary>
/// The kinds a piece is made of. Each builds its own look (pastel primitives) and colliders. Kind fields:
/// <list type="bullet">
/// <item>wall: size [w, h], depth, color, friction, bounce</item>
/// <item>slope: from [x, y], to [x, y] (the solid lies to the right of the direction from → to), thickness, color, friction</item>
/// <item>path: points [[x, y], ...] (a chain of slopes with rounded joints), thickness, color, friction</item>
/// <item>arch: from [x, y], to [x, y] (its feet on the ground), height (of the legs above the higher foot), thickness, color — only the span is solid</item>
/// <item>bumper (tag "Abstoss"): radius, or size [w, h] for a pad; bounce</item>
/// <item>spikes (tag "Deadly"): width; points up along the object's up axis</item>
/// <item>deadly (tag "Deadly"): size [w, h] — a glowing red zone</item>
/// <item>vase: color, randomSpawn</item>
/// <item>balloon, starBalloon: gate (name of a star gate in the piece, star balloons only)</item>
/// <item>starGate: height, stars, open, targetOpen, color</item>
/// <item>checkpoint: respawn [x, y] (relative), color</item>
/// <item>jumpPad: force, outDistance, width</item>
/// <item>levelStart: size [w, h]</item>
/// <item>finale: surface (water height relative to the finale), caption</item>
/// <item>decoration: style (plain, rock, seaweed, coral, bubble), shape, size [w, h(, d)], color, spin — behind the play plane</item>
/// <item>sign: text, size, color — a painted hint behind the play plane</item>
/// <item>group: nothing of its own; holds children</item>
/// </list>
/// </summary>
public static partial class Prefabs
{
    internal delegate void Builder(PieceContext ctx, Fields f, SceneObject go);

    internal static readonly Dictionary<string, Builder> Kinds = new(StringComparer.Ordinal)
    {
        ["wall"] = Wall,
        ["slope"] = Slope,
        ["path"] = PathKind,
        ["arch"] = Arch,
        ["bumper"] = Bumper,
        ["spikes"] = Spikes,
        ["deadly"] = DeadlyZone,
        ["vase"] = Vase,
        ["balloon"] = (ctx, f, go) => BalloonKind(ctx, f, go, false),
        ["starBalloon"] = (ctx, f, go) => BalloonKind(ctx, f, go, true),
        ["starGate"] = StarGate,
        ["checkpoint"] = Checkpoint,
        ["jumpPad"] = JumpPad,
        ["levelStart"] = LevelStart,
        ["finale"] = Finale,
        ["decoration"] = Decoration,
        ["sign"] = Sign,
        ["group"] = static (_, _, _) => { },
    };

    private static SceneObject Child(Template t, SceneObject parent, string name, Vector3 localPosition)
    {
        var c = t.CreateObject(name, parent.Transform);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    private static Vector2 PositiveSize(Fields f, string key, Vector2 def)
    {
        var s = f.Vec2(key, def);
        if (s.X <= 0 || s.Y <= 0) throw new PieceException(f.Where, "field \"" + key + "\" must be positive");
        return s;
    }

    private static float Positive(Fields f, string key, float def)
    {
        var v = f.Float(key, def);
        if (v <= 0) throw new PieceException(f.Where, "field \"" + key + "\" must be positive");
        return v;
    }
}
