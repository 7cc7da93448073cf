namespace Plumpfin.Services;

/// <summary>A changeable key/value pair; the trees use it as their element, keyed by an int.</summary>
public class Tuple<TKey, TVal>
{
    public TKey key;
    public TVal val;

    public Tuple(TKey _v1, TVal _v2)
    {
        key = _v1;
        val = _v2;
    }

    public override string ToString() => "(" + key + ", " + val + ")";
}
