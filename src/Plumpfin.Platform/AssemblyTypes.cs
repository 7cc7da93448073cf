using System.Reflection;

namespace Plumpfin.Platform;

internal static class AssemblyTypes
{
    /// <summary>The types of <paramref name="assembly"/> that load (all of them, unless a dependency is missing).</summary>
    public static Type[] Of(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return Array.FindAll(e.Types, t => t != null)!; }
    }
}
