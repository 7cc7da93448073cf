using System.Runtime.InteropServices;

namespace Plumpfin.Desktop;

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
        // kept loaded: the window's own start loads it again, and a driver unloaded and reloaded is asking for trouble
        if (ContextProblem(gl) is { } problem)
        {
            message = "no usable OpenGL 3.3 on the X display " + display + " (" + problem + "): " + LikelyCause() + "; --headless needs no window";
            return false;
        }
        return true;
    }

    // GLX numbers for a config and a context as the window asks for them
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1, GlxDoubleBuffer = 5,
        GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12, GlxStencilSize = 13,
        GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxProfileMask = 0x9126, GlxCoreProfile = 0x1;

    private static int xErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }

    /// <summary>
    /// Makes the OpenGL 3.3 core context that the window will make, on a display of its own, and says why not, or null.
    /// A window start that fails there does not come back (the window library crashes on the missing window).
    /// </summary>
    private static string? ContextProblem(IntPtr gl)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try { return ContextProblem(x11, gl); }
        finally { NativeLibrary.Free(x11); }
    }

    private static string? ContextProblem(IntPtr x11, IntPtr gl)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler) || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy))
            return null; // cannot look: let the window try
        var dpy = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (dpy == IntPtr.Zero) return "cannot reach the display";
        var before = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr>)setHandler)(&CountError);
        xErrors = 0;
        try
        {
            int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(dpy);
            int* config = stackalloc int[]
            {
                GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, GlxStencilSize, 8, 0,
            };
            int count = 0;
            var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choose)(dpy, screen, config, &count);
            if (configs == null || count == 0) return "no frame buffer configuration with colour, depth and stencil";
            try
            {
                IntPtr createAddress;
                fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createAddress = ((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
                if (createAddress == IntPtr.Zero) return "the driver cannot make versioned contexts";
                int* attributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxProfileMask, GlxCoreProfile, 0 };
                var context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAddress)(dpy, configs[0], IntPtr.Zero, 1, attributes);
                ((delegate* unmanaged<IntPtr, int, int>)sync)(dpy, 0);
                if (context == IntPtr.Zero || xErrors > 0)
                {
                    if (context != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroy)(dpy, context);
                    return "the driver refused the context";
                }
                ((delegate* unmanaged<IntPtr, IntPtr, void>)destroy)(dpy, context);
                return null;
            }
            finally
            {
                ((delegate* unmanaged<void*, int>)free)(configs);
            }
        }
        finally
        {
            ((delegate* unmanaged<IntPtr, int, int>)sync)(dpy, 0);
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr>)setHandler)((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)before);
            ((delegate* unmanaged<IntPtr, int>)close)(dpy);
        }
    }

    /// <summary>What in the environment most likely took OpenGL away, or what to install.</summary>
    private static string LikelyCause()
    {
        foreach (var name in new[] { "LIBGL_ALWAYS_INDIRECT", "LIBGL_DRIVERS_PATH", "GALLIUM_DRIVER", "MESA_LOADER_DRIVER_OVERRIDE" })
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value)
                return "likely " + name + "=" + value + " in the environment (unset it)";
        return "the OpenGL driver is missing or too old (with Mesa: apt-get install libgl1-mesa-dri)";
    }

    private static string NoDisplay(string why) => "no display to open a window on (" + why + "); try --headless or xvfb-run";
}
