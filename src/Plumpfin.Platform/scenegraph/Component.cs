using System.Collections;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Time;

namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// A behaviour on a scene object. Public fields are the scene wiring and are copied when a template is
/// cloned (references into the cloned tree are remapped); private state comes from the constructor.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException("component of a template has no scene");
    public Clock Clock => Scene.Clock;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    /// <summary>The per-frame hooks its type has code in: the frame calls only those.</summary>
    internal readonly FrameHooks Hooks;

    protected Component() => Hooks = Lifecycle.HooksOf(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.Scene?.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && SceneObject.Scene != null && SceneObject.ActiveInHierarchy;

    /// <summary>Gets per-frame calls: active and enabled, and its object not waiting to be destroyed.</summary>
    internal bool Runs => IsActiveAndEnabled && !SceneObject.IsDestroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time. Survives deactivation; cancelled by destroy.</summary>
    public void Invoke(Action action, float seconds) => Scene.Scheduler.Schedule(this, action, seconds);

    /// <summary>
    /// Schedules <paramref name="action"/> called with this component: with a static lambda, a call that every copy
    /// of a template schedules makes no garbage.
    /// </summary>
    public void Invoke(Action<Component> action, float seconds) => Scene.Scheduler.Schedule(this, action, seconds);

    public void CancelInvokes() => Scene.Scheduler.Cancel(this);

    /// <summary>Starts a waiting routine; it runs to its first yield at once. Stopped when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) Scene.Routines.Stop(routine); }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Makes a new component of the same type with the public fields copied (before remapping).</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.enabled = enabled;
        return copy;
    }
}
