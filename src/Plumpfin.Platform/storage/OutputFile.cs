using System.Globalization;

namespace Plumpfin.Platform.Storage;

/// <summary>
/// A file written where the player asked (a report, a screenshot): replaced whole through a temporary file beside
/// it, which never stays behind. A symbolic link there is written through (the file it names is replaced, the link
/// stays); a folder there is refused.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Has <paramref name="write"/> write the temporary file it is given (named after the target, ending in
    /// <paramref name="ending"/>), then renames it over the target. False when <paramref name="write"/> says it could
    /// not; throws IOException (a folder in the way, a full disk) or UnauthorizedAccessException.
    /// </summary>
    public static bool Replace(string path, string ending, Func<string, bool> write)
    {
        var target = Target(path);
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = target + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ending;
        try
        {
            if (!write(tmp)) return false;
            File.Move(tmp, target, overwrite: true);
            return true;
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The file that writing to <paramref name="path"/> replaces.</summary>
    private static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        if (new FileInfo(full).LinkTarget != null) full = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        if (Directory.Exists(full)) throw new IOException(path + " is a folder, not a file");
        return full;
    }
}
