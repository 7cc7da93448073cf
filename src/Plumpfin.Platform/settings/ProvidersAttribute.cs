/*
 * Checks the list entry by entry and stops at the first fault, returned as a phrase SettingsLoader
 * logs after the key's name; an empty list passes.
 */
using Plumpfin.Platform.Web;

namespace Plumpfin.Platform.Settings;

/// <summary>Ad providers, each with a name and a web address.</summary>
public sealed class ProvidersAttribute : SettingCheckAttribute
{
    public const int MaxNameLength = 100;

    public override string? Problem(object value)
    {
        foreach (var p in (AdProvider[])value)
        {
            // A null entry stops here, so the checks below can read its members.
            if (p == null || string.IsNullOrWhiteSpace(p.Name)) return "needs a \"Name\" for every provider";
            if (p.Name.Length > MaxNameLength) return "has a \"Name\" longer than " + MaxNameLength + " characters";
            if (p.PrivacyPolicy == null) return "needs a \"PrivacyPolicy\" for " + p.Name;
            if (WebAddress.Problem(p.PrivacyPolicy) is { } why) return "has a \"PrivacyPolicy\" of " + p.Name + " that " + why;
        }
        return null;
    }
}
