/*
 * Follows the game manager's currency, looked up anew at each enable.
 */
using Plumpfin.Session;

namespace Plumpfin.Economy;

/// <summary>The session's soft currency.</summary>
public class CurrencyDisplay : CurrencyLabel
{
    protected override Currency? Followed() => GameManager.Instance?.currency;
}
