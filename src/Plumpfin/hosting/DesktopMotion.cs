using System.ComponentModel;
using System.Diagnostics;

namespace Plumpfin.Hosting;

/// <summary>
/// Asks the desktop whether it turned animations off (GNOME's setting, through gsettings where that exists), off the
/// game's thread and for at most <see cref="TimeoutMs"/>: a slow or missing answer never holds the start.
/// </summary>
internal static class DesktopMotion
{
    public const int TimeoutMs = 1500;

    /// <summary>True: the desktop wants less motion; false: it animates; null: no answer.</summary>
    public static Task<bool?> AskReducedMotion() => Task.Run(Ask);

    /// <summary>gsettings prints "true" or "false" (anything else is no answer).</summary>
    public static bool? Parse(string printed) => printed.Trim() switch { "false" => true, "true" => false, _ => null };

    private static bool? Ask()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var start = new ProcessStartInfo("gsettings") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "get", "org.gnome.desktop.interface", "enable-animations" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return null;
            var printed = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeoutMs))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? Parse(printed.Result) : null;
        }
        // no gsettings on this desktop, or it went away under us
        catch (Exception e) when (e is Win32Exception or InvalidOperationException) { return null; }
    }
}
