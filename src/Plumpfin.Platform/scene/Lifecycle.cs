/*
 * Drives components through creation, enabling, start, per-frame calls and destruction, with flags
 * on each component recording the stages it has passed. Activate adds a component to the live list
 * on its first activation, and the Run passes walk that list by index. Destroys go in two steps:
 * RequestDestroy marks the subtree and queues it, and FlushDestroys tears it down and compacts the
 * list. Entries leave the list only in that flush, so indexes hold while a pass is running.
 */
namespace Plumpfin.Platform.SceneGraph;

/// <summary>Keeps the live components in creation order and calls their lifecycle hooks at the frame's safe points.</summary>
internal sealed class Lifecycle
{
    private readonly Scene scene;
    private readonly List<Component> live = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<SceneObject> destroyWalk = new();
    private bool anyDestroyedComponent;

    public Lifecycle(Scene scene) => this.scene = scene;

    public int Count => live.Count;

    public void Reserve(int components) => live.EnsureCapacity(components);
    public Component this[int i] => live[i];

    public void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            // Set before the hook, so an activation triggered from inside OnCreate does not create
            // the component twice.
            c.Created = true;
            live.Add(c);
            c.OnCreate();
            // OnCreate may have destroyed the component or switched its object off; OnEnabled must
            // not follow then.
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
        // The count is read on each turn because a hook may add components to this same object;
        // those are activated on adding, and their flags make a second call do nothing.
        for (int i = 0; i < components.Count; i++) Activate(components[i]);
    }

    public void DeactivateAll(List<Component> components)
    {
        for (int i = 0; i < components.Count; i++) Deactivate(components[i]);
    }

    private void Deactivate(Component c)
    {
        // OnDisabled only answers an earlier OnEnabled. Routines stop here, but scheduled calls
        // are left alone.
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
        // The count is fixed up front: with 5 live, one added by an OnStart gets index 5 and waits
        // for the next pass.
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            if (!c.Started && c.Runs)
            {
                c.Started = true;
                c.OnStart();
            }
        }
    }

    public void RunUpdates()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            // Started is checked so that a component created after the frame's starts gets no
            // update before its OnStart.
            if (c.Started && c.Runs) c.OnUpdate();
        }
    }

    public void RunLateUpdates()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
            if (c.Started && c.Runs) c.OnLateUpdate();
        }
    }

    public void RunPhysicsSteps()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = live[i];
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
        // Collect lists parents before children, so walking backwards destroys children first:
        // root, A, A1, B is handled as B, A1, A, root.
        for (int i = destroyWalk.Count - 1; i >= 0; i--)
        {
            var o = destroyWalk[i];
            o.IsDestroyed = true;
            foreach (var c in o.ComponentList)
            {
                if (c.Destroyed) continue;
                scene.Scheduler.Cancel(c);
                scene.Routines.StopAll(c);
                // A component that was never activated got no OnCreate, so it gets no OnDestroyed
                // either.
                bool created = c.Created;
                c.Destroyed = true;
                anyDestroyedComponent = true;
                if (created) c.OnDestroyed();
            }
        }
        if (root.Transform.Parent != null) root.Transform.SetParentDetached();
        // Comes last because it clears each object's Scene, which OnDestroyed handlers may still
        // need.
        scene.Forget(destroyWalk);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, into);
    }
}
