using Plumpfin.Platform;

namespace Plumpfin.SceneSetup;

/// <summary>The menus' colours: one accent, deep indigo panels, cream and gold type.</summary>
public static class MenuColors
{
    public static readonly Color Accent = Color.Hex("#FF6F59");
    public static readonly Color Secondary = Color.Hex("#FFF1DC");
    // opaque: nothing under a panel shows through it
    public static readonly Color Panel = Color.Hex("#2E2260");
    public static readonly Color PanelEdge = Color.Hex("#8C7CF0");
    public static readonly Color Dim = Color.Hex("#1A1440");
    /// <summary>The title's veil over the level: dims it without greying the bright scene.</summary>
    public static readonly Color Haze = Color.Hex("#3F4FB0");
    public static readonly Color Cream = Color.Hex("#FFF4D6");
    public static readonly Color Gold = Color.Hex("#FFD84A");
    public static readonly Color Ice = Color.Hex("#8FE0FF");
    public static readonly Color Ink = Color.Hex("#2B1D4E");
}
