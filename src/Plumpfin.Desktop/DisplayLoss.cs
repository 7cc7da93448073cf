using System.Runtime.InteropServices;

namespace Plumpfin.Desktop;

/// <summary>
/// The X server going away mid-run (the session ended, a virtual screen stopped): Xlib calls the handler set here
/// and then ends the process with status 1, whatever the handler does. It writes what the run must not lose first.
/// </summary>
internal static unsafe class DisplayLoss
{
    private static Action? lost;

    /// <summary>From now on, a lost X connection runs <paramref name="onLost"/> before the process ends (Linux; elsewhere nothing).</summary>
    public static void Watch(Action onLost)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        lost = onLost;
        // the library stays loaded for the handler's sake
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&Lost);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Lost(IntPtr display)
    {
        var then = lost;
        lost = null;
        try { then?.Invoke(); }
        catch (Exception e) { Terminal.Error("Plumpfin: " + e.Message); } // nothing may unwind into Xlib
        return 0;
    }
}
