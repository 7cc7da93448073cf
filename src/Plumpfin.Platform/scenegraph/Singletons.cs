namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// The scene's singletons, one slot per type: the first component to claim its type's slot is the instance, a
/// later copy is refused (and destroys its own object, as the game's singletons do).
/// </summary>
public sealed class Singletons
{
    private readonly Dictionary<Type, Component> slots = new();

    /// <summary>Takes the slot of <typeparamref name="T"/> for <paramref name="component"/>; false when another holds it.</summary>
    public bool Claim<T>(T component) where T : Component
    {
        if (slots.TryGetValue(typeof(T), out var holder)) return holder == component;
        slots[typeof(T)] = component;
        return true;
    }

    /// <summary>Frees the slot if <paramref name="component"/> holds it.</summary>
    public void Release<T>(T component) where T : Component
    {
        if (slots.TryGetValue(typeof(T), out var holder) && holder == component) slots.Remove(typeof(T));
    }

    public T? Get<T>() where T : Component => slots.TryGetValue(typeof(T), out var holder) ? (T)holder : null;

    internal void Clear() => slots.Clear();
}
