/*
 * Projects world points to window pixels with ViewVolume.ToPixel and paints 2D lines, fills and
 * text over the picture. Draw is the entry point and runs in a fixed order: collider outlines,
 * then the pieces under the level's transform, then the fish's velocity, then the legend, so later
 * layers paint over earlier ones. The world-space outlines go through Line, which does the
 * projection. One scratch collider list is shared by the scene walk and SolidBounds, so the two
 * must not overlap.
 */
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>
/// The designer's overlay (F2): every collider's outline coloured by what it does to the fish, each piece copy's
/// anchors and bounds, its puff zones and the finger its solution holds, and the fish's velocity. Drawn over the
/// world at the window's resolution; when off it is never called.
/// </summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// The numeric value indexes KindColors and KindNames, so the three must keep the same order
    /// and length.
    /// </summary>
    private enum Kind { Solid, Repelling, Deadly, Trigger, Breakable }

    private static readonly Color[] KindColors =
    [
        new(235, 235, 235, 255), new(60, 200, 255, 255), new(255, 60, 60, 255), new(255, 215, 0, 255), new(255, 120, 220, 255),
    ];
    private static readonly string[] KindNames = ["solid", "repelling", "deadly", "trigger", "breakable"];
    private static readonly Color Entry = new(60, 255, 90, 255), Exit = new(255, 150, 40, 255);
    private static readonly Color Bounds = new(90, 90, 255, 220), Puff = new(170, 90, 255, 60), PuffEdge = new(170, 90, 255, 230);
    private static readonly Color Velocity = new(0, 255, 200, 255), Backdrop = new(0, 0, 0, 150);
    private const int CircleSegments = 24;
    /// <summary>The velocity arrow shows where the fish would be this long from now.</summary>
    private const float ArrowSeconds = 0.25f;

    /// <summary>
    /// Scratch space reused to avoid a new list per object and per frame. Draw and SolidBounds both
    /// fill it, so SolidBounds must not be called while Draw is still enumerating it.
    /// </summary>
    private readonly List<Collider> colliders = new(512);

    /// <summary>
    /// Draw does not read this flag, so checking it is up to the caller.
    /// </summary>
    public bool On { get; set; }

    /// <summary>Set once the game scene is built; nothing is drawn without it.</summary>
    public GameWorld? World { get; set; }

    public void Draw(Scene scene, ViewVolume view, TextDrawer text, int w, int h)
    {
        if (World == null) return;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            colliders.Clear();
            o.GetComponents(colliders);
            foreach (var c in colliders)
                if (c.Enabled) DrawCollider(c, view, w, h);
        }
        // The walk is over before DrawPieces starts, which leaves the list free for SolidBounds.
        // Clearing it also drops the references to the last object's colliders.
        colliders.Clear();
        if (World.Game.procGen is { } level) DrawPieces(level.Transform, view, w, h);
        DrawVelocity(view, w, h);
        DrawLegend(text, h);
    }

    /// <summary>
    /// The order of the tests decides when several apply: a deadly-tagged collider with a
    /// Destructible found by the parent search is Breakable, and if it is also a trigger it is
    /// Trigger. Any other tag, or none, falls through to Solid.
    /// </summary>
    private static Kind KindOf(Collider c)
    {
        // what the fish meets first: a sensor never collides, a breakable breaks whatever it is tagged
        if (c.IsTrigger) return Kind.Trigger;
        if (c.SceneObject.GetComponentInParent<Destructible>() != null) return Kind.Breakable;
        var tag = c.SceneObject.Tag;
        if (tag == Tags.Deadly) return Kind.Deadly;
        if (tag == Tags.Abstoss) return Kind.Repelling;
        return Kind.Solid;
    }

    /// <summary>
    /// Shapes are built in the collider's local space, offset included, and then carried to the
    /// world by its transform. A collider type without a case here draws nothing.
    /// </summary>
    private static void DrawCollider(Collider c, ViewVolume view, int w, int h)
    {
        var colour = KindColors[(int)KindOf(c)];
        var t = c.Transform;
        switch (c)
        {
            case CircleCollider circle:
            {
                var centre = t.TransformPoint(new Vector3(c.Offset, 0f));
                var s = t.LossyScale;
                // The larger of the two scales wins, so an unevenly scaled circle is still drawn
                // round: radius 0.5 at scale (2, -3) gives 1.5. Abs keeps a mirrored object's
                // radius positive.
                float r = circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                var prev = centre + new Vector3(r, 0f, 0f);
                // Starts from angle 0 and steps 15 degrees at a time; the last step reaches a full
                // turn, which closes the ring.
                for (int i = 1; i <= CircleSegments; i++)
                {
                    float a = i * MathF.Tau / CircleSegments;
                    var next = centre + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    Line(view, prev, next, colour, 2f, w, h);
                    prev = next;
                }
                break;
            }
            case BoxCollider box:
            {
                // The corners are transformed one by one, so a rotated or stretched box shows its
                // true outline. They run a, b, d, e around the edge; another order would draw
                // diagonals.
                var half = box.Size * 0.5f;
                var a = t.TransformPoint(new Vector3(c.Offset + new Vector2(-half.X, -half.Y), 0f));
                var b = t.TransformPoint(new Vector3(c.Offset + new Vector2(half.X, -half.Y), 0f));
                var d = t.TransformPoint(new Vector3(c.Offset + new Vector2(half.X, half.Y), 0f));
                var e = t.TransformPoint(new Vector3(c.Offset + new Vector2(-half.X, half.Y), 0f));
                Line(view, a, b, colour, 2f, w, h);
                Line(view, b, d, colour, 2f, w, h);
                Line(view, d, e, colour, 2f, w, h);
                Line(view, e, a, colour, 2f, w, h);
                break;
            }
            case PolygonCollider polygon:
            {
                var points = polygon.Points;
                for (int i = 0; i < points.Length; i++)
                {
                    var a = t.TransformPoint(new Vector3(c.Offset + points[i], 0f));
                    // The modulo joins the last point back to the first: with four points, i = 3
                    // connects point 3 to point 0.
                    var b = t.TransformPoint(new Vector3(c.Offset + points[(i + 1) % points.Length], 0f));
                    Line(view, a, b, colour, 2f, w, h);
                }
                break;
            }
        }
    }

    private void DrawPieces(Plumpfin.Platform.SceneGraph.Transform level, ViewVolume view, int w, int h)
    {
        for (int i = 0; i < level.ChildCount; i++)
        {
            var copy = level.GetChild(i).SceneObject;
            if (!copy.ActiveInHierarchy) continue;
            var block = copy.GetComponent<QOLM_ProcGenBlock>();
            if (block == null) continue;
            float z = copy.Transform.Position.Z;
            // When this is false, min and max still hold their inverted starting values and must
            // not be drawn. DrawSolution is then given zeros, and the flag tells it to ignore
            // them.
            bool bounded = SolidBounds(copy, out var min, out var max);
            if (bounded) Rect(view, min, max, z, Bounds, 1.5f, w, h);
            if (copy.GetComponent<PieceNotes>() is { } notes && notes.PuffZones.Length > 0)
                DrawSolution(block, notes, copy.Transform.Position, bounded ? min : Vector2.Zero, bounded ? max : Vector2.Zero, bounded, view, w, h);
            if (block.StartBlock != null) Anchor(view, block.StartBlock.Transform.Position, Entry, w, h);
            if (block.EndBlock != null) Anchor(view, block.EndBlock.Transform.Position, Exit, w, h);
        }
    }

    /// <summary>
    /// The puff zones as boxes (an open side reaches the piece's bounds), and the solution along the line from entry to
    /// exit: thick where it holds the finger, thin where it lets go.
    /// </summary>
    private static void DrawSolution(QOLM_ProcGenBlock block, PieceNotes notes, Vector3 root, Vector2 min, Vector2 max, bool bounded, ViewVolume view, int w, int h)
    {
        var at = new Vector2(root.X, root.Y);
        foreach (var zone in notes.PuffZones)
        {
            // Finite zone limits are relative to the piece's root, while the bounds are already in
            // world space. With neither to go by, the side reaches 5 units from the root: a root
            // at Y 3 gives -2 to 8.
            float fromY = float.IsFinite(zone.FromY) ? at.Y + zone.FromY : bounded ? min.Y : at.Y - 5f;
            float toY = float.IsFinite(zone.ToY) ? at.Y + zone.ToY : bounded ? max.Y : at.Y + 5f;
            var lo = new Vector2(at.X + zone.FromX, fromY);
            var hi = new Vector2(at.X + zone.ToX, toY);
            // Min and Abs give the fill a positive size whichever way the two projected corners
            // fall. The fill needs both corners to project, while the outline below drops its
            // edges one at a time.
            if (view.ToPixel(new Vector3(lo.X, hi.Y, root.Z), w, h) is { } tl && view.ToPixel(new Vector3(hi.X, lo.Y, root.Z), w, h) is { } br)
                Raylib.DrawRectangleV(Vector2.Min(tl, br), Vector2.Abs(br - tl), Puff);
            Rect(view, lo, hi, root.Z, PuffEdge, 1.5f, w, h);
        }
        if (block.StartBlock == null || block.EndBlock == null) return;
        var from = block.StartBlock.Transform.Position;
        var to = block.EndBlock.Transform.Position;
        // in steps, so the line shows where along it the finger goes down and up
        const int Steps = 64;
        var prev = from;
        for (int i = 1; i <= Steps; i++)
        {
            var next = Vector3.Lerp(from, to, i / (float)Steps);
            // Each segment is judged by its midpoint, so a change between held and released is
            // placed to within one 64th of the line.
            var mid = (prev + next) * 0.5f;
            var local = new Vector2(mid.X - at.X, mid.Y - at.Y);
            bool held = false;
            // Only X is compared: a segment counts as held even where the line passes above or
            // below the zone's box.
            foreach (var zone in notes.PuffZones)
                if (local.X >= zone.FromX && local.X <= zone.ToX) { held = true; break; }
            Line(view, prev, next, held ? PuffEdge : Bounds, held ? 5f : 1.5f, w, h);
            prev = next;
        }
    }

    /// <summary>
    /// Merges the world bounds of the active, non-trigger colliders on the copy and its children.
    /// Returns false when there are none, because min then stays at MaxValue, above max.
    /// </summary>
    private bool SolidBounds(SceneObject copy, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        colliders.Clear();
        copy.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            c.GetWorldBounds(out var cmin, out var cmax);
            min = Vector2.Min(min, cmin);
            max = Vector2.Max(max, cmax);
        }
        colliders.Clear();
        return min.X <= max.X;
    }

    /// <summary>
    /// Relies on Draw having returned early when World is null.
    /// </summary>
    private void DrawVelocity(ViewVolume view, int w, int h)
    {
        var fish = World!.Fish;
        if (!fish.SceneObject.ActiveInHierarchy || fish.Body is not { } body) return;
        var from = fish.Transform.Position;
        var v = body.Velocity * ArrowSeconds;
        var to = from + new Vector3(v, 0f);
        if (view.ToPixel(from, w, h) is not { } a || view.ToPixel(to, w, h) is not { } b) return;
        Raylib.DrawLineEx(a, b, 3f, Velocity);
        var d = b - a;
        float len = d.Length();
        // Leaves before the division below, which a zero length would turn into NaN. A fish at
        // rest gets no arrowhead.
        if (len < 1f) return;
        d /= len;
        var side = new Vector2(-d.Y, d.X);
        // The head is 12 pixels long but at most half the arrow, so a 10 pixel arrow gets a 5
        // pixel head.
        float head = MathF.Min(12f, len * 0.5f);
        // Raylib fills one winding only, and which one this is depends on the arrow's direction
        Raylib.DrawTriangle(b, b - d * head - side * head * 0.5f, b - d * head + side * head * 0.5f, Velocity);
        Raylib.DrawTriangle(b, b - d * head + side * head * 0.5f, b - d * head - side * head * 0.5f, Velocity);
    }

    private static void DrawLegend(TextDrawer text, int h)
    {
        // Text scales with the window's height, about 19 pixels at 1080, and stops shrinking at
        // 12, below a height of about 667.
        float size = MathF.Max(12f, h * 0.018f);
        float row = size * 1.3f, x = size * 0.6f, y = h * 0.12f;
        // The 4 counts the rows written after the kinds: entry / exit, piece bounds, puff zone and
        // velocity. The backdrop's height depends on it, so another row must raise it.
        int rows = KindNames.Length + 4;
        Raylib.DrawRectangleV(new Vector2(x - size * 0.3f, y - size * 0.3f), new Vector2(size * 9.6f, rows * row + size * 0.4f), Backdrop);
        for (int i = 0; i < KindNames.Length; i++) Swatch(text, KindNames[i], KindColors[i], x, y + i * row, size);
        y += KindNames.Length * row;
        Swatch(text, "entry / exit", Entry, x, y, size);
        // Covers the right half of the entry swatch, so it has to be drawn after it.
        Raylib.DrawRectangleV(new Vector2(x + size * 0.45f, y + size * 0.15f), new Vector2(size * 0.45f, size * 0.7f), Exit);
        Swatch(text, "piece bounds", Bounds, x, y + row, size);
        Swatch(text, "puff zone, held", PuffEdge, x, y + 2 * row, size);
        Swatch(text, "velocity", Velocity, x, y + 3 * row, size);
    }

    private static void Swatch(TextDrawer text, string label, Color colour, float x, float y, float size)
    {
        Raylib.DrawRectangleV(new Vector2(x, y + size * 0.15f), new Vector2(size * 0.9f, size * 0.7f), colour);
        text.Draw(label, x + size * 1.3f, y, size, 0f, new Color(255, 255, 255, 255));
    }

    /// <summary>
    /// The ring and cross have a fixed pixel size, so an anchor looks equally large at any
    /// distance.
    /// </summary>
    private static void Anchor(ViewVolume view, Vector3 at, Color colour, int w, int h)
    {
        if (view.ToPixel(at, w, h) is not { } p) return;
        Raylib.DrawCircleLinesV(p, 9f, colour);
        Raylib.DrawLineEx(p - new Vector2(12f, 0f), p + new Vector2(12f, 0f), 2f, colour);
        Raylib.DrawLineEx(p - new Vector2(0f, 12f), p + new Vector2(0f, 12f), 2f, colour);
    }

    private static void Rect(ViewVolume view, Vector2 min, Vector2 max, float z, Color colour, float thick, int w, int h)
    {
        var a = new Vector3(min.X, min.Y, z);
        var b = new Vector3(max.X, min.Y, z);
        var c = new Vector3(max.X, max.Y, z);
        var d = new Vector3(min.X, max.Y, z);
        Line(view, a, b, colour, thick, w, h);
        Line(view, b, c, colour, thick, w, h);
        Line(view, c, d, colour, thick, w, h);
        Line(view, d, a, colour, thick, w, h);
    }

    /// <summary>
    /// Thickness is in pixels. If either end has no pixel position the whole line is left out, not
    /// clipped.
    /// </summary>
    private static void Line(ViewVolume view, Vector3 from, Vector3 to, Color colour, float thick, int w, int h)
    {
        if (view.ToPixel(from, w, h) is { } a && view.ToPixel(to, w, h) is { } b) Raylib.DrawLineEx(a, b, thick, colour);
    }
}
