using System.Numerics;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// Something that takes presses: the routing pass gives it the press that landed on its object (or an element
/// below it that has no handler of its own) and keeps giving it that press until release. Points are canvas units.
/// </summary>
public interface IUiPointerHandler
{
    bool AcceptsPointer { get; }
    void PointerDown(Vector2 canvasPoint);
    void PointerMove(Vector2 canvasPoint);
    /// <summary><paramref name="inside"/>: released over this handler.</summary>
    void PointerUp(Vector2 canvasPoint, bool inside);
    /// <summary>The press was taken away (a scroll view began dragging) or the handler was hidden.</summary>
    void PointerCancel();
}
