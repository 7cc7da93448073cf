using Plumpfin.Level;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Session;

namespace Plumpfin.Gameplay;

/// <summary>This game's rules and the hub of a run. (Being written.)</summary>
public class PlumpfinGameManager : QOLM_SingleGameManager
{
    public enum GameModes { MENU = 0, PLAYING = 1, PAUSE = 2, END = 3, CONSENT = 4, GRACE_PERIOD = 5 }
    public enum CollectibleType { BALLON = 0, STERN = 1, VASE = 2 }

    public static PlumpfinGameManager? Instance { get; private set; }

    public int ScoreBallon = 10, ScoreVase = 5, ScoreStern = 20;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this) { Scene.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public float GetTimePassed() => 0f;
    public void SpawnRisingText(string txt, Transform pos) { }
    public void StartGracePeriod() { }
    public void RegisterEndOfLevel(FinaleStart finaleStart) { }
    public void Collectible(CollectibleType col, Transform trans) { }
    public void AddScore(int sco) { }
    public bool IsTapDown() => false;
    public void EnteredElement() { }
    public void SetGameOver() { }
    public void ReturnToMenu() { }
    public void PauseGame() { }
    public void ResumeGame() { }
    public bool IsInMenu() => true;
    public void SetWaitForConsent() { }
    public void TouchOrMouseDown() { }
    public void SetRespawnPos(Transform t) { }
    public void Respawn() { }
}
