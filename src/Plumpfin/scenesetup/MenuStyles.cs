using Plumpfin.Platform;
using Plumpfin.Platform.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The menus' type and plates, named once for every screen.</summary>
public static class MenuStyles
{
    /// <summary>A label's height for its type size: room for the outline and the shadow.</summary>
    public const float LineHeight = 1.35f;

    /// <summary>The menus' type: the outline grows with the size and is never thinner than 4.</summary>
    public static TextStyle Type(float size, Color color) => new(size, color) { Outline = Math.Max(4f, size * 0.05f) };

    /// <summary>Dark type on a light plate: no outline, no shadow.</summary>
    public static TextStyle Ink(float size) => new(size, MenuColors.Ink) { Shadow = false };

    /// <summary>A caption under a round button.</summary>
    public static readonly TextStyle Caption = Type(38f, MenuColors.Cream);

    /// <summary>The deep indigo panel every screen sits on.</summary>
    public static readonly BoxStyle Panel = new(MenuColors.Panel, 64f, 8f, MenuColors.PanelEdge);

    /// <summary>A rounded button plate of <paramref name="height"/>, its edge a darker shade of its colour.</summary>
    public static BoxStyle Pill(Color color, float height) => new(color, height * 0.5f, 6f, color.Scaled(0.72f));
}
