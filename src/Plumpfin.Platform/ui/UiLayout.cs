using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// Places the elements of this object's children in a column, a row or a grid, in child order, with spacing and
/// padding. It pins each child to the top-left of this rectangle and sets its position (and its size, for grid cells
/// and stretched children); a child with <see cref="UiElement.IgnoreLayout"/> or on an inactive object is left out.
/// </summary>
public sealed class UiLayout : Component
{
    public LayoutKind Kind = LayoutKind.Vertical;
    public float Spacing;
    public UiPadding Padding;
    /// <summary>Where the block of children sits in the free space: fractions across and down (0 = left/top).</summary>
    public Vector2 ChildAlignment = new(0.5f, 0f);
    /// <summary>Children take the whole width of a column (or the height of a row).</summary>
    public bool StretchChildren;
    public Vector2 CellSize = new(200, 200);
    /// <summary>Grid columns; 0 fits as many as the width takes.</summary>
    public int Columns;
    /// <summary>This rectangle grows or shrinks along the layout to hold its children (scroll view content).</summary>
    public bool FitContent;
    /// <summary>
    /// With <see cref="FitContent"/> in a column, the tallest it grows (0: no limit). A child scroll view whose content
    /// fits itself is as tall as that content, less what would pass the limit: beyond it, the list scrolls.
    /// </summary>
    public float MaxFit;
    /// <summary>With <see cref="FitContent"/> in a column, the width follows the widest child too (grown with the text size).</summary>
    public bool FitAcross;

    private static UiElement? ElementOf(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        var e = o.GetComponent<UiElement>();
        return e != null && e.Enabled && !e.IgnoreLayout ? e : null;
    }

    /// <summary>A child's size as drawn: grown by <paramref name="zoom"/> where it grows with the text size.</summary>
    private static Vector2 Shown(UiElement e, float zoom) => zoom != 1f && UiSystem.Grows(e) ? e.Size * zoom : e.Size;

    private static float Factor(UiElement e, float zoom) => zoom != 1f && UiSystem.Grows(e) ? zoom : 1f;

    /// <summary>The extent the children need along the layout, padding included.</summary>
    private Vector2 ContentSize(UiElement self, float zoom)
    {
        var t = Transform;
        int n = 0;
        float along = 0, across = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var e = ElementOf(t.GetChild(i));
            if (e == null) continue;
            n++;
            var size = Kind == LayoutKind.Vertical && ScrollingContent(e, zoom) is { } natural ? natural : Shown(e, zoom);
            if (Kind == LayoutKind.Vertical) { along += size.Y; across = Math.Max(across, size.X); }
            else if (Kind == LayoutKind.Horizontal) { along += size.X; across = Math.Max(across, size.Y); }
        }
        float gaps = Math.Max(0, n - 1) * Spacing;
        return Kind switch
        {
            LayoutKind.Vertical => new Vector2(across + Padding.Left + Padding.Right, along + gaps + Padding.Top + Padding.Bottom),
            LayoutKind.Horizontal => new Vector2(along + gaps + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom),
            _ => GridSize(n, self.LocalRect.W, CellFor(self, zoom)),
        };
    }

    /// <summary>A grid cell as drawn: cells grow with the text size when theirs grow.</summary>
    private Vector2 CellFor(UiElement self, float zoom)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (ElementOf(t.GetChild(i)) is { } e) return CellSize * Factor(e, zoom);
        return CellSize;
    }

    /// <summary>Columns for the width: with <see cref="Columns"/> set, at most that many, fewer where grown cells do not fit.</summary>
    private int ColumnsFor(float width, Vector2 cell)
    {
        int fit = Math.Max(1, (int)((width - Padding.Left - Padding.Right + Spacing) / Math.Max(1f, cell.X + Spacing)));
        return Columns > 0 ? Math.Min(Columns, cell == CellSize ? Columns : fit) : fit;
    }

    private Vector2 GridSize(int n, float width, Vector2 cell)
    {
        int cols = ColumnsFor(width, cell);
        int rows = (n + cols - 1) / cols;
        return new Vector2(cols * cell.X + Math.Max(0, cols - 1) * Spacing + Padding.Left + Padding.Right,
            rows * cell.Y + Math.Max(0, rows - 1) * Spacing + Padding.Top + Padding.Bottom);
    }

    /// <summary>The size the content of the scroll view <paramref name="e"/> needs, when that content fits itself.</summary>
    private static Vector2? ScrollingContent(UiElement e, float zoom)
    {
        if (e.GetComponent<UiScrollView>() is not { Content: { } content } || content.GetComponent<UiLayout>() is not { FitContent: true, Kind: LayoutKind.Vertical } inner)
            return null;
        var need = inner.ContentSize(content, zoom);
        return new Vector2(inner.FitAcross ? need.X : e.Size.X, need.Y);
    }

    /// <summary>Sets this rectangle's size along the layout to its content; true if it changed.</summary>
    internal bool Fit(UiElement self, float zoom = 1f)
    {
        var need = ContentSize(self, zoom);
        var size = self.Size;
        if (Kind == LayoutKind.Horizontal) size.X = need.X;
        else size.Y = need.Y;
        if (Kind == LayoutKind.Vertical) size.Y = FitScrolling(size.Y, zoom);
        if (Kind == LayoutKind.Vertical && FitAcross) size.X = need.X;
        if (size == self.Size) return false;
        self.Size = size;
        return true;
    }

    /// <summary>Sizes a scrolling child to its content, shortened by what would take this rectangle past <see cref="MaxFit"/>.</summary>
    private float FitScrolling(float height, float zoom)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var e = ElementOf(t.GetChild(i));
            if (e == null || ScrollingContent(e, zoom) is not { } natural) continue;
            float excess = MaxFit > 0f ? Math.Max(0f, height - MaxFit) : 0f;
            float shown = Math.Max(0f, natural.Y - excess);
            e.Size = new Vector2(natural.X, shown);
            return height - (natural.Y - shown);
        }
        return height;
    }

    /// <summary>Places the children inside <paramref name="self"/>'s rectangle as laid out this pass.</summary>
    internal void Arrange(UiElement self, float zoom = 1f)
    {
        var r = self.LocalRect;
        float innerW = r.W - Padding.Left - Padding.Right, innerH = r.H - Padding.Top - Padding.Bottom;
        var content = ContentSize(self, zoom);
        float freeW = Math.Max(0, r.W - content.X), freeH = Math.Max(0, r.H - content.Y);
        var t = Transform;
        if (Kind == LayoutKind.Grid)
        {
            var cell = CellFor(self, zoom);
            int cols = ColumnsFor(r.W, cell), k = 0;
            float x0 = Padding.Left + freeW * ChildAlignment.X, y0 = Padding.Top + freeH * ChildAlignment.Y;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var e = ElementOf(t.GetChild(i));
                if (e == null) continue;
                int row = k / cols, col = k % cols;
                k++;
                e.Size = CellSize;
                Put(e, new Vector2(x0 + col * (cell.X + Spacing), y0 + row * (cell.Y + Spacing)), Factor(e, zoom));
            }
            return;
        }
        bool vertical = Kind == LayoutKind.Vertical;
        float cursor = vertical ? Padding.Top + freeH * ChildAlignment.Y : Padding.Left + freeW * ChildAlignment.X;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var e = ElementOf(t.GetChild(i));
            if (e == null) continue;
            float f = Factor(e, zoom);
            if (StretchChildren) e.Size = vertical ? new Vector2(innerW / f, e.Size.Y) : new Vector2(e.Size.X, innerH / f);
            var size = e.Size * f;
            if (vertical)
            {
                Put(e, new Vector2(Padding.Left + (innerW - size.X) * ChildAlignment.X, cursor), f);
                cursor += size.Y + Spacing;
            }
            else
            {
                Put(e, new Vector2(cursor, Padding.Top + (innerH - size.Y) * ChildAlignment.Y), f);
                cursor += size.X + Spacing;
            }
        }
    }

    /// <summary>Pins <paramref name="e"/> with its top-left corner at <paramref name="topLeft"/> of the parent rectangle.</summary>
    private static void Put(UiElement e, Vector2 topLeft, float zoom)
    {
        e.Anchor = Vector2.Zero;
        e.Position = topLeft + e.Pivot * e.Size * zoom;
    }
}
