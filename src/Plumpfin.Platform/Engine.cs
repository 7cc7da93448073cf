using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform;

/// <summary>
/// Runs one scene frame by frame. It never reads the wall clock: the window or the test hands it each frame's time.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>Physics steps are capped per frame so a long stall does not spiral.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private double accumulator;

    public Engine(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public IFrameRenderer? Renderer { get; set; }
    public int Frames { get; private set; }

    /// <summary>Game-time seconds of physics simulated so far.</summary>
    public double PhysicsTime { get; private set; }

    public void Tick(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        var s = Scene;
        using var current = s.Enter();
        s.Recorder?.Capture(deltaSeconds, s);
        var clock = s.Clock;
        clock.BeginFrame(deltaSeconds);

        // step 1: input, and the UI takes the presses that land on it before any game code reads the pointer
        s.Input.BeginFrame();
        s.Keys.BeginFrame();
        s.Pad.BeginFrame();
        s.Screen.BeginFrame();
        s.Ui.Route(s.Input, s.Keys, s.Screen, s.Pad);

        float fixedDt = clock.FixedDeltaTime;
        if (clock.FrameDeltaTime > 0 && fixedDt > 0)
        {
            accumulator += clock.FrameDeltaTime;
            int steps = 0;
            while (accumulator + 1e-7 >= fixedDt && steps < MaxPhysicsStepsPerFrame)
            {
                accumulator -= fixedDt;
                steps++;
                clock.DeltaTime = fixedDt;
                s.Lifecycle.RunPhysicsSteps();
                s.Physics.Step(fixedDt);
                PhysicsTime += fixedDt;
            }
            if (steps == MaxPhysicsStepsPerFrame && accumulator >= fixedDt) accumulator = 0;
            clock.DeltaTime = clock.FrameDeltaTime;
            s.Physics.DrawFraction = (float)Math.Clamp(accumulator / fixedDt, 0, 1);
        }
        s.Physics.DrawFrame++;

        s.Lifecycle.RunStarts();
        s.Lifecycle.RunUpdates();

        s.Scheduler.RunDue();
        s.Web.DeliverReplies();
        s.Routines.ResumeFrame();
        s.Tweens.Advance(clock.FrameDeltaTime, clock.UnscaledDeltaTime);

        s.Lifecycle.RunLateUpdates();
        s.Audio.Update();

        Renderer?.Draw(s);

        s.Routines.ResumeEndOfFrame();
        s.Lifecycle.FlushDestroys();
        s.Prefs.Flush();
        // copies of templates asked for ahead, a few a frame, once the frame's own work is done; not in the
        // first frame, whose picture is the start-up the player waits for
        if (Frames > 0) s.Stock.MakeSome();
        Frames++;
    }

    public void Dispose() => Scene.Dispose();
}
