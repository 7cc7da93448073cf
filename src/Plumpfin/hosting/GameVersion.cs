using System.Reflection;

namespace Plumpfin.Hosting;

/// <summary>The build's version, as the project files set it (one number for the game and its server).</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
