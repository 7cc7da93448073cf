namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// The listeners of one of the toolkit's ad events, kept in an array with room made ahead: screens subscribe when
/// they ask for an ad and leave when it ends, and a multicast delegate would be made anew at each subscription.
/// Heard in subscription order; a listener added or removed while the event is raised counts from the next raise,
/// and removing takes the last subscription of that handler, as for a delegate.
/// </summary>
internal sealed class AdListeners<T>
{
    private Action<T, AdPlacement>[] items = new Action<T, AdPlacement>[8];
    private Action<T, AdPlacement>[] raising = new Action<T, AdPlacement>[8];
    private int count;
    private bool inRaise;

    public void Add(Action<T, AdPlacement>? listener)
    {
        if (listener == null) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = listener;
    }

    public void Remove(Action<T, AdPlacement>? listener)
    {
        if (listener == null) return;
        for (int i = count - 1; i >= 0; i--)
        {
            if (!items[i].Equals(listener)) continue;
            Array.Copy(items, i + 1, items, i, count - i - 1);
            items[--count] = null!;
            return;
        }
    }

    public void Raise(T network, AdPlacement placement)
    {
        int n = count;
        if (n == 0) return;
        // a raise from inside a listener gets a copy of its own
        var copy = inRaise || raising.Length < n ? new Action<T, AdPlacement>[Math.Max(n, raising.Length)] : raising;
        if (!inRaise) raising = copy;
        Array.Copy(items, copy, n);
        bool outer = !inRaise;
        inRaise = true;
        try
        {
            for (int i = 0; i < n; i++) copy[i](network, placement);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            if (outer) inRaise = false;
        }
    }
}
