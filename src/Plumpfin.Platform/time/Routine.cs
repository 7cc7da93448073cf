/*
 * Holds one routine's state for Routines, which steps it; being an IWait, it can itself be yielded
 * until IsDone is set.
 */
using System.Collections;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Time;

/// <summary>A running waiting routine.</summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal Component? Owner;
    internal object? Current;
    internal int StartedFrame;

    public bool IsDone { get; internal set; }
    bool IWait.KeepWaiting => !IsDone;
}
