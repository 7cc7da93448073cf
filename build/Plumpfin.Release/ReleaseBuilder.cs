/*
 * Turns the repository's projects into release archives. Build clears a staging folder, then for
 * each chosen platform publishes into a folder of its own there, adds the texts, licences and
 * platform files, and packs that folder into the output folder. The order matters: publishing
 * creates the folder that the later steps write to, and packing comes last because it takes the
 * folder as it stands. The steps share the paths and the icon set in the constructor, and a failed
 * publish throws, which ends the whole build.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Plumpfin.Release;

/// <summary>
/// Publishes the game for every platform and the server for Linux, self-contained and compiled ahead of time, and
/// packs each with what a player or an operator needs beside the program.
/// </summary>
public sealed class ReleaseBuilder
{
    private readonly string repo;
    private readonly string output;
    private readonly string staging;
    private readonly string files;
    private readonly byte[] iconPng;

    /// <summary>
    /// Both paths should be full ones: dotnet runs with the repository as its working folder, so a
    /// relative output would mean one folder to it and another to the file calls here.
    /// </summary>
    public ReleaseBuilder(string repo, string output)
    {
        this.repo = repo;
        this.output = output;
        staging = Path.Combine(output, ".staging");
        files = Path.Combine(AppContext.BaseDirectory, "files");
        // Painted and encoded once, since the Linux picture, the macOS icon file and the largest
        // Windows icon use the same 256-pixel PNG.
        iconPng = Png.Encode(256, 256, IconPainter.Paint(256));
    }

    /// <summary>
    /// The text goes into archive names, the readmes, Info.plist and the Windows version block; an
    /// assembly without the attribute gives "0.0.0".
    /// </summary>
    public static string Version { get; } =
        typeof(ReleaseBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>Builds the asked archives; returns their paths.</summary>
    public List<string> Build(IReadOnlyCollection<string>? onlyRids, bool withServer)
    {
        Directory.CreateDirectory(output);
        // Leftovers from a run that failed must go: File.Copy throws when its target exists, and
        // old files would be packed with the new.
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        var archives = new List<string>();
        foreach (var platform in Platform.Game)
            if (onlyRids == null || onlyRids.Contains(platform.Rid)) archives.Add(BuildGame(platform));
        // The same RIDs choose the servers, so a RID found only among the game platforms gives no
        // server archive.
        if (withServer)
            foreach (var platform in Platform.Server)
                if (onlyRids == null || onlyRids.Contains(platform.Rid)) archives.Add(BuildServer(platform));
        // Reached only when every asked archive was made; after an exception the folder stays
        // until the next run clears it.
        Directory.Delete(staging, recursive: true);
        return archives;
    }

    private string BuildGame(Platform platform)
    {
        // With version 1.2.0 and RID linux-x64 this gives plumpfin-1.2.0-linux-x64, used for both
        // the folder and the archive's base name.
        string name = "plumpfin-" + Version + "-" + platform.Rid;
        string top = Path.Combine(staging, name);
        // on macOS the program lives inside the app bundle; everything it reads sits beside it there
        string program = platform.Os == Os.MacOs ? Path.Combine(top, "Plumpfin.app", "Contents", "MacOS") : top;
        // Creates top and, on macOS, Contents as well, which the writes below rely on.
        Publish(Path.Combine(repo, "src", "Plumpfin.Desktop", "Plumpfin.Desktop.csproj"), platform, program);

        File.WriteAllText(Path.Combine(top, "README.txt"), PlayerReadme(platform, name));
        CopyLicences(top, server: false);
        switch (platform.Os)
        {
            case Os.Linux:
                File.WriteAllBytes(Path.Combine(top, "plumpfin.png"), iconPng);
                File.Copy(Path.Combine(files, "plumpfin.desktop"), Path.Combine(top, "plumpfin.desktop"));
                CopyExecutable(Path.Combine(files, "install-desktop-entry.sh"), Path.Combine(top, "install-desktop-entry.sh"));
                break;
            case Os.MacOs:
                string contents = Path.Combine(top, "Plumpfin.app", "Contents");
                File.WriteAllText(Path.Combine(contents, "Info.plist"), File.ReadAllText(Path.Combine(files, "Info.plist")).Replace("{VERSION}", Version));
                Directory.CreateDirectory(Path.Combine(contents, "Resources"));
                File.WriteAllBytes(Path.Combine(contents, "Resources", "Plumpfin.icns"), IconFiles.Icns(iconPng));
                break;
            case Os.Windows:
                var icons = new List<(int, byte[])>();
                // Each small size is painted anew rather than scaled from the large one; 256 is
                // added last, as Apply asks.
                foreach (int size in new[] { 16, 32, 48 }) icons.Add((size, Png.Encode(size, size, IconPainter.Paint(size))));
                icons.Add((256, iconPng));
                // Rewrites the published program in place, so it has to come before Pack.
                WindowsResources.Apply(Path.Combine(program, "Plumpfin.Desktop.exe"), icons, Version, "Plumpfin", "Plumpfin, a one-finger arcade game");
                break;
        }
        return Pack(platform, top, name);
    }

    private string BuildServer(Platform platform)
    {
        string name = "plumpfin-server-" + Version + "-" + platform.Rid;
        string top = Path.Combine(staging, name);
        Publish(Path.Combine(repo, "server", "Plumpfin.Server", "Plumpfin.Server.csproj"), platform, top);
        File.WriteAllText(Path.Combine(top, "README.txt"), File.ReadAllText(Path.Combine(files, "server", "README-server.txt")).Replace("{VERSION}", Version));
        foreach (var file in new[] { "plumpfin-server.service", "nginx-plumpfin.conf", "Caddyfile" })
            File.Copy(Path.Combine(files, "server", file), Path.Combine(top, file));
        CopyLicences(top, server: true);
        return Pack(platform, top, name);
    }

    private string Pack(Platform platform, string top, string name)
    {
        // The extension comes from Platform and the format from the test below; the two have to
        // agree.
        string archive = Path.Combine(output, name + platform.ArchiveExtension);
        if (platform.Os == Os.Windows) Archives.Zip(top, archive);
        else Archives.TarGz(top, archive);
        // MB are millions of bytes: 12,345,678 bytes print as 12.3.
        Console.WriteLine(archive + " (" + (new FileInfo(archive).Length / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB)");
        return archive;
    }

    /// <summary>A self-contained publish compiled ahead of time for the target, without debug files.</summary>
    private void Publish(string project, Platform platform, string into)
    {
        Directory.CreateDirectory(into);
        Run("dotnet", "publish", project, "-c", "Release", "-r", platform.Rid, "--self-contained", "true", "-o", into,
            "-p:PublishReadyToRun=true", "-p:DebugType=none", "-p:DebugSymbols=false",
            // the game's build writes its ahead-of-time images into its own output; a publish makes its own
            "-p:CompileAheadOfTime=false",
            // each target's intermediate files apart, so that no platform's build reads another's
            "-p:AppendRuntimeIdentifierToOutputPath=true", "--nologo", "-v", "quiet");
        // The switches above govern the debug files of projects compiled here; packages can still
        // bring .pdb files of their own.
        foreach (var pdb in Directory.EnumerateFiles(into, "*.pdb", SearchOption.AllDirectories)) File.Delete(pdb);
    }

    private string PlayerReadme(Platform platform, string folder) =>
        File.ReadAllText(Path.Combine(files, "README-player.txt"))
            .Replace("{VERSION}", Version)
            .Replace("{START}", platform.HowToStart(folder))
            .Replace("{DATA}", platform.DataFolder)
            .Replace("{LOG}", platform.LogFile);

    private void CopyLicences(string top, bool server)
    {
        string licences = Path.Combine(top, "licenses");
        Directory.CreateDirectory(licences);
        // the .NET runtime's own licence and notices, as the SDK that built this release carries them
        string dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        // Three folders up from ROOT/shared/Microsoft.NETCore.App/VERSION, where the runtime
        // running this program lies, is ROOT. If either of these two is missing, only a notice is
        // printed, while the plain File.Copy calls below throw.
        CopyIfThere(Path.Combine(dotnetRoot, "LICENSE.txt"), Path.Combine(licences, "dotnet-LICENSE.txt"));
        CopyIfThere(Path.Combine(dotnetRoot, "ThirdPartyNotices.txt"), Path.Combine(licences, "dotnet-THIRD-PARTY-NOTICES.txt"));
        if (server)
        {
            File.Copy(Path.Combine(files, "licenses", "server-libraries.txt"), Path.Combine(licences, "server-libraries.txt"));
            File.Copy(Path.Combine(files, "licenses", "Apache-2.0.txt"), Path.Combine(licences, "Apache-2.0.txt"));
            return;
        }
        File.Copy(Path.Combine(files, "licenses", "zlib-raylib.txt"), Path.Combine(licences, "raylib-and-Raylib-cs.txt"));
        File.Copy(Path.Combine(files, "licenses", "MS-PL-Aether.Physics2D.txt"), Path.Combine(licences, "Aether.Physics2D.txt"));
        File.Copy(Path.Combine(repo, "content", "fonts", "LICENSE-DejaVu.txt"), Path.Combine(licences, "DejaVu-fonts.txt"));
    }

    private static void CopyIfThere(string from, string to)
    {
        if (File.Exists(from)) File.Copy(from, to);
        else Console.Error.WriteLine("release: " + from + " not found; " + Path.GetFileName(to) + " left out");
    }

    private static void CopyExecutable(string from, string to)
    {
        File.Copy(from, to);
        // The mode is rwxr-xr-x (755). .NET does not support this call on Windows and throws
        // there, hence the test.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(to, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    private void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = repo };
        // Added one by one, the arguments are quoted as needed, so a path with spaces stays one
        // argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        p.WaitForExit();
        // Program.cs catches this exception, prints its message and ends with status 1.
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed with status " + p.ExitCode);
    }
}
