using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>A checkpoint: the first pass raises the flag, says "Checkpoint!" and moves the respawn position here.</summary>
public class CheckpointBlock : Component
{
    /// <summary>Marks the respawn position; hidden from the first frame, only its world position is used.</summary>
    public SceneObject? RespawnPoint;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool HasBeenTriggered;
    /// <summary>Played when the checkpoint is passed (optional).</summary>
    public ParticleEmitter? Particles;
    public SceneObject? Flagge;
    public Transform? TextRise;

    internal bool Triggered => HasBeenTriggered;

    protected override void OnStart()
    {
        RespawnPoint?.SetActive(false);
        Flagge?.SetActive(false);
        HasBeenTriggered = false;
    }

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    internal void Enter(Collider other)
    {
        if (HasBeenTriggered || FishTag.Of(other) == null) return;
        Particles?.Play(true);
        var gm = PlumpfinGameManager.Instance;
        if (TextRise != null) gm?.SpawnRisingText("Checkpoint!", TextRise);
        Flagge?.SetActive(true);
        if (RespawnPoint != null) gm?.SetRespawnPos(RespawnPoint.Transform);
        HasBeenTriggered = true;
    }
}
