using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>
/// The designer's notes on a piece: what it asks of the player, and where along it a player holds the finger to
/// get through. The content check plays the piece that way; the game ignores it.
/// </summary>
public sealed class PieceNotes : Component
{
    public string Note = "";
    /// <summary>Where the fish is puffed up: boxes in piece coordinates.</summary>
    public PuffZone[] PuffZones = Array.Empty<PuffZone>();
}
