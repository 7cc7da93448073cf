using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;

namespace Plumpfin.Services;

/// <summary>Listener lists under keys of type <typeparamref name="T"/>; a listener is held at most once per key.</summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_EventQueue<T> where T : notnull
{
    private readonly Dictionary<T, ListenerEvent> eventDictionary;

    public QOLM_EventQueue() => eventDictionary = new Dictionary<T, ListenerEvent>();

    public void TriggerEvent(T eventName)
    {
        if (eventDictionary.TryGetValue(eventName, out var evt)) evt.Invoke();
    }

    /// <summary>Adds the listener at the end; one already registered under the key moves to the end.</summary>
    public void StartListening(T eventName, Action listener)
    {
        if (!eventDictionary.TryGetValue(eventName, out var evt))
        {
            evt = new ListenerEvent();
            eventDictionary.Add(eventName, evt);
        }
        evt.RemoveListener(listener);
        evt.AddListener(listener);
    }

    public void StopListening(T eventName, Action listener)
    {
        if (eventDictionary.TryGetValue(eventName, out var evt)) evt.RemoveListener(listener);
    }

    /// <summary>Drops every listener of the key; the key's (now empty) list is kept for reuse.</summary>
    internal void ClearEventListeners(T eventName)
    {
        if (eventDictionary.TryGetValue(eventName, out var evt)) evt.RemoveAllListeners();
    }
}
