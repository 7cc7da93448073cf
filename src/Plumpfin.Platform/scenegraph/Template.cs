namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// A prefab: an object tree outside any scene. Cloning it with <see cref="Scene.Instantiate(Template, Transform?)"/>
/// makes live copies; the template itself never runs.
/// </summary>
public sealed class Template
{
    public Template(string name) => Root = new SceneObject(name, null);

    public string Name => Root.Name;
    public SceneObject Root { get; }

    /// <summary>Adds an object under <paramref name="parent"/> (the root when null) inside this template.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, null);
        o.Transform.SetParent(parent ?? Root.Transform, false);
        return o;
    }

    public override string ToString() => Name;
}
