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

    private static UiElement? ElementOf(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        var e = o.GetComponent<UiElement>();
        return e != null && e.Enabled && !e.IgnoreLayout ? e : null;
    }

    private int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        return Math.Max(1, (int)((width - Padding.Left - Padding.Right + Spacing) / Math.Max(1f, CellSize.X + Spacing)));
    }

    /// <summary>The extent the children need along the layout, padding included.</summary>
    private Vector2 ContentSize(UiElement self)
    {
        var t = Transform;
        int n = 0;
        float along = 0, across = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var e = ElementOf(t.GetChild(i));
            if (e == null) continue;
            n++;
            if (Kind == LayoutKind.Vertical) { along += e.Size.Y; across = Math.Max(across, e.Size.X); }
            else if (Kind == LayoutKind.Horizontal) { along += e.Size.X; across = Math.Max(across, e.Size.Y); }
        }
        float gaps = Math.Max(0, n - 1) * Spacing;
        return Kind switch
        {
            LayoutKind.Vertical => new Vector2(across + Padding.Left + Padding.Right, along + gaps + Padding.Top + Padding.Bottom),
            LayoutKind.Horizontal => new Vector2(along + gaps + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom),
            _ => GridSize(n, self.LocalRect.W),
        };
    }

    private Vector2 GridSize(int n, float width)
    {
        int cols = ColumnsFor(width);
        int rows = (n + cols - 1) / cols;
        return new Vector2(cols * CellSize.X + Math.Max(0, cols - 1) * Spacing + Padding.Left + Padding.Right,
            rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing + Padding.Top + Padding.Bottom);
    }

    /// <summary>Sets this rectangle's size along the layout to its content; true if it changed.</summary>
    internal bool Fit(UiElement self)
    {
        var need = ContentSize(self);
        var size = self.Size;
        if (Kind == LayoutKind.Horizontal) size.X = need.X;
        else size.Y = need.Y;
        if (size == self.Size) return false;
        self.Size = size;
        return true;
    }

    /// <summary>Places the children inside <paramref name="self"/>'s rectangle as laid out this pass.</summary>
    internal void Arrange(UiElement self)
    {
        var r = self.LocalRect;
        float innerW = r.W - Padding.Left - Padding.Right, innerH = r.H - Padding.Top - Padding.Bottom;
        var content = ContentSize(self);
        float freeW = Math.Max(0, r.W - content.X), freeH = Math.Max(0, r.H - content.Y);
        var t = Transform;
        if (Kind == LayoutKind.Grid)
        {
            int cols = ColumnsFor(r.W), k = 0;
            float x0 = Padding.Left + freeW * ChildAlignment.X, y0 = Padding.Top + freeH * ChildAlignment.Y;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var e = ElementOf(t.GetChild(i));
                if (e == null) continue;
                int row = k / cols, col = k % cols;
                k++;
                e.Size = CellSize;
                Put(e, new Vector2(x0 + col * (CellSize.X + Spacing), y0 + row * (CellSize.Y + Spacing)));
            }
            return;
        }
        bool vertical = Kind == LayoutKind.Vertical;
        float cursor = vertical ? Padding.Top + freeH * ChildAlignment.Y : Padding.Left + freeW * ChildAlignment.X;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var e = ElementOf(t.GetChild(i));
            if (e == null) continue;
            if (StretchChildren) e.Size = vertical ? new Vector2(innerW, e.Size.Y) : new Vector2(e.Size.X, innerH);
            if (vertical)
            {
                Put(e, new Vector2(Padding.Left + (innerW - e.Size.X) * ChildAlignment.X, cursor));
                cursor += e.Size.Y + Spacing;
            }
            else
            {
                Put(e, new Vector2(cursor, Padding.Top + (innerH - e.Size.Y) * ChildAlignment.Y));
                cursor += e.Size.X + Spacing;
            }
        }
    }

    /// <summary>Pins <paramref name="e"/> with its top-left corner at <paramref name="topLeft"/> of the parent rectangle.</summary>
    private static void Put(UiElement e, Vector2 topLeft)
    {
        e.Anchor = Vector2.Zero;
        e.Position = topLeft + e.Pivot * e.Size;
    }
}
