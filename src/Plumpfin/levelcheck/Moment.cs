using System.Numerics;

namespace Plumpfin.LevelCheck;

/// <summary>What a player sees of the fish in one frame: seconds into the attempt, where it is in the piece, how it moves.</summary>
public readonly record struct Moment(float Seconds, Vector2 Local, float Speed, bool OnGround, bool IsBig);
