/*
 * Runs each routine as a stack of enumerators, stepped from one yield to the next. Start takes the
 * first step at once; ResumeFrame and ResumeEndOfFrame later step those whose last yielded value
 * no longer holds them. Stopping only marks a routine done, and the sweep ending a resume pass
 * removes it, so indices hold while routines start or stop others.
 */
using System.Collections;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Time;

/// <summary>Runs waiting routines: after the frame step, and at the end of the frame for <see cref="Wait.EndOfFrame"/>.</summary>
public sealed class Routines
{
    private readonly Clock clock;
    private readonly List<Routine> running = new(16);

    internal Routines(Clock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, StartedFrame = clock.FrameCount };
        r.Stack.Push(body);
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
        // Routines started during this pass land beyond n and are first resumed by a later pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.Owner!.SceneObject.IsDestroyed) continue;
            bool waitsEnd = ReferenceEquals(r.Current, Wait.EndOfFrame);
            if (waitsEnd != endOfFrame) continue;
            // Start already ran this one in the current frame, so a null yielded in frame 5
            // resumes in frame 6.
            if (!endOfFrame && r.Current == null && r.StartedFrame == clock.FrameCount) continue;
            if (IsWaiting(r.Current)) continue;
            Step(r);
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            if (!running[i].IsDone) running[w++] = running[i];
        }
        running.RemoveRange(w, running.Count - w);
    }

    private bool IsWaiting(object? current)
    {
        switch (current)
        {
            case Wait.SecondsWait s:
                // The small tolerance absorbs rounding in the summed clock: 0.5 s yielded at 2.0
                // ends at 2.5, even if the clock reads a hair less.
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
                // A nested enumerator starts in the same step, and its parent goes on without
                // losing a frame once it is popped.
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
