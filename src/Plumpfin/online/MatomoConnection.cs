using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Online;

/// <summary>The statistics tracker. Its reporting entry point accepts events and sends nothing.</summary>
public class MatomoConnection : Component
{
    public static MatomoConnection? Instance { get; private set; }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this) { Scene.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public static void TrackEvent(string evt, int num) { }
}
