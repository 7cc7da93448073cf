using System.Globalization;

namespace Plumpfin.Platform.Storage;

/// <summary>prefs.json on disk.</summary>
public sealed class PrefsFile : IPrefsFile
{
    private readonly string path;
    // one per process: two copies on one folder (one of them read-only) must never rename each other's half-written file
    private readonly string tmp;
    private readonly string dir;

    public PrefsFile(string path)
    {
        this.path = Path.GetFullPath(path);
        dir = Path.GetDirectoryName(this.path)!;
        tmp = this.path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    }

    public string Name => path;

    /// <summary>Far more than any real preferences; a larger file is not one.</summary>
    public const int MaxBytes = 16 << 20;

    public byte[]? Read()
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        // a folder, a pipe or a device under the name is "cannot be read": it is neither moved nor replaced
        try { return RegularFile.ReadAll(path, MaxBytes); }
        catch (FileNotFoundException) { return null; }
    }

    public string MoveAside()
    {
        var stem = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000) { } // taken meanwhile: next number
        }
    }

    public void RemoveLeftovers()
    {
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + ".tmp-*"))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        try
        {
            using (var h = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(h, data, 0);
                // on the disk before the rename, so that a crash leaves the old file or the new one, never an empty one
                RandomAccess.FlushToDisk(h);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // a full disk leaves a truncated temporary file behind; it is never read, but it takes room
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
