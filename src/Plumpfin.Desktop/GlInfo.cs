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

/// <summary>
/// Whether a window can be opened at all. Raylib's GLFW crashes the process when it finds no X display, or a display
/// without OpenGL (an X server without GLX), so look first.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>On Linux: can the X display named by DISPLAY be reached, and does it speak OpenGL? Elsewhere: assume a desktop.</summary>
    public static bool CanOpenWindow(out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            message = NoDisplay("DISPLAY is not set");
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // let GLFW judge
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
                return true;
            var handle = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (handle == IntPtr.Zero)
            {
                message = NoDisplay("cannot reach the X display " + display);
                return false;
            }
            try
            {
                int opcode, evt, err;
                fixed (byte* glx = "GLX\0"u8)
                    if (((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(handle, glx, &opcode, &evt, &err) == 0)
                    {
                        message = "the X display " + display + " has no OpenGL (its X server lacks the GLX extension): use a desktop with "
                            + "OpenGL 3.3, or start Xvfb without '-extension GLX' (with Mesa: apt-get install libgl1-mesa-dri); --headless needs no window";
                        return false;
                    }
            }
            finally
            {
                ((delegate* unmanaged<IntPtr, int>)close)(handle);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            message = "no OpenGL library (libGL.so.1) on this machine: install one (apt-get install libgl1 libgl1-mesa-dri); --headless needs no window";
            return false;
        }
        NativeLibrary.Free(gl);
        return true;
    }

    private static string NoDisplay(string why) => "no display to open a window on (" + why + "); try --headless or xvfb-run";
}
