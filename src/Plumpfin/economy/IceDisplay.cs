namespace Plumpfin.Economy;

/// <summary>The ice currency it is given.</summary>
public class IceDisplay : CurrencyLabel
{
    public Currency? freezerCurrency;

    protected override Currency? Followed() => freezerCurrency;
}
