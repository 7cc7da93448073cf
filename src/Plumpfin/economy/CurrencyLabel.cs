using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;

namespace Plumpfin.Economy;

/// <summary>A label that follows a currency while it is active: a hidden display costs nothing and is right again at once.</summary>
public abstract class CurrencyLabel : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? displayText;
    private Currency? followed;
    private Action<int>? update;

    protected abstract Currency? Followed();

    protected override void OnEnabled()
    {
        followed = Followed();
        if (followed == null) return;
        update ??= UpdateDisplay;
        followed.onCurrencyChange += update;
        UpdateDisplay(followed.Amount);
    }

    protected override void OnDisabled()
    {
        if (followed != null) followed.onCurrencyChange -= update;
        followed = null;
    }

    public void UpdateDisplay(int amount)
    {
        if (displayText != null) displayText.Text = NumberTexts.Of(amount);
    }
}
