/*
 * Checks that a KeptRoutine, a routine body the caller keeps, can be started again and again
 * through its host component. StartRoutine returns a routine whose IsDone tells whether that start
 * is over, while the body's IsRunning tells whether any start still runs. The Frames body counts
 * its steps, so the tests can tell how often the engine's ticks reached it.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Time;

namespace Plumpfin.Tests.Platform;

public class KeptRoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>Waits a number of frames, counting its steps.</summary>
    private sealed class Frames : KeptRoutine
    {
        public int Left, Steps;

        public Frames For(int frames)
        {
            Left = frames;
            return this;
        }

        protected override bool Step(out object? wait)
        {
            wait = null;
            Steps++;
            // The test comes before the decrement, so For(n) takes n + 1 steps: For(2) returns
            // true, true, then false.
            return Left-- > 0;
        }
    }

    /// <summary>
    /// The caller has to dispose the scene, which it reaches through host.Scene.
    /// </summary>
    private static Host NewHost(out Engine engine)
    {
        var scene = new Scene();
        engine = new Engine(scene);
        return scene.CreateObject("host").AddComponent<Host>();
    }

    [Fact]
    public void A_kept_body_started_again_runs_in_the_same_routine_and_the_start_allocates_nothing()
    {
        var host = NewHost(out var engine);
        using var scene = host.Scene;
        var body = new Frames();
        var first = host.StartRoutine(body.For(2));
        for (int i = 0; i < 3; i++) engine.Tick(1 / 60f);
        Assert.True(first.IsDone);
        Assert.Equal(3, body.Steps);

        // Only the second start is measured; the first one had to create the routine that this one
        // takes over.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = host.StartRoutine(body.For(2));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(0, bytes);
        Assert.False(again.IsDone);
        Assert.True(body.IsRunning);
        // Two ticks suffice for three steps because the first step already runs inside
        // StartRoutine.
        for (int i = 0; i < 2; i++) engine.Tick(1 / 60f);
        Assert.True(again.IsDone);
        Assert.Equal(6, body.Steps);
    }

    [Fact]
    public void A_kept_body_started_while_it_runs_stops_that_start_and_is_stepped_once_a_frame()
    {
        var host = NewHost(out var engine);
        using var scene = host.Scene;
        var body = new Frames();
        var first = host.StartRoutine(body.For(10));
        engine.Tick(1 / 60f);
        var second = host.StartRoutine(body.For(3));
        // the stopped one is still in the runner's list this frame, so the new start takes a routine of its own
        Assert.True(first.IsDone);
        Assert.NotSame(first, second);
        // Taken after the second start, so its immediate step is not counted. One more step in the
        // next tick shows that the stopped start no longer drives the body.
        int steps = body.Steps;
        engine.Tick(1 / 60f);
        Assert.Equal(steps + 1, body.Steps);
        for (int i = 0; i < 3; i++) engine.Tick(1 / 60f);
        Assert.True(second.IsDone);
        Assert.False(body.IsRunning);
        host.StopRoutine(body); // stopping a body that is over does nothing
        // With second finished, its routine is free to be used again.
        Assert.Same(second, host.StartRoutine(body.For(0)));
    }
}
