using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Input;

/// <summary>
/// Plays a script into a scene's pointer and keys: before each frame, every event due by the end of that frame is
/// queued, at pixel positions of the current screen size. A click presses at the centre of the named control and
/// lets go in the next frame; a key is pressed and let go the same way.
/// </summary>
public sealed class PointerScriptPlayer
{
    /// <summary>Frame times add up in single precision; an event this close to a frame's end belongs to it.</summary>
    public const double Tolerance = 1e-6;

    private readonly PointerScript script;
    private int next;
    private Vector2? lastPosition;
    private Vector2? pendingUp;
    private Key pendingKeyUp;

    public PointerScriptPlayer(PointerScript script) => this.script = script;

    public bool Finished => next >= script.Events.Count && pendingUp == null && pendingKeyUp == Key.None;

    /// <summary>Set by a window, which can save what it draws; without one, screenshot lines are logged and skipped.</summary>
    public bool TakesScreenshots;

    /// <summary>The files of the due "screenshot FILE" lines, in script order: the window saves the frame about to
    /// be drawn into each of them (several lines may fall in one frame) and empties the list.</summary>
    public List<string> DueScreenshots { get; } = new();

    /// <summary>Queues the events due at or before <paramref name="timeAfterFrame"/> (unscaled seconds since the start).</summary>
    public void QueueDue(double timeAfterFrame, Scene scene)
    {
        var input = scene.Input;
        var screen = scene.Screen;
        if (pendingUp is { } up)
        {
            input.QueueUp(up);
            pendingUp = null;
        }
        if (pendingKeyUp != Key.None)
        {
            scene.Keys.QueueUp(pendingKeyUp);
            pendingKeyUp = Key.None;
        }
        var events = script.Events;
        while (next < events.Count && events[next].Time <= timeAfterFrame + Tolerance)
        {
            var e = events[next++];
            var pos = new Vector2(e.X * screen.Width, e.Y * screen.Height);
            switch (e.Action)
            {
                case PointerAction.Down: input.QueueDown(pos); lastPosition = pos; break;
                case PointerAction.Move: input.QueueMove(pos); lastPosition = pos; break;
                case PointerAction.Up:
                    // a bare "up" lifts where the script last put the pointer, even within the same frame
                    if (e.HasPosition) input.QueueUp(pos);
                    else if (lastPosition is { } p) input.QueueUp(p);
                    else input.QueueUp();
                    break;
                case PointerAction.Click:
                    if (scene.Ui.TryFindControl(e.Argument!, out var at))
                    {
                        input.QueueDown(at);
                        pendingUp = lastPosition = at;
                    }
                    else Log.Debug("script line " + e.Line + ": click " + e.Argument + ": no visible control with that path; going on");
                    break;
                case PointerAction.Key:
                    scene.Keys.QueueDown(e.Key);
                    pendingKeyUp = e.Key;
                    break;
                case PointerAction.KeyDown: scene.Keys.QueueDown(e.Key); break;
                case PointerAction.KeyUp: scene.Keys.QueueUp(e.Key); break;
                case PointerAction.Focus: scene.Screen.QueueFocus(e.Argument == "in"); break;
                case PointerAction.PadDown: scene.Pad.QueueDown(e.Pad); break;
                case PointerAction.PadUp: scene.Pad.QueueUp(e.Pad); break;
                case PointerAction.Screenshot:
                    if (TakesScreenshots) DueScreenshots.Add(e.Argument!);
                    else Log.Debug("script line " + e.Line + ": screenshot " + e.Argument + ": no window to take it from; skipped");
                    break;
            }
        }
    }

    /// <summary>Queues what is due by the end of the frame about to run with <paramref name="deltaSeconds"/>.</summary>
    public void QueueForFrame(Scene scene, float deltaSeconds) =>
        QueueDue(scene.Clock.RealTime + Math.Max(0f, deltaSeconds), scene);
}
