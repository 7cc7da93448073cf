using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;

namespace Plumpfin.Services;

/// <summary>A changeable key/value pair; the trees use it as their element, keyed by an int.</summary>
public class Tuple<TKey, TVal>
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public TKey key;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public TVal val;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.Designed)]
    public Tuple(TKey _v1, TVal _v2)
    {
        key = _v1;
        val = _v2;
    }

    public override string ToString() => "(" + key + ", " + val + ")";
}
