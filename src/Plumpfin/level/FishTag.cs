using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>How level elements recognise the player's fish: by its object tag.</summary>
internal static class FishTag
{
    /// <summary>The fish's object when <paramref name="other"/> is one of its colliders, else null.</summary>
    public static SceneObject? Of(Collider? other)
    {
        if (other == null) return null;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Plumpfin)) return o;
        // a shape on a child of the fish still belongs to the fish
        var body = other.AttachedBody;
        return body != null && body.SceneObject.CompareTag(Tags.Plumpfin) ? body.SceneObject : null;
    }
}
