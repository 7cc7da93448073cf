using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Economy;

/// <summary>
/// A persisted integer counter (soft currency, ice): every write is stored under <see cref="key"/> and then told to
/// the listeners, also when the value did not change. Negative amounts are allowed; callers check the balance
/// before paying, and <see cref="Init"/> turns a stored negative amount into 0.
/// </summary>
public sealed class Currency
{
    /// <summary>A stored amount above this is not one the game can have paid out; room is left to earn more.</summary>
    public const int MaxAmount = 1_000_000_000;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string key = "";
    private int currencyAmount;
    private Preferences? prefs;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public event Action<int>? onCurrencyChange;

    public int Amount
    {
        get => currencyAmount;
        set
        {
            currencyAmount = value;
            prefs?.SetInt(key, value);
            onCurrencyChange?.Invoke(value);
        }
    }

    /// <summary>Reads the stored amount (0 when nothing is stored) from the store every later write goes to.</summary>
    public void Init(Preferences preferences)
    {
        prefs = preferences;
        Amount = preferences.GetIntInRange(key, 0, int.MinValue, MaxAmount);
        if (Amount >= 0) return;
        Log.Debug("prefs: \"" + key + "\" is " + Amount.ToString(CultureInfo.InvariantCulture) + ", below 0; using 0");
        Amount = 0;
    }

    public void Earn(int amount) => Amount = currencyAmount + amount;

    public void Pay(int amount) => Amount = currencyAmount - amount;

    /// <summary>A little gift for a control to hand out.</summary>
    public void EarnSome() => Amount = currencyAmount + 11;
}
