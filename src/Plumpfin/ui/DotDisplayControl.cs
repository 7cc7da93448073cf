/*
 * Creates its dots once from a template and afterwards only shows, hides, moves and refills them.
 * Both setters go through EnsureDots first, so they may be called before OnStart. Call
 * SetNumberOfDots before SetNumberOfActiveDots, because the former resets the filling.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>A centred row of dot indicators: how many are shown, and how many of those are filled.</summary>
public class DotDisplayControl : Component
{
    public int MaxDots = 10;
    public int SpaceBetween = 10;
    public Template? DotDisplayTemplate;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private SceneObject[] DotDisplays = Array.Empty<SceneObject>();
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private int ItemsHeld = 5;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool IsInit;

    public IReadOnlyList<SceneObject> Dots => DotDisplays;

    protected override void OnStart() => EnsureDots();

    public void SetNumberOfDots(int it)
    {
        EnsureDots();
        ItemsHeld = it;
        for (int i = 0; i < DotDisplays.Length; i++)
        {
            var dot = DotDisplays[i];
            bool active = i < ItemsHeld;
            dot.SetActive(active);
            if (!active) continue;
            var rect = dot.GetComponent<UiElement>();
            if (rect != null)
            {
                // Centres the row on x = 0: dots 20 wide with a gap of 10 give a step of 30, so
                // three dots stand at -30, 0 and 30. The height is left alone.
                float step = rect.Size.X + SpaceBetween;
                rect.Position = new System.Numerics.Vector2(step * i - step * (ItemsHeld - 1) * 0.5f, rect.Position.Y);
            }
            // Leaves just the first dot filled, whatever was filled before.
            dot.GetComponent<SingleDotDisplay>()?.SetInnerAlpha(i == 0 ? 1f : 0f);
        }
    }

    public void SetNumberOfActiveDots(int ac)
    {
        EnsureDots();
        for (int i = 0; i < DotDisplays.Length; i++)
            DotDisplays[i].GetComponent<SingleDotDisplay>()?.SetInnerAlpha(i < ac ? 1f : 0f);
    }

    private void EnsureDots()
    {
        // Without a template nothing is marked as done, so a later call tries again. Once the dots
        // exist, changing MaxDots has no effect.
        if (IsInit || DotDisplayTemplate == null) return;
        DotDisplays = new SceneObject[Math.Max(0, MaxDots)];
        for (int i = 0; i < DotDisplays.Length; i++) DotDisplays[i] = Scene.Instantiate(DotDisplayTemplate, Transform);
        IsInit = true;
    }
}
