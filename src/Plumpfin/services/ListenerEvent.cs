namespace Plumpfin.Services;

/// <summary>
/// An ordered list of parameterless listeners, invoked as a whole in the order added.
/// The list is copied on change, so listeners may add or remove listeners while it fires:
/// the firing in progress still runs the listeners it started with, without allocating.
/// </summary>
internal sealed class ListenerEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int Count => listeners.Length;

    public void AddListener(Action listener)
    {
        var grown = new Action[listeners.Length + 1];
        Array.Copy(listeners, grown, listeners.Length);
        grown[^1] = listener;
        listeners = grown;
    }

    /// <summary>Removes the first registration equal to <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int at = Array.IndexOf(listeners, listener);
        if (at < 0) return;
        if (listeners.Length == 1) { listeners = Array.Empty<Action>(); return; }
        var shrunk = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, shrunk, 0, at);
        Array.Copy(listeners, at + 1, shrunk, at, listeners.Length - at - 1);
        listeners = shrunk;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++) current[i]();
    }
}
