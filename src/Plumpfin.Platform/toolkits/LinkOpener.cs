namespace Plumpfin.Platform.Toolkits;

/// <summary>Opens links from consent texts (one per scene): always logged, and in the browser it is given, if any.</summary>
public sealed class LinkOpener
{
    /// <summary>Where an allowed link goes after the log; the windowed program gives the desktop's browser, headless runs none.</summary>
    public Action<string>? Browser;

    public void Open(string url)
    {
        // the rule for every address the game uses: https, or plain http to this machine only
        if (Web.WebAddress.Problem(url) is { } why)
        {
            Log.Debug("link: " + url + " is not opened: it " + why);
            return;
        }
        var uri = new Uri(url);
        Log.Debug("link: " + url);
        Browser?.Invoke(uri.AbsoluteUri);
    }

    /// <summary>Opens <paramref name="url"/> in the desktop's browser; the address goes as one argument to its opener, never through a shell.</summary>
    public static void DesktopBrowser(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Debug("link: no browser to open it (" + e.Message + ")");
        }
    }
}
