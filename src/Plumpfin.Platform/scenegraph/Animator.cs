namespace Plumpfin.Platform.SceneGraph;

/// <summary>An animation controller reduced to what the game asks of it: named triggers.</summary>
public sealed class Animator : Component
{
    public string? LastTrigger { get; private set; }
    public int TriggerCount { get; private set; }
    public event Action<string>? Triggered;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        Triggered?.Invoke(name);
    }
}
