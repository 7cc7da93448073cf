/*
 * Gives every hook an empty default, so a game overrides only what it needs; GameManager calls
 * them as the session changes state, and UpdateFrame on each update, menu included.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Session;

/// <summary>The contract a concrete game implements for the session shell.</summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public abstract class QOLM_SingleGameManager : Component
{
    protected QOLM_SingleGameManager() { }

    public virtual void ResetState() { }
    public virtual void StartMainMenu() { }
    public virtual void StartGame() { }
    public virtual float EndGame() => 0f;
    public virtual void UpdateFrame() { }
    public virtual void PowerupButtonUsed() { }
}
