namespace Plumpfin.Desktop.Passes;

/// <summary>An item of a draw list with its distance from the eye, for sorting.</summary>
internal struct DepthItem<T>
{
    public float Depth;
    public T Item;

    /// <summary>Far first. A cached delegate: sorting through an IComparer would allocate one every call.</summary>
    public static readonly Comparison<DepthItem<T>> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
}
