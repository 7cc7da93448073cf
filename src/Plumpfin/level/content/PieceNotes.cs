using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>
/// The designer's notes on a piece: what it asks of the player, and where along it (spans of local x) a player
/// holds the finger to get through. The content check plays the piece that way; the game ignores it.
/// </summary>
public sealed class PieceNotes : Component
{
    public string Note = "";
    /// <summary>Spans [from, to] of local x over which the fish is puffed up.</summary>
    public Vector2[] PuffSpans = Array.Empty<Vector2>();
}
