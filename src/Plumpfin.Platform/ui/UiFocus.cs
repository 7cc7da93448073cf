using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>Keyboard and pad focus: which screen's buttons Tab, the arrows and the d-pad walk, and the next one each way.</summary>
public sealed partial class UiSystem
{
    /// <summary>The canvas whose buttons Tab and the arrows walk: the open modal, else the top canvas with a live control.</summary>
    private UiCanvas? TopScreen()
    {
        if (topModal != null) return topModal;
        for (int i = selectables.Count - 1; i >= 0; i--)
            if (IsLive(selectables[i])) return selectables[i].Rect?.CanvasInTree;
        return null;
    }

    private bool IsLive(UiSelectable s)
    {
        var r = s.Rect;
        return r != null && r.LaidOutPass == PassNumber && s.IsInteractable && r.AlphaInTree > 0.01f;
    }

    private bool IsCandidate(UiSelectable s, UiCanvas? screen) => screen != null && IsLive(s) && s.Rect!.CanvasInTree == screen;

    private void StepFocus(int direction)
    {
        var screen = TopScreen();
        int n = selectables.Count, at = Focused != null ? selectables.IndexOf(Focused) : -1;
        if (at < 0) at = direction > 0 ? -1 : n;
        for (int k = 0; k < n; k++)
        {
            at = ((at + direction) % n + n) % n;
            if (IsCandidate(selectables[at], screen))
            {
                Focused = selectables[at];
                return;
            }
        }
    }

    private void MoveFocus(Vector2 dir)
    {
        if (Focused == null)
        {
            StepFocus(1);
            return;
        }
        var screen = TopScreen();
        var fromBox = Focused.Rect!.Bounds;
        var from = fromBox.Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s == Focused || !IsCandidate(s, screen)) continue;
            var box = s.Rect!.Bounds;
            var d = box.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // the controls in line (straight above or below, or beside) come first, however narrow: a half-width
            // button under a wide one before the next wide one, the neighbour in a row before a row above; the
            // centres only break ties
            float gap = dir.X != 0f ? Gap(fromBox.Y, fromBox.Bottom, box.Y, box.Bottom) : Gap(fromBox.X, fromBox.Right, box.X, box.Right);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 0.1f * across + (gap > 0f ? OutOfLine + 2f * gap : 0f);
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) Focused = best;
    }

    private const float OutOfLine = 100_000f;

    /// <summary>How far apart two spans lie (0 where they overlap).</summary>
    private static float Gap(float a0, float a1, float b0, float b1) => Math.Max(0f, Math.Max(a0, b0) - Math.Min(a1, b1));
}
