namespace Plumpfin.Platform.Replay;

/// <summary>A recording that cannot be played: damaged, hostile, or from another build or content.</summary>
public sealed class RecordingException(string message) : Exception(message);
