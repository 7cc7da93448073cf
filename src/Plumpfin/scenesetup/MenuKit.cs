using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The pieces the menu screens share: a screen's root, labels, glyphs, round and wide buttons, counters.</summary>
internal static class MenuKit
{
    /// <summary>The root of a screen: its canvas (drawing order) and the group the menu stack switches.</summary>
    public static SceneObject ScreenObject(Scene scene, string name, int order)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<UiCanvas>().SortingOrder = order;
        o.AddComponent<CanvasGroup>();
        return o;
    }

    /// <summary>
    /// A full-width row along the bottom edge whose resting position is 0 (its tweens slide it from below) and
    /// whose lower edge stands <paramref name="inset"/> above the canvas bottom: the pivot lies below the row.
    /// </summary>
    public static UiPanel BottomRow(SceneObject parent, string name, float height, float inset) =>
        parent.Add(name, new UiPanel { Anchor = Anchor.BottomCentre, Pivot = new(0.5f, 1f + inset / height), Size = new(Canvas.Width, height) });

    /// <summary>A label one line of its type high.</summary>
    public static UiText Label(this SceneObject parent, string name, string text, TextStyle style, Vector2 anchor, Vector2 position, float width) =>
        parent.Add(name, new UiText { Style = style, Text = text, Anchor = anchor, Position = position, Size = new(width, style.Size * MenuStyles.LineHeight) });

    public static UiText Label(this UiElement parent, string name, string text, TextStyle style, Vector2 anchor, Vector2 position, float width) =>
        parent.SceneObject.Label(name, text, style, anchor, position, width);

    /// <summary>An icon that only shows: presses go through it.</summary>
    public static UiImage Glyph(this SceneObject parent, string name, string icon, float size, Color color) =>
        parent.Add(name, new UiImage { Sprite = icon, Color = color, Size = new(size), RaycastTarget = false });

    public static UiImage Glyph(this UiElement parent, string name, string icon, float size, Color color) =>
        parent.SceneObject.Glyph(name, icon, size, color);

    /// <summary>A round icon button (the icon draws its own plate) with an optional caption under it.</summary>
    public static UiImage RoundButton(this SceneObject parent, string name, string icon, float size, string? caption, Action? onClick)
    {
        // the buttons of a row keep their size with a larger text size; their captions grow
        var image = parent.Add(name, new UiImage { Sprite = icon, Color = MenuColors.Accent, Size = new(size), Growth = TextGrowth.Keeps });
        var button = image.SceneObject.AddComponent<UiButton>();
        if (onClick != null) button.Clicked += onClick;
        if (caption != null)
        {
            var label = image.Label("Caption", caption, MenuStyles.Caption, Anchor.BottomCentre, new(0, 30), size + 110f);
            // a larger text size grows it up toward its button, not down into what lies below the row
            label.Pivot = Anchor.BottomCentre;
            label.Position += new Vector2(0, label.Size.Y * 0.5f);
        }
        return image;
    }

    public static void Click(UiImage image, Action onClick)
    {
        var button = image.GetComponent<UiButton>();
        if (button != null) button.Clicked += onClick;
    }

    /// <summary>A pill with a caption; dark type on a light plate goes without outline and shadow.</summary>
    public static UiButton TextButton(this SceneObject parent, string name, string text, Color color, Color textColor, Vector2 size, Action onClick)
    {
        var plate = parent.Add(name, new UiImage { Style = MenuStyles.Pill(color, size.Y), Size = size });
        var button = plate.SceneObject.AddComponent<UiButton>();
        button.Clicked += onClick;
        bool ink = textColor == MenuColors.Ink;
        var style = MenuStyles.Type(size.Y * 0.42f, textColor);
        plate.Label("Label", text, ink ? style with { Outline = 0f, Shadow = false } : style, Anchor.Centre, new(0, -4), size.X - 40f);
        return button;
    }

    public static readonly Vector2 WideButtonSize = new(620, 160);

    public static UiButton WideButton(this SceneObject parent, string name, string text, string? icon, Color color, Color textColor, Action onClick)
    {
        var button = parent.TextButton(name, text, color, textColor, WideButtonSize, onClick);
        if (icon != null)
        {
            var glyph = button.SceneObject.Glyph("Icon", icon, 70f, textColor);
            glyph.Anchor = Anchor.CentreLeft;
            glyph.Position = new Vector2(90, 0);
        }
        return button;
    }

    /// <summary>An icon and an amount on a soft pill, pinned by its corner at <paramref name="anchor"/>.</summary>
    public static SceneObject Counter(this SceneObject parent, string name, Vector2 anchor, Vector2 position, string icon, Color color, out UiImage image, out UiText text)
    {
        var pill = parent.Add(name, new UiImage
        {
            Color = MenuColors.Panel.WithAlpha(0.7f), CornerRadius = 60f, Anchor = anchor, Pivot = anchor, Position = position, Size = new(300, 120),
            RaycastTarget = false,
        });
        image = pill.Glyph("Icon", icon, 96f, color);
        image.Anchor = Anchor.CentreLeft;
        image.Position = new Vector2(70, 0);
        text = pill.Label("Amount", "0", MenuStyles.Type(70f, color), Anchor.CentreLeft, new(205, -2), 150f);
        return pill.SceneObject;
    }

    /// <summary>A counter sized for a header.</summary>
    public static SceneObject SmallCounter(this SceneObject parent, string name, string icon, Color color, out UiText text)
    {
        var pill = parent.Counter(name, Anchor.CentreLeft, Vector2.Zero, icon, color, out var image, out text);
        pill.GetComponent<UiElement>()!.Size = new Vector2(230, 88);
        image.Size = new Vector2(66, 66);
        image.Position = new Vector2(52, 0);
        text.FontSize = 56f;
        text.Position = new Vector2(150, -2);
        text.Size = new Vector2(130, text.Size.Y);
        return pill;
    }
}
