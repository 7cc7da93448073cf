using Plumpfin.Platform.Storage;

namespace Plumpfin.Economy;

/// <summary>A persisted integer counter (soft currency, ice) with its preferences key and a change event.</summary>
public sealed class Currency
{
    /// <summary>A stored amount above this (or below 0) is not one the game can have paid out; room is left to earn more.</summary>
    public const int MaxAmount = 1_000_000_000;

    public string PrefsKey = PrefKeys.Currency;
    private Preferences? prefs;

    public int Amount { get; private set; }
    public event Action<int>? Changed;

    public void Init(Preferences preferences)
    {
        prefs = preferences;
        Amount = preferences.GetIntInRange(PrefsKey, 0, 0, MaxAmount);
        Changed?.Invoke(Amount);
    }

    public void Earn(int amount) => Set(Amount + amount);

    public bool Pay(int amount)
    {
        if (amount > Amount) return false;
        Set(Amount - amount);
        return true;
    }

    private void Set(int value)
    {
        Amount = value;
        prefs?.SetInt(PrefsKey, value);
        Changed?.Invoke(value);
    }
}
