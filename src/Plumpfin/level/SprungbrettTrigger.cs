using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>The volume in front of a jump pad: a fish entering or staying in it asks the pad to push.</summary>
public class SprungbrettTrigger : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Sprungbrett? sprungbrett;

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    protected override void OnTriggerStay(Collider other) => Touch(other);

    internal void Touch(Collider other)
    {
        var fish = FishTag.Of(other);
        if (fish != null) sprungbrett?.Trigger(fish);
    }
}
