using System.Collections;
using System.Reflection;

namespace Plumpfin.Platform;

/// <summary>
/// The runtime answers the type casts it cannot settle on the spot (a generic <c>is T</c>, say) from one table
/// shared by the whole process, and doubles that table, up to about 98 KB, on whichever thread overflows it.
/// Which cast tips it over depends on timing (what the tiered JIT has recompiled yet, what other threads cast),
/// so a frame of play would now and then allocate 25 or 49 KB at random. Asking it enough questions once, at
/// start-up, grows it to its largest while nothing is measured; it never shrinks after.
/// </summary>
public static class CastCache
{
    // questions about types that are loaded anyway; each pair takes a slot, a few thousand fill the table
    private static readonly Type[] Targets =
    {
        typeof(IDisposable), typeof(IEnumerable), typeof(ICloneable), typeof(IComparable), typeof(IFormattable),
        typeof(IEquatable<int>), typeof(IEnumerable<object>), typeof(Exception), typeof(Attribute), typeof(Delegate),
        typeof(ValueType), typeof(Stream), typeof(MarshalByRefObject), typeof(Enum),
    };

    private static bool grown;

    /// <summary>Grows the table with questions about the types of <paramref name="assemblies"/>; once a process.</summary>
    public static void Grow(params Assembly[] assemblies)
    {
        if (grown) return;
        grown = true;
        foreach (var assembly in assemblies)
        {
            var types = AssemblyTypes.Of(assembly);
            foreach (var target in Targets)
                foreach (var type in types)
                    target.IsAssignableFrom(type);
        }
    }
}
