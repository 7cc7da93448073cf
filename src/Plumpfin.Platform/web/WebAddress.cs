namespace Plumpfin.Platform.Web;

/// <summary>Which addresses the game may talk to: https:// anywhere, plain http:// only to this machine.</summary>
public static class WebAddress
{
    /// <summary>Why <paramref name="address"/> may not be used, or null when it may.</summary>
    public static string? Problem(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "must be an absolute http:// or https:// address";
        // a name that merely resolves to this machine does not count: only localhost and loopback addresses
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) return "must be https:// (plain http:// only to this machine)";
        return null;
    }
}
