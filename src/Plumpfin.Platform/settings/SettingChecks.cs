using System.Globalization;
using Plumpfin.Platform.Web;

namespace Plumpfin.Platform.Settings;

/// <summary>What a setting's value must be beyond its type; <see cref="Problem"/> says why a value is not, or null.</summary>
[AttributeUsage(AttributeTargets.Field)]
public abstract class SettingCheckAttribute : Attribute
{
    public abstract string? Problem(object value);
}

/// <summary>A number from Min to Max, both included.</summary>
public sealed class RangeAttribute : SettingCheckAttribute
{
    public RangeAttribute(double min, double max) { Min = min; Max = max; }

    public double Min { get; }
    public double Max { get; }

    public override string? Problem(object value)
    {
        double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        return v >= Min && v <= Max ? null
            : "must be from " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>An absolute https:// address; plain http:// only to this machine. With <see cref="Optional"/>, empty
/// (the service is not used) is fine too.</summary>
public sealed class WebAddressAttribute : SettingCheckAttribute
{
    public bool Optional { get; init; }

    public override string? Problem(object value) =>
        Optional && ((string)value).Length == 0 ? null : WebAddress.Problem((string)value);
}

/// <summary>A text that is not empty.</summary>
public sealed class TextAttribute : SettingCheckAttribute
{
    public override string? Problem(object value) => string.IsNullOrWhiteSpace((string)value) ? "must not be empty" : null;
}

/// <summary>A list of at most Count entries, checked before the list is read: every entry costs the consent text its layout.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MaxItemsAttribute(int count) : Attribute
{
    public int Count { get; } = count;
}

/// <summary>Ad providers, each with a name and a web address.</summary>
public sealed class ProvidersAttribute : SettingCheckAttribute
{
    public const int MaxNameLength = 100;

    public override string? Problem(object value)
    {
        foreach (var p in (AdProvider[])value)
        {
            if (p == null || string.IsNullOrWhiteSpace(p.Name)) return "needs a \"Name\" for every provider";
            if (p.Name.Length > MaxNameLength) return "has a \"Name\" longer than " + MaxNameLength + " characters";
            if (p.PrivacyPolicy == null) return "needs a \"PrivacyPolicy\" for " + p.Name;
            if (WebAddress.Problem(p.PrivacyPolicy) is { } why) return "has a \"PrivacyPolicy\" of " + p.Name + " that " + why;
        }
        return null;
    }
}
