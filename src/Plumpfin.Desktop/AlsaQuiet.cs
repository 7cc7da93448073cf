using System.Runtime.InteropServices;

namespace Plumpfin.Desktop;

/// <summary>
/// ALSA prints some 35 lines to stderr when a machine has no sound card, before the device search even reports back;
/// the game says it in its own one line. Its error handler is replaced with one that drops them.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        // the audio backend opens the same library by this name, so the handler is the one it reports through
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Drop);
        // the library stays loaded: the handler must outlive every call into it
    }

    // (file, line, function, err, fmt, ...): the variadic rest is never read, which the C calling convention allows
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
