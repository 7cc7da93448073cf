using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Online;

/// <summary>The statistics tracker. Its reporting entry point accepts events and sends nothing.</summary>
public class MatomoConnection : Component
{
    public static MatomoConnection? Instance => Scene.Current?.Singletons.Get<MatomoConnection>();

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    public static void TrackEvent(string evt, int num) { }
}
