/*
 * Holds one node's components and its activity, kept as its own switch (activeSelf) and a cached
 * result that also depends on its ancestors (activeInHierarchy). SetActive goes through
 * HierarchyChanged, and so does a scene when a clone joins; Propagate then walks the subtree and
 * has the scene's Lifecycle switch components on or off. Template objects have no scene, so their
 * flags change without hooks. Component searches skip destroyed components but not inactive
 * objects.
 */
namespace Plumpfin.Platform.SceneGraph;

/// <summary>A node of the scene: name, tag, activity, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for template objects.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Destroy was asked for (it takes effect at the end of the frame) or has happened.</summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Sets the owner before activation, because OnCreate and OnEnabled may run inside this call
    /// and reach the object through it. On an inactive object they wait until it is activated.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (c.SceneObject != null && c.SceneObject != this) throw new InvalidOperationException("component belongs to another object");
        c.SceneObject = this;
        components.Add(c);
        if (Scene != null && activeInHierarchy) Scene.Lifecycle.Activate(c);
        return c;
    }

    /// <summary>
    /// Leaves out activation, so no hook sees a copy whose fields are not filled yet.
    /// </summary>
    internal void AddClonedComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    /// <summary>This object's component or the first found depth-first below it (inactive objects included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends depth-first, parents before children, without clearing the list first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Under an inactive parent only the own switch changes; no hook fires until the parent is
    /// activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        HierarchyChanged(was);
    }

    /// <summary>Recomputes activity for the subtree after a change of own activity or parent; fires enable/disable.</summary>
    internal void HierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = activeSelf && (Transform.Parent?.SceneObject.activeInHierarchy ?? true);
        if (now == wasActiveInHierarchy && now == activeInHierarchy) return;
        Propagate(now);
    }

    private void Propagate(bool now)
    {
        bool before = activeInHierarchy;
        // Set before the hooks run, since Activate and the hooks can read it.
        activeInHierarchy = now;
        if (before != now && Scene != null)
        {
            if (now) Scene.Lifecycle.ActivateAll(components);
            else Scene.Lifecycle.DeactivateAll(components);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            // A child switched off itself stays off with its subtree when the parent comes on.
            child.Propagate(now && child.activeSelf);
        }
    }

    /// <summary>
    /// Sets both flags with no hooks and no walk down the tree; the cloner calls it before the
    /// object has components.
    /// </summary>
    internal void SetActiveSilently(bool self, bool inHierarchy)
    {
        activeSelf = self;
        activeInHierarchy = inHierarchy;
    }

    internal List<Component> ComponentList => components;

    public override string ToString() => Name;
}
