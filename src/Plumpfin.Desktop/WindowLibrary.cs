using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>The native window library beside the program: without it the window cannot open (headless runs never load it).</summary>
internal static class WindowLibrary
{
    public static bool CanLoad(out string message)
    {
        message = "";
        // the same search the bindings' own calls make: the program's folder and its native paths first
        if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out _)) return true;
        string file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        message = "the window library (" + file + ", raylib 5.5) is neither beside the program in " + AppContext.BaseDirectory
            + " nor on the library path; this build may have none for the machine (" + RuntimeInformation.RuntimeIdentifier
            + "): put one there, or play with --headless";
        return false;
    }
}
