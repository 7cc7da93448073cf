/*
 * Drives the game manager frame by frame with queued pointer events and checks when it reports a
 * held tap, which modes silence it, and how its clock and modes move. Each test builds its own
 * Rig, so no state passes between tests. Frame queues events and ticks the engine once, after
 * which the assertions read the manager. Modes set through the manager's own methods change at the
 * call, without a tick.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Gameplay;

public class TapTrackingTests
{
    /// <summary>The rules manager alone on a 600 × 900 screen.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly Engine Engine;
        public readonly PlumpfinGameManager Game;

        public Rig()
        {
            Engine = new Engine(Scene);
            Scene.Screen.Width = 600;
            Scene.Screen.Height = 900;
            Game = Scene.CreateObject("game").AddComponent<PlumpfinGameManager>();
            Engine.Tick(1 / 60f);
        }

        /// <summary>
        /// Queues the events in argument order, then a single tick handles them together; with no
        /// argument a frame passes with the pointer as it was.
        /// </summary>
        public void Frame(params Action<Plumpfin.Platform.Input.PointerInput>[] events)
        {
            foreach (var e in events) e(Scene.Input);
            Engine.Tick(1 / 60f);
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Heights count from the bottom edge: 10 lies in the lower two thirds, 899 does not.
    /// </summary>
    private static Action<Plumpfin.Platform.Input.PointerInput> Down(float y) => p => p.QueueDown(new Vector2(300, y));
    private static Action<Plumpfin.Platform.Input.PointerInput> Move(float y) => p => p.QueueMove(new Vector2(300, y));
    private static readonly Action<Plumpfin.Platform.Input.PointerInput> Up = p => p.QueueUp();

    /// <summary>
    /// Two thirds of 900 is 600, so 600 is the last height that counts and 600.5 is just past it.
    /// </summary>
    [Theory]
    [InlineData(600f, true)]
    [InlineData(600.5f, false)]
    [InlineData(10f, true)]
    [InlineData(899f, false)]
    public void Only_a_press_in_the_lower_two_thirds_counts(float y, bool counts)
    {
        using var r = new Rig();
        r.Frame(Down(y));
        Assert.Equal(counts, r.Game.IsTapDown());
    }

    [Fact]
    public void The_signal_lasts_while_held_and_a_drag_into_the_top_third_loses_it_until_pressed_again()
    {
        using var r = new Rig();
        r.Frame(Down(100));
        r.Frame();
        Assert.True(r.Game.IsTapDown());
        r.Frame(Move(700));
        Assert.False(r.Game.IsTapDown());
        // The finger is back in the play area but was not lifted; moving to 700 ended this press
        // for good.
        r.Frame(Move(100));
        Assert.False(r.Game.IsTapDown());
        r.Frame(Up);
        r.Frame(Down(100));
        Assert.True(r.Game.IsTapDown());
    }

    [Fact]
    public void Press_and_release_in_one_frame_leave_the_signal_off_either_way_round()
    {
        using var r = new Rig();
        r.Frame(Down(100), Up);
        Assert.False(r.Game.IsTapDown());
        r.Frame(Down(100));
        Assert.True(r.Game.IsTapDown());
        // The finger ends this frame down, yet the signal is off: a release in the same frame wins
        // over the press in either order.
        r.Frame(Up, Down(100));
        Assert.False(r.Game.IsTapDown());
    }

    [Theory]
    [InlineData(GameModes.PAUSE)]
    [InlineData(GameModes.END)]
    [InlineData(GameModes.CONSENT)]
    [InlineData(GameModes.GRACE_PERIOD)]
    public void Modes_that_silence_the_tap(GameModes mode)
    {
        using var r = new Rig();
        r.Frame(Down(100));
        Assert.True(r.Game.IsTapDown());
        switch (mode)
        {
            case GameModes.PAUSE: r.Game.PauseGame(); break;
            case GameModes.END: r.Game.SetGameOver(); break;
            case GameModes.CONSENT: r.Game.SetWaitForConsent(); break;
            case GameModes.GRACE_PERIOD: r.Game.StartGracePeriod(); break;
        }
        r.Frame();
        Assert.False(r.Game.IsTapDown());
    }

    [Fact]
    public void The_grace_period_lasts_twenty_frames_and_a_finger_already_down_then_starts_nothing()
    {
        using var r = new Rig();
        r.Game.StartGracePeriod();
        r.Frame(Down(100));
        // The frame with the press is the first, these bring the count to 19, and the next is the
        // twentieth, which ends the period.
        for (int i = 0; i < 18; i++) r.Frame();
        Assert.Equal(GameModes.GRACE_PERIOD, r.Game.Mode);
        r.Frame();
        Assert.Equal(GameModes.MENU, r.Game.Mode);
        // A further frame in the menu, finger still down, shows that a press made during the grace
        // period is not picked up late.
        r.Frame();
        Assert.False(r.Game.IsTapDown());
        r.Frame(Up);
        r.Frame(Down(100));
        Assert.True(r.Game.IsTapDown());
    }

    [Fact]
    public void Time_passed_is_zero_in_the_menu_and_keeps_growing_in_pause_and_end()
    {
        using var r = new Rig();
        r.Frame();
        Assert.Equal(0f, r.Game.GetTimePassed());
        r.Game.TouchOrMouseDown();
        Assert.Equal(GameModes.PLAYING, r.Game.Mode);
        for (int i = 0; i < 30; i++) r.Frame();
        r.Game.PauseGame();
        for (int i = 0; i < 30; i++) r.Frame();
        // 30 frames of play and 30 of pause make 60/60 = 1 s, so paused frames count too.
        Assert.Equal(1f, r.Game.GetTimePassed(), 3);
        r.Game.SetGameOver();
        r.Frame();
        Assert.True(r.Game.GetTimePassed() > 1f);
    }

    [Theory]
    [InlineData(GameModes.MENU)]
    [InlineData(GameModes.PAUSE)]
    public void The_end_of_the_wait_for_consent_goes_back_to_the_mode_before_and_a_tap_in_the_menu_starts_a_run(GameModes before)
    {
        using var r = new Rig();
        if (before == GameModes.PAUSE) r.Game.PauseGame();
        r.Game.SetWaitForConsent();
        // A reset during the wait leaves the mode at CONSENT; EndWaitForConsent then moves to the
        // mode it is handed.
        r.Game.ResetState();
        Assert.Equal(GameModes.CONSENT, r.Game.Mode);
        r.Game.EndWaitForConsent(before);
        Assert.Equal(before, r.Game.Mode);
        if (before != GameModes.MENU) return;
        r.Game.TouchOrMouseDown();
        Assert.Equal(GameModes.PLAYING, r.Game.Mode);
        Assert.Equal(0f, r.Game.GetTimePassed(), 4);
    }
}
