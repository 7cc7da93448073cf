using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;

namespace Plumpfin.Tests.Level;

/// <summary>
/// Hazards must read apart for a colour-blind player: each kind wears a pattern of its own, and the deadly tones
/// keep a step of lightness from the level's surfaces and from the bumpers under every common colour blindness.
/// </summary>
public class HazardLookTests
{
    private const string Piece = """
        {
          "entry": [0, 0], "exit": [30, 0],
          "objects": [
            { "name": "Spikes", "kind": "spikes", "position": [2, 0], "width": 2 },
            { "name": "Zone", "kind": "deadly", "position": [5, 0], "size": [2, 1] },
            { "name": "DeadlyWall", "kind": "wall", "position": [8, 0], "size": [2, 1], "tag": "Deadly" },
            { "name": "Bumper", "kind": "bumper", "position": [11, 2], "radius": 0.7 },
            { "name": "BumperBox", "kind": "bumper", "position": [14, 2], "size": [2, 1] },
            { "name": "RepelWall", "kind": "wall", "position": [17, 0], "size": [2, 1], "tag": "Abstoss" },
            { "name": "Vase", "kind": "vase", "position": [20, 0] },
            { "name": "Checkpoint", "kind": "checkpoint", "position": [23, 0] }
          ]
        }
        """;

    private static readonly string[] DeadlyKinds = ["Spikes", "Zone", "DeadlyWall"];
    private static readonly string[] RepellingKinds = ["Bumper", "BumperBox", "RepelWall"];

    private static List<MeshRenderer> Renderers(string name)
    {
        var t = PieceLoader.Parse("Hazards", Piece, "test/Hazards.json")!;
        var list = new List<MeshRenderer>();
        t.Root.Transform.FindDeep(name)!.SceneObject.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Deadly_surfaces_are_striped_repelling_ones_dotted_and_neither_wears_the_other()
    {
        foreach (var kind in DeadlyKinds)
        {
            var solid = Renderers(kind).Where(r => !r.Transparent).ToList();
            Assert.All(solid, r => Assert.Equal(Pattern.Stripes, r.Pattern));
        }
        foreach (var kind in RepellingKinds)
        {
            var r = Renderers(kind);
            Assert.Contains(r, m => m.Pattern == Pattern.Dots);
            Assert.DoesNotContain(r, m => m.Pattern == Pattern.Stripes);
        }
    }

    [Fact]
    public void Breakables_are_glass_outlined_and_checkpoints_carry_a_flag_with_a_star()
    {
        var vase = Renderers("Vase");
        Assert.Contains(vase, m => m.Pattern == Pattern.Glass);
        Assert.DoesNotContain(vase, m => m.Pattern is Pattern.Stripes or Pattern.Dots);
        var checkpoint = PieceLoader.Parse("Hazards", Piece, "test/Hazards.json")!.Root.Transform.FindDeep("Checkpoint")!;
        Assert.NotNull(checkpoint.FindDeep("FlagStar"));
        Assert.DoesNotContain(Renderers("Checkpoint"), m => m.Pattern is Pattern.Stripes or Pattern.Dots);
    }

    // Machado, Oliveira and Fernandes (2009), severity 1, applied in linear RGB
    private static readonly float[][] Protanopia = [[0.152286f, 1.052583f, -0.204868f], [0.114503f, 0.786281f, 0.099216f], [-0.003882f, -0.048116f, 1.051998f]];
    private static readonly float[][] Deuteranopia = [[0.367322f, 0.860646f, -0.227968f], [0.280085f, 0.672501f, 0.047413f], [-0.011820f, 0.042940f, 0.968881f]];
    private static readonly float[][] Tritanopia = [[1.255528f, -0.076749f, -0.178779f], [-0.078411f, 0.930809f, 0.147602f], [0.004733f, 0.691367f, 0.303900f]];
    private static readonly float[][] Typical = [[1, 0, 0], [0, 1, 0], [0, 0, 1]];

    public static TheoryData<string> Visions() => new() { "typical", "protanopia", "deuteranopia", "tritanopia" };

    private static float[][] Matrix(string vision) => vision switch
    {
        "protanopia" => Protanopia,
        "deuteranopia" => Deuteranopia,
        "tritanopia" => Tritanopia,
        _ => Typical,
    };

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>WCAG relative luminance of the colour as the given eye sees it.</summary>
    private static float Luminance(Color c, float[][] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float Row(int i) => Math.Clamp(m[i][0] * r + m[i][1] * g + m[i][2] * b, 0f, 1f);
        return 0.2126f * Row(0) + 0.7152f * Row(1) + 0.0722f * Row(2);
    }

    private static float Ratio(Color a, Color b, float[][] m)
    {
        float x = Luminance(a, m), y = Luminance(b, m);
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    // A patterned surface stands out from another when one of its tones differs from every tone of the other.
    private static float StandOut(List<Color> tones, List<Color> against, float[][] m) =>
        tones.Max(t => against.Min(o => Ratio(t, o, m)));

    private static List<Color> Tones(string kind) =>
        Renderers(kind).Where(r => !r.Transparent)
            .SelectMany(r => r.Pattern == Pattern.None ? new[] { r.Color } : new[] { r.Color, r.PatternColor })
            .Distinct().ToList();

    // 1.5:1 is half of the 3:1 asked of interface parts: hazards are large, the pattern already tells them apart,
    // and lightness is the second cue that must survive a moving camera and the fog; below it two tones blur.
    private const float MinimumContrast = 1.5f;

    [Theory]
    [MemberData(nameof(Visions))]
    public void Deadly_tones_stand_out_from_every_palettes_surfaces_and_from_the_bumpers(string vision)
    {
        var m = Matrix(vision);
        var repelling = RepellingKinds.SelectMany(Tones).Distinct().ToList();
        foreach (var kind in DeadlyKinds)
        {
            var deadly = Tones(kind);
            foreach (var palette in ShopSetup.Palettes())
                foreach (var surface in palette.towerColors)
                    Assert.True(StandOut(deadly, [surface], m) >= MinimumContrast,
                        $"{kind} on {palette.name}'s {surface} ({vision}): {StandOut(deadly, [surface], m):0.00}");
            Assert.True(StandOut(deadly, repelling, m) >= MinimumContrast,
                $"{kind} against the bumpers ({vision}): {StandOut(deadly, repelling, m):0.00}");
        }
    }
}
