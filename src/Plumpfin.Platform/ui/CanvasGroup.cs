using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Ui;

/// <summary>
/// The opacity of a UI group and whether it takes input, carried down to everything below: alpha multiplies,
/// a group that is not interactable disables its controls, one that does not block lets presses through.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Wired] private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable = true;
    public bool BlocksInput = true;
}
