using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// The root of a UI tree. Canvases draw in <see cref="SortingOrder"/> (then creation order); modal ones draw
/// above every other and, while one is shown, no press reaches anything below it.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortingOrder;
    public bool Modal;

    internal int Sequence;

    protected internal override void OnEnabled() => Scene.Ui.Register(this);

    protected internal override void OnDisabled() => Scene.Ui.Unregister(this);
}
