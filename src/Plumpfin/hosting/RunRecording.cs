using System.Security.Cryptography;
using System.Text;
using Plumpfin.Platform;
using Plumpfin.Platform.Replay;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Hosting;

/// <summary>
/// What a run's recording needs from the program around it: which build and content it ran, where recordings are
/// kept (runs/last.replay, runs/best.replay in the data folder) and the checks a replay must pass.
/// </summary>
public static class RunRecording
{
    public const string Folder = "runs";
    public const string LastFile = "last.replay";
    public const string BestFile = "best.replay";

    /// <summary>The exact build: the game's and the engine's assemblies (a changed line of code is another build).</summary>
    public static string Build { get; } = typeof(RunRecording).Module.ModuleVersionId.ToString("N")[..12] + "-"
        + typeof(Engine).Module.ModuleVersionId.ToString("N")[..12];

    /// <summary>A hash over every file of the content folder, by path and bytes, in ordinal order.</summary>
    public static string ContentHash(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(contentDir))
        {
            var files = Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories);
            var names = new string[files.Length];
            for (int i = 0; i < files.Length; i++) names[i] = Path.GetRelativePath(contentDir, files[i]).Replace('\\', '/');
            Array.Sort(names, files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length; i++)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(names[i] + "\n"));
                try { hash.AppendData(File.ReadAllBytes(files[i])); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { hash.AppendData("unreadable"u8); }
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..32];
    }

    /// <summary>
    /// Reads the recording to replay into <paramref name="options"/> (the window opens at its size). A recording
    /// that cannot be played, or was made by another build or content, throws <see cref="RecordingException"/>.
    /// </summary>
    public static Recording LoadReplay(LaunchOptions options)
    {
        var file = options.ReplayFile!;
        Recording recording;
        try
        {
            recording = Recording.Decode(RegularFile.ReadAll(file, Recording.MaxFileBytes));
        }
        catch (RecordingException e)
        {
            throw new RecordingException("cannot replay " + file + ": " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException("cannot read the recording " + file + ": " + e.Message);
        }
        var h = recording.Header;
        if (!SameBuild(h))
            throw new RecordingException("cannot replay " + file + ": it was recorded by Plumpfin " + h.Version + " (build " + h.Build
                + "), and this is Plumpfin " + GameVersion.Text + " (build " + Build + ")");
        if (h.ContentHash != ContentHash(options.ResolvedContentDir))
            throw new RecordingException("cannot replay " + file + ": it was recorded with other content than " + options.ResolvedContentDir);
        options.Replay = recording;
        options.Width ??= h.ScreenWidth;
        options.Height ??= h.ScreenHeight;
        return recording;
    }

    /// <summary>Recorded by this very build: only such a recording replays.</summary>
    public static bool SameBuild(RecordingHeader h) => h.Version == GameVersion.Text && h.Build == Build;

    /// <summary>Writes a recording atomically, as the preferences are written; false (and a line in the log) when it could not.</summary>
    public static bool Save(Recording recording, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            new PrefsFile(full).Write(recording.Encode());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("replay: the recording could not be saved to " + path + " (" + e.Message + ")");
            return false;
        }
    }
}
