using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Level.Content;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Economy;

/// <summary>
/// The game's look: the equipped colour palette, remembered across launches. Its surface ramp replaces the level's
/// named colours (their decoration and edge tones with them), its sky ramp the sky, its furniture ramp the
/// decorations, its score colours the score and the floating texts.
/// </summary>
public class PaletteLook : Component
{
    public static PaletteLook? Instance => Scene.Current?.Singletons.Get<PaletteLook>();

    public ColorPalette[] Palettes = [];
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Camera? cam;
    public UiText? ScoreLabel;
    public RisingTextStyle? PerfectStyle, BonusStyle;
    /// <summary>Where the live level pieces hang.</summary>
    public Transform[] LevelRoots = [];

    public ColorPalette? Current { get; private set; }

    private Color[] baseColours = [];
    private Color[] shown = [];
    private readonly List<MeshRenderer> renderers = new();

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
        baseColours = Tones(Palette.NamedColours(), Palette.NamedColours());
        shown = baseColours;
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    protected override void OnStart()
    {
        if (Palettes.Length == 0) return;
        // the game's own look is free and owned from the start
        string own = PrefKeys.ItemPrefix + Palettes[0].name;
        if (Scene.Prefs.GetInt(own) != 1) Scene.Prefs.SetInt(own, 1);
        string stored = Scene.Prefs.GetString(PrefKeys.EquippedPalette, Palettes[0].name);
        var p = Find(stored);
        // a remembered look that is not owned (or no longer sold) falls back to the game's own
        if (p == null || Scene.Prefs.GetInt(PrefKeys.ItemPrefix + p.name) != 1) p = Palettes[0];
        Apply(p);
    }

    public ColorPalette? Find(string name)
    {
        foreach (var p in Palettes) if (p.name == name) return p;
        return null;
    }

    /// <summary>The name of the look the shop shows as equipped.</summary>
    public string EquippedName => Current?.name ?? (Palettes.Length > 0 ? Palettes[0].name : "");

    public void Apply(ColorPalette palette)
    {
        Current = palette;
        Scene.Prefs.SetString(PrefKeys.EquippedPalette, palette.name);
        int n = Palette.NamedColours().Length;
        var surfaces = new Color[n];
        var furniture = new Color[n];
        for (int i = 0; i < n; i++)
        {
            surfaces[i] = palette.GetTowerColor(i);
            furniture[i] = palette.GetPillarColor(i);
        }
        var next = Tones(surfaces, furniture);
        for (int r = 0; r < LevelRoots.Length; r++) Recolour(LevelRoots[r], shown, next);
        shown = next;
        if (cam != null)
        {
            cam.SkyTop = palette.GetBackgroundColor(0f);
            cam.SkyBottom = palette.GetBackgroundColor(1f);
            cam.Background = cam.SkyTop;
        }
        if (ScoreLabel != null) ScoreLabel.Color = palette.ScoreRegular;
        if (PerfectStyle != null) PerfectStyle.Color = palette.ScorePerfect;
        if (BonusStyle != null) BonusStyle.Color = palette.ScoreBonus;
    }

    /// <summary>A new level piece comes in the game's own colours: it takes the equipped look.</summary>
    public void Recolour(Transform piece)
    {
        if (!ReferenceEquals(shown, baseColours)) Recolour(piece, baseColours, shown);
    }

    private void Recolour(Transform root, Color[] from, Color[] to)
    {
        renderers.Clear();
        root.SceneObject.GetComponentsInChildren(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i];
            int k = Array.IndexOf(from, m.Color);
            if (k >= 0) m.Color = to[k];
        }
        renderers.Clear();
    }

    // every tone a named colour shows in: itself, its decoration tone and its edge
    private static Color[] Tones(Color[] surfaces, Color[] furniture)
    {
        int n = surfaces.Length;
        var t = new Color[3 * n];
        for (int i = 0; i < n; i++)
        {
            t[i] = surfaces[i];
            t[n + i] = Palette.Faded(furniture[i]);
            t[2 * n + i] = Palette.Edge(surfaces[i]);
        }
        return t;
    }
}
