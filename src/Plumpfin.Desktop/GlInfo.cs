using System.Runtime.InteropServices;

namespace Plumpfin.Desktop;

/// <summary>Asks the current OpenGL context who draws it (Raylib does not pass the renderer's name on).</summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;

    private static string Library => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>
    /// glFlush, which hands what is queued to the driver without waiting for it (a CPU rasteriser starts on it), or
    /// null where it cannot be found. The library stays loaded: the window's own loader holds it anyway.
    /// </summary>
    public static delegate* unmanaged<void> Flush()
    {
        if (!NativeLibrary.TryLoad(Library, out var handle)) return null;
        if (NativeLibrary.TryGetExport(handle, "glFlush", out var fn)) return (delegate* unmanaged<void>)fn;
        NativeLibrary.Free(handle);
        return null;
    }

    /// <summary>The GL_RENDERER string, or null where it cannot be read.</summary>
    public static string? RendererName()
    {
        if (!NativeLibrary.TryLoad(Library, out var handle)) return null;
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
