using System.Collections;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Time;

/// <summary>Something a routine can yield to wait on (a web request, say). Polled once per frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>What routines yield: null waits one frame.</summary>
public static class Wait
{
    public static readonly object EndOfFrame = new();

    /// <summary>Game-time seconds (stands still while the time scale is 0).</summary>
    public static IWait Seconds(float seconds) => new SecondsWait(seconds, false);

    public static IWait SecondsRealtime(float seconds) => new SecondsWait(seconds, true);

    public static IWait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait : IWait
    {
        public readonly float Seconds;
        public readonly bool Realtime;
        public double End;
        public SecondsWait(float seconds, bool realtime) { Seconds = seconds; Realtime = realtime; }
        public bool KeepWaiting => true; // decided by the runner, which knows the clock
    }

    private sealed class UntilWait : IWait
    {
        private readonly Func<bool> condition;
        public UntilWait(Func<bool> condition) => this.condition = condition;
        public bool KeepWaiting => !condition();
    }
}

/// <summary>A running waiting routine.</summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal Component? Owner;
    internal object? Current;
    internal int StartedFrame;
    // in the runner's list: a routine stopped or over stays there until the runner's next pass
    internal bool Listed;

    public bool IsDone { get; internal set; }
    bool IWait.KeepWaiting => !IsDone;
}

/// <summary>Runs waiting routines: after the frame step, and at the end of the frame for <see cref="Wait.EndOfFrame"/>.</summary>
public sealed class Routines
{
    private readonly Clock clock;
    private readonly List<Routine> running = new(16);
    // read here at start-up: the first routine of a run would otherwise set up Wait's statics
    private readonly object endOfFrameMark = Wait.EndOfFrame;

    internal Routines(Clock clock) => this.clock = clock;

    public int Count => running.Count;

    /// <summary>Starts <paramref name="body"/>, in <paramref name="reuse"/> when that one is over and gone from the list.</summary>
    internal Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        var r = reuse is { IsDone: true, Listed: false } ? reuse : new Routine();
        r.Owner = owner;
        r.StartedFrame = clock.FrameCount;
        r.IsDone = false;
        r.Current = null;
        r.Stack.Clear();
        r.Stack.Push(body);
        r.Listed = true;
        running.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) running[i].IsDone = true;
    }

    /// <summary>Resumes routines waiting on a frame, on time or on a condition.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.Owner!.SceneObject.IsDestroyed) continue;
            bool waitsEnd = ReferenceEquals(r.Current, endOfFrameMark);
            if (waitsEnd != endOfFrame) continue;
            if (!endOfFrame && r.Current == null && r.StartedFrame == clock.FrameCount) continue;
            if (IsWaiting(r.Current)) continue;
            Step(r);
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            if (!running[i].IsDone) running[w++] = running[i];
            else running[i].Listed = false;
        }
        running.RemoveRange(w, running.Count - w);
    }

    private bool IsWaiting(object? current)
    {
        switch (current)
        {
            case Wait.SecondsWait s:
                return (s.Realtime ? clock.RealTime : clock.GameTime) + 1e-9 < s.End;
            case IWait w:
                return w.KeepWaiting;
            default:
                return false;
        }
    }

    private void Step(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Current = y;
            // a seconds wait starts counting when it is yielded
            if (y is Wait.SecondsWait s) s.End = (s.Realtime ? clock.RealTime : clock.GameTime) + s.Seconds;
            return;
        }
        r.IsDone = true;
    }
}

/// <summary>
/// A routine body a component keeps and starts again (<see cref="Component.StartRoutine(KeptRoutine)"/>), where an
/// iterator method makes a new body and a new routine at every start: for routines started in frames that must not
/// allocate. Each resumption is one <see cref="Step"/>; the subclass sets its state back before a start.
/// </summary>
public abstract class KeptRoutine : IEnumerator
{
    // made with the body, over and in no list: the first start runs in it
    internal Routine Last = new() { IsDone = true };

    /// <summary>Started and not over yet.</summary>
    public bool IsRunning => !Last.IsDone;

    public object? Current { get; private set; }

    /// <summary>One resumption: false when the routine is over, else true with what to wait on (null: the next frame).</summary>
    protected abstract bool Step(out object? wait);

    bool IEnumerator.MoveNext()
    {
        bool more = Step(out var wait);
        Current = more ? wait : null;
        return more;
    }

    void IEnumerator.Reset() => throw new NotSupportedException();
}
