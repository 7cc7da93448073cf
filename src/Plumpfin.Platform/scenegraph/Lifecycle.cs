using System.Collections.Concurrent;
using System.Reflection;

namespace Plumpfin.Platform.SceneGraph;

/// <summary>Keeps the live components in creation order and calls their lifecycle hooks at the frame's safe points.</summary>
/// <remarks>
/// Most live components (a wall, a decoration) have no per-frame or per-step code: each pass walks only the
/// components whose type overrides its hook, so an object that does nothing costs nothing per frame.
/// </remarks>
internal sealed class Lifecycle
{
    private readonly Scene scene;
    private readonly List<Component> live = new();
    // the live components with a start, frame, late or step hook, each in creation order
    private readonly List<Component> starting = new();
    private readonly List<Component> updating = new();
    private readonly List<Component> lateUpdating = new();
    private readonly List<Component> stepping = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<SceneObject> destroyWalk = new();
    private bool anyDestroyedComponent;

    public Lifecycle(Scene scene) => this.scene = scene;

    public int Count => live.Count;

    public void Reserve(int components)
    {
        live.EnsureCapacity(components);
        starting.EnsureCapacity(components);
        updating.EnsureCapacity(components);
        lateUpdating.EnsureCapacity(components);
        stepping.EnsureCapacity(components);
    }
    public Component this[int i] => live[i];

    public void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            live.Add(c);
            var hooks = c.Hooks;
            if (hooks != FrameHooks.None) starting.Add(c);
            if ((hooks & FrameHooks.Update) != 0) updating.Add(c);
            if ((hooks & FrameHooks.LateUpdate) != 0) lateUpdating.Add(c);
            if ((hooks & FrameHooks.PhysicsStep) != 0) stepping.Add(c);
            c.OnCreate();
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        // an object waiting to be destroyed (a refused second singleton, say) is not switched on
        if (c.Enabled && !c.EnabledCalled && !c.SceneObject.IsDestroyed)
        {
            c.EnabledCalled = true;
            c.OnEnabled();
        }
    }

    public void ActivateAll(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++) Activate(components[i]);
    }

    public void DeactivateAll(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++) Deactivate(components[i]);
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        scene.Routines.StopAll(c);
        c.OnDisabled();
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || c.Destroyed) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    public void RunStarts()
    {
        int n = starting.Count;
        for (int i = 0; i < n; i++)
        {
            var c = starting[i];
            if (!c.Started && c.Runs)
            {
                c.Started = true;
                c.OnStart();
            }
        }
    }

    public void RunUpdates()
    {
        int n = updating.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updating[i];
            if (c.Started && c.Runs) c.OnUpdate();
        }
    }

    public void RunLateUpdates()
    {
        int n = lateUpdating.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdating[i];
            if (c.Started && c.Runs) c.OnLateUpdate();
        }
    }

    public void RunPhysicsSteps()
    {
        int n = stepping.Count;
        for (int i = 0; i < n; i++)
        {
            var c = stepping[i];
            if (c.Started && c.Runs) c.OnPhysicsStep();
        }
    }

    public void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDoomed(o);
        pendingDestroy.Add(o);
    }

    // the whole subtree waits for the end of the frame: none of it gets another per-frame call
    private static void MarkDoomed(SceneObject o)
    {
        o.IsDestroyed = true;
        for (int i = 0; i < o.Transform.ChildCount; i++) MarkDoomed(o.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Applies the destroys asked for during the frame.</summary>
    public void FlushDestroys()
    {
        // destroys asked for by OnDestroyed handlers land in the same flush
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
        if (anyDestroyedComponent)
        {
            live.RemoveAll(static c => c.Destroyed);
            starting.RemoveAll(static c => c.Destroyed);
            updating.RemoveAll(static c => c.Destroyed);
            lateUpdating.RemoveAll(static c => c.Destroyed);
            stepping.RemoveAll(static c => c.Destroyed);
            anyDestroyedComponent = false;
        }
    }

    public void DestroyNow(SceneObject root)
    {
        root.IsDestroyed = true;
        destroyWalk.Clear();
        Collect(root, destroyWalk);
        bool wasActive = root.ActiveInHierarchy;
        // deactivate first so colliders leave the world and routines stop, then destroy bottom-up
        if (wasActive)
            for (int i = 0; i < destroyWalk.Count; i++) DeactivateAll(destroyWalk[i].ComponentList);
        for (int i = destroyWalk.Count - 1; i >= 0; i--)
        {
            var o = destroyWalk[i];
            o.IsDestroyed = true;
            foreach (var c in o.ComponentList)
            {
                if (c.Destroyed) continue;
                scene.Scheduler.Cancel(c);
                scene.Routines.StopAll(c);
                bool created = c.Created;
                c.Destroyed = true;
                anyDestroyedComponent = true;
                if (created) c.OnDestroyed();
            }
        }
        if (root.Transform.Parent != null) root.Transform.SetParentDetached();
        scene.Forget(destroyWalk);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, into);
    }

    // found once per type; scenes on several threads (the tests) share it
    private static readonly ConcurrentDictionary<Type, FrameHooks> HooksByType = new();

    /// <summary>Which of the start, frame, late and step hooks a component type (or a base of it) overrides.</summary>
    internal static FrameHooks HooksOf(Type type) => HooksByType.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnStart)) ? FrameHooks.Start : 0)
        | (Overrides(t, nameof(Component.OnUpdate)) ? FrameHooks.Update : 0)
        | (Overrides(t, nameof(Component.OnLateUpdate)) ? FrameHooks.LateUpdate : 0)
        | (Overrides(t, nameof(Component.OnPhysicsStep)) ? FrameHooks.PhysicsStep : 0));

    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
