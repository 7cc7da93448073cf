/*
 * Describes the release targets and the text players are given for each. The two lists say what is
 * built for, and a Platform derives its archive type, program name, paths and starting
 * instructions from its Os alone; the Rid plays no part in them. Windows and macOS have cases of
 * their own where they differ, and any other value gets the Linux answer, so a new Os member needs
 * each switch and condition checked.
 */
namespace Plumpfin.Release;

public enum Os
{
    Linux,
    Windows,
    MacOs,
}

/// <summary>A platform the game is released for: its runtime identifier and how its archive is laid out.</summary>
public sealed record Platform(string Rid, Os Os)
{
    /// <summary>
    /// Platforms compare by value, so the Linux entries here equal those in Server although they
    /// are separate objects.
    /// </summary>
    public static readonly IReadOnlyList<Platform> Game =
    [
        new("linux-x64", Os.Linux),
        new("linux-arm64", Os.Linux),
        new("win-x64", Os.Windows),
        new("osx-x64", Os.MacOs),
        new("osx-arm64", Os.MacOs),
    ];

    /// <summary>The server runs on Linux machines.</summary>
    public static readonly IReadOnlyList<Platform> Server =
    [
        new("linux-x64", Os.Linux),
        new("linux-arm64", Os.Linux),
    ];

    /// <summary>
    /// Os before "switch" or "==" reads the property, while Os.Windows names the enum member.
    /// </summary>
    public string ArchiveExtension => Os == Os.Windows ? ".zip" : ".tar.gz";

    public string Executable(string name) => Os == Os.Windows ? name + ".exe" : name;

    /// <summary>Where the game keeps its progress here (the program's data-folder rule), as a player reads it.</summary>
    public string DataFolder => Os switch
    {
        Os.Windows => @"%APPDATA%\Plumpfin",
        Os.MacOs => "~/Library/Application Support/Plumpfin",
        _ => "$XDG_DATA_HOME/Plumpfin, or ~/.local/share/Plumpfin when XDG_DATA_HOME is not set",
    };

    /// <summary>
    /// Repeats the folders of DataFolder as separate text; change both together.
    /// </summary>
    public string LogFile => Os switch
    {
        Os.Windows => @"%APPDATA%\Plumpfin\log.txt",
        Os.MacOs => "~/Library/Application Support/Plumpfin/log.txt",
        _ => "~/.local/share/Plumpfin/log.txt (or $XDG_DATA_HOME/Plumpfin/log.txt)",
    };

    /// <summary>
    /// The folder is the name without extension: the Linux text adds .tar.gz for the archive and
    /// uses the bare name for the unpacked folder, as Archives.TarGz lays it out. The macOS text
    /// does not use it.
    /// </summary>
    public string HowToStart(string folder) => Os switch
    {
        Os.Windows =>
            "Unpack the zip anywhere and double-click Plumpfin.Desktop.exe in the " + folder + " folder.\n" +
            "Windows may warn that the program is from an unknown publisher (it is not signed): choose\n" +
            "\"More info\", then \"Run anyway\".",
        Os.MacOs =>
            "Unpack the archive and move Plumpfin.app to your Applications folder. The app is not signed, so\n" +
            "the first time macOS refuses to open it: Control-click (or right-click) Plumpfin.app, choose Open,\n" +
            "then Open again in the dialog; after that it opens normally. If macOS says the app is damaged,\n" +
            "run in Terminal:  xattr -dr com.apple.quarantine /Applications/Plumpfin.app",
        _ =>
            "  tar -xzf " + folder + ".tar.gz\n" +
            "  ./" + folder + "/Plumpfin.Desktop\n" +
            "To add it to your application menu with its icon: ./" + folder + "/install-desktop-entry.sh\n" +
            "It needs an X desktop (Wayland's XWayland will do) with OpenGL 3.3.",
    };
}
