using System.Formats.Tar;
using System.IO.Compression;

namespace Plumpfin.Release;

/// <summary>Packs a folder into a .tar.gz (file modes kept, so programs stay executable) or a .zip.</summary>
public static class Archives
{
    /// <summary>Packs <paramref name="folder"/> under its own name as the archive's one top-level entry.</summary>
    public static void TarGz(string folder, string archive)
    {
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        string root = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        foreach (var path in Entries(folder))
        {
            string name = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (Directory.Exists(path)) tar.WriteEntry(path, name + "/");
            else tar.WriteEntry(path, name);
        }
    }

    public static void Zip(string folder, string archive)
    {
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        string root = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        foreach (var path in Entries(folder))
        {
            if (Directory.Exists(path)) continue;
            zip.CreateEntryFromFile(path, Path.GetRelativePath(root, path).Replace('\\', '/'), CompressionLevel.SmallestSize);
        }
    }

    /// <summary>The folder and everything in it, in ordinal order, so the same input packs the same way.</summary>
    private static List<string> Entries(string folder)
    {
        var all = new List<string> { Path.GetFullPath(folder) };
        all.AddRange(Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(Path.GetFullPath));
        all.Sort(StringComparer.Ordinal);
        return all;
    }
}
