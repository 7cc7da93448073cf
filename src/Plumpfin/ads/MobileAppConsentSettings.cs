using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;

namespace Plumpfin.Ads;

/// <summary>The player's consent as stored: three statuses, kept as compact JSON under <see cref="PrefKeys.GdprAppConsent"/>.</summary>
public sealed class MobileAppConsentSettings
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ConsentStatus advertisingConsent = ConsentStatus.Unknown;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ConsentStatus notificationConsent = ConsentStatus.Unknown;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ConsentStatus analyticsConsent = ConsentStatus.Unknown;

    public override string ToString() =>
        "{\"advertisingConsent\":" + Num(advertisingConsent) + ",\"notificationConsent\":" + Num(notificationConsent)
        + ",\"analyticsConsent\":" + Num(analyticsConsent) + "}";

    private static string Num(ConsentStatus s) => ((int)s).ToString(CultureInfo.InvariantCulture);

    public void Save(string key) => Scene.Current?.Prefs.SetString(key, ToString());

    /// <summary>
    /// The stored record, or null when none is stored. A stored text that is not a JSON object of statuses 0–2 is
    /// logged and counts as none, so the player is asked again rather than held to a choice that cannot be read.
    /// </summary>
    public static MobileAppConsentSettings? LoadDemoAppConsent()
    {
        var prefs = Scene.Current?.Prefs;
        if (prefs == null) return null;
        var text = prefs.GetString(PrefKeys.GdprAppConsent, "");
        if (string.IsNullOrEmpty(text)) return null;
        var parsed = Parse(text, out var problem);
        if (parsed == null) Log.Debug("consent: the stored record under " + PrefKeys.GdprAppConsent + " " + problem + "; asking again");
        return parsed;
    }

    /// <summary>The record in <paramref name="json"/>; members that are missing stay unknown, unknown members are ignored.</summary>
    public static MobileAppConsentSettings? Parse(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "is not a JSON object";
                return null;
            }
            var r = new MobileAppConsentSettings();
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (!TryName(m, out var name))
                {
                    Log.Debug("consent: the stored record under " + PrefKeys.GdprAppConsent + " holds a member whose name is damaged text (" + m.Value.GetRawText() + "); skipped");
                    continue;
                }
                if (name is not ("advertisingConsent" or "notificationConsent" or "analyticsConsent")) continue;
                if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out int v) || v < 0 || v > 2)
                {
                    problem = "holds " + name + " = " + m.Value.GetRawText() + ", not a status 0-2";
                    return null;
                }
                var s = (ConsentStatus)v;
                if (name == "advertisingConsent") r.advertisingConsent = s;
                else if (name == "notificationConsent") r.notificationConsent = s;
                else r.analyticsConsent = s;
            }
            return r;
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON (" + e.Message + ")";
            return null;
        }
    }

    // a lone surrogate escape ("\\ud800") cannot become a string
    private static bool TryName(JsonProperty m, out string name)
    {
        try
        {
            name = m.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    public static void SaveDemoAppConsent(MobileAppConsentSettings? consent)
    {
        if (consent == null) return;
        consent.Save(PrefKeys.GdprAppConsent);
        Log.Debug(" -------------------------------- " + PrefKeys.GdprAppConsent);
    }

    public static void ApplyDemoAppConsent(MobileAppConsentSettings? consent) => ConsentDialogue.ApplyConsent(consent);
}
