using Plumpfin.Platform;

namespace Plumpfin.Level.Content;

/// <summary>The level's colours (soft pastels, a darker edge of the same hue).</summary>
public static class Palette
{
    public static readonly Color Mint = Color.Hex("#A8E6CF");
    public static readonly Color Coral = Color.Hex("#FF9A8B");
    public static readonly Color Butter = Color.Hex("#FFE3A3");
    public static readonly Color Lilac = Color.Hex("#C9B6E4");
    public static readonly Color Sky = Color.Hex("#9ED2F0");
    public static readonly Color Peach = Color.Hex("#FFD3B6");
    public static readonly Color Sand = Color.Hex("#EBD8B0");
    public static readonly Color Teal = Color.Hex("#7FCFC4");
    public static readonly Color Rose = Color.Hex("#F7B2C8");
    /// <summary>Repelling bumpers: one unmistakable pink with a white ring.</summary>
    public static readonly Color Bumper = Color.Hex("#FF4FA0");
    /// <summary>Deadly stripes: electric yellow on a deep plum (no pure black).</summary>
    public static readonly Color DeadlyYellow = Color.Hex("#FFD21F");
    public static readonly Color DeadlyDark = Color.Hex("#2E2438");
    public static readonly Color DeadlyRed = Color.Hex("#FF3347");
    public static readonly Color Gold = Color.Hex("#FFC53D");
    /// <summary>What the far background fades to; decorations lean toward it.</summary>
    public static readonly Color Haze = Color.Hex("#BFE3F5");

    private static readonly (string name, Color colour)[] Named =
    {
        ("mint", Mint), ("coral", Coral), ("butter", Butter), ("lilac", Lilac), ("sky", Sky),
        ("peach", Peach), ("sand", Sand), ("teal", Teal), ("rose", Rose), ("gold", Gold),
    };

    /// <summary>The named colours in their fixed order: the level's surfaces, which a colour palette's ramp replaces.</summary>
    public static Color[] NamedColours() => Named.Select(n => n.colour).ToArray();

    public static string NameList => string.Join(", ", Named.Select(n => n.name));

    public static bool TryNamed(string name, out Color c)
    {
        foreach (var (n, col) in Named)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { c = col; return true; }
        c = default;
        return false;
    }

    /// <summary>The darker edge tone of a fill colour.</summary>
    public static Color Edge(Color c) => new(c.R * 0.72f, c.G * 0.68f, c.B * 0.78f, c.A);

    /// <summary>A decoration's colour: lower contrast, toward the haze.</summary>
    public static Color Faded(Color c, float amount = 0.4f) => Color.Lerp(c, Haze, amount);
}
