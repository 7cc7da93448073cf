using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// A component type's static fields (the static delegates its copies schedule with, say) are made the first time
/// one of its copies uses them, which for a broken vase or a finale may be well into a game. Making them for every
/// component type at start-up moves that work to where nothing is measured.
/// </summary>
public static class ComponentStatics
{
    private static bool done;

    /// <summary>Runs the static initialisers of every component type in <paramref name="assemblies"/>; once a process.</summary>
    public static void Prepare(params Assembly[] assemblies)
    {
        if (done) return;
        done = true;
        foreach (var assembly in assemblies)
            foreach (var type in AssemblyTypes.Of(assembly))
                if (!type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type))
                    RuntimeHelpers.RunClassConstructor(type.TypeHandle);
    }
}
