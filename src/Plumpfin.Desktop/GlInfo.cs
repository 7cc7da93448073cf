using System.Runtime.InteropServices;

namespace Plumpfin.Desktop;

/// <summary>Asks the current OpenGL context who draws it (Raylib does not pass the renderer's name on).</summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string, or null where it cannot be read.</summary>
    public static string? RendererName()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
            var getString = (delegate* unmanaged<int, IntPtr>)fn;
            return Marshal.PtrToStringAnsi(getString(GlRenderer));
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    /// <summary>Mesa's CPU rasterisers: llvmpipe, softpipe, swrast.</summary>
    public static bool IsSoftware(string? name) =>
        name != null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase));
}

/// <summary>Whether a window can be opened at all. Raylib's GLFW crashes the process when it finds no X display, so look first.</summary>
internal static unsafe class DisplayProbe
{
    /// <summary>On Linux: can the X display named by DISPLAY be reached? Elsewhere: assume a desktop.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true; // let GLFW judge
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return true;
            var handle = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (handle == IntPtr.Zero)
            {
                reason = "cannot reach the X display " + display;
                return false;
            }
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
