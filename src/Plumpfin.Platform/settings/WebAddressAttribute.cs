using Plumpfin.Platform.Web;

namespace Plumpfin.Platform.Settings;

/// <summary>An absolute https:// address; plain http:// only to this machine. With <see cref="Optional"/>, empty
/// (the service is not used) is fine too.</summary>
public sealed class WebAddressAttribute : SettingCheckAttribute
{
    public bool Optional { get; init; }

    public override string? Problem(object value) =>
        Optional && ((string)value).Length == 0 ? null : WebAddress.Problem((string)value);
}
