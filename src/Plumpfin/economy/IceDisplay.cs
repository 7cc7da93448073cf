/*
 * Hands its assigned currency to the base label, which asks at each enable; with null the text
 * stays unchanged.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;

namespace Plumpfin.Economy;

/// <summary>The ice currency it is given.</summary>
public class IceDisplay : CurrencyLabel
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Currency? freezerCurrency;

    protected override Currency? Followed() => freezerCurrency;
}
