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
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib picks the format by extension: write a .png, then move it to the name asked for
            var tmp = full + ".tmp.png";
            bool ok = Raylib.ExportImage(image, tmp);
            if (ok) File.Move(tmp, full, overwrite: true);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Plumpfin: screenshot: " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
