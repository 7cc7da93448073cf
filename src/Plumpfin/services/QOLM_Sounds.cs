using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>Plays the game's short sounds by name. (Channels and clips come with the sound bank.)</summary>
public class QOLM_Sounds : Component
{
    public static QOLM_Sounds? Instance { get; private set; }

    public float BGMusicVolume = 0.1f;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this) { Scene.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public void PlaySound(string key, float volume) { }

    public void PlayRandomSound(string key1, string key2, float volume) =>
        PlaySound(Scene.Random.Range(0f, 100f) < 50f ? key1 : key2, volume);
}
