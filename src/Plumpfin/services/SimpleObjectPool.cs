using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>
/// Clones of one template, handed out and taken back so that short-lived objects are reused rather than
/// created and destroyed. Free objects are handed out longest-free first; the pool clones when it runs dry.
/// </summary>
public class SimpleObjectPool
{
    public delegate void MyFunction(SceneObject o);

    private readonly LinkedList<SceneObject> freeObjects = new();
    private readonly LinkedList<SceneObject> reservedObjects = new();
    public Template Template;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Transform? parentTrans;
    private readonly Scene scene;

    /// <summary>Clones <paramref name="pref"/> <paramref name="initNum"/> times under <paramref name="tran"/>, in its scene.</summary>
    public SimpleObjectPool(int initNum, Template pref, Transform tran)
        : this(initNum, pref, tran, tran.SceneObject.Scene ?? throw new ArgumentException("the parent is not in a scene", nameof(tran)))
    {
    }

    /// <summary>As above, for clones at the top of <paramref name="inScene"/> when <paramref name="tran"/> is null.</summary>
    public SimpleObjectPool(int initNum, Template pref, Transform? tran, Scene inScene)
    {
        Template = pref;
        parentTrans = tran;
        scene = inScene;
        for (int i = 0; i < initNum; i++)
        {
            var clone = scene.Instantiate(Template, parentTrans);
            freeObjects.AddLast(clone);
            clone.SetActive(false);
        }
    }

    public SceneObject GetOneObject()
    {
        // a free object destroyed behind the pool's back (with its parent, say) cannot be reused
        while (freeObjects.First is { } stale && stale.Value.IsDestroyed) freeObjects.RemoveFirst();

        if (freeObjects.First == null) freeObjects.AddLast(scene.Instantiate(Template, parentTrans));
        // move the list node itself, so that reuse allocates nothing
        var node = freeObjects.First!;
        freeObjects.RemoveFirst();
        reservedObjects.AddLast(node);
        node.Value.SetActive(true);
        return node.Value;
    }

    /// <summary>Deactivates <paramref name="g"/> and lists it as free. A second return of the same object is ignored.</summary>
    public void ReturnObject(SceneObject? g)
    {
        if (g == null) return;
        g.SetActive(false);
        var node = reservedObjects.Find(g);
        if (node != null)
        {
            reservedObjects.Remove(node);
            freeObjects.AddLast(node);
            return;
        }
        // listing it twice would hand the same object to two users later
        if (freeObjects.Contains(g)) return;
        freeObjects.AddLast(g);
    }

    /// <summary>Calls <paramref name="f"/> on every free object, longest-free first; handed-out objects are not visited.</summary>
    public void ForEachObj(MyFunction f)
    {
        for (var node = freeObjects.First; node != null;)
        {
            var next = node.Next;
            f(node.Value);
            node = next;
        }
    }
}
