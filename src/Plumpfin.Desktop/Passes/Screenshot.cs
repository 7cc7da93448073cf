using Plumpfin.Platform.Storage;
using Raylib_cs;

namespace Plumpfin.Desktop.Passes;

/// <summary>Saves what the screen's frame holds now as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Writes the drawn frame to exactly <paramref name="path"/>; false (and said why) when it could not.</summary>
    public static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Raylib picks the format by extension: write a .png, then move it to the name asked for
            return OutputFile.Replace(path, ".png", tmp => Raylib.ExportImage(image, tmp));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Error("Plumpfin: screenshot: " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
