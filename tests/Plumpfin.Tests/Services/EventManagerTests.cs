/*
 * Checks the event hub and its keyed listener queue by letting listeners write their names into a
 * shared list, then comparing that list, order included, with what should have fired. The timed
 * tests step the hub with EnterFrame and stamp each entry with a frame number; the allocation test
 * counts calls instead. xUnit builds a new instance for each test case, so the list and the hub
 * start empty every time.
 */
using Plumpfin.Services;
using static Plumpfin.Services.QOLM_Eventmanager;

namespace Plumpfin.Tests.Services;

public class EventManagerTests
{
    private readonly List<string> calls = new();
    private readonly QOLM_Eventmanager hub = new();

    /// <summary>
    /// Each call makes a separate delegate, even for the same name. A test that registers, moves or
    /// removes a particular listener must therefore keep it in a variable.
    /// </summary>
    private Action Recorder(string name) => () => calls.Add(name);

    [Fact]
    public void A_listener_is_held_once_per_key_and_registering_again_moves_it_to_the_end()
    {
        var queue = new QOLM_EventQueue<int>();
        Action a = Recorder("A"), b = Recorder("B");
        queue.StartListening(1, a);
        queue.StartListening(1, a);
        queue.TriggerEvent(1);
        Assert.Equal(new[] { "A" }, calls);

        calls.Clear();
        queue.StartListening(1, b);
        // A is already held ahead of B; registering it again must move it behind B, not add a
        // second entry.
        queue.StartListening(1, a);
        queue.TriggerEvent(1);
        Assert.Equal(new[] { "B", "A" }, calls);

        calls.Clear();
        queue.StopListening(1, b);
        queue.TriggerEvent(1);
        Assert.Equal(new[] { "A" }, calls);
    }

    [Fact]
    public void Keys_without_listeners_are_ignored_and_type_and_string_keys_stay_apart()
    {
        hub.TriggerEvent(EventType.INPUT_BUT_A);
        hub.TriggerEvent("nobody");
        hub.StopListening("nobody", Recorder("x"));
        hub.ClearEventListeners(EventType.FIXED_UPDATE);
        hub.ClearEventListeners("nobody");

        hub.StartListening(EventType.UPDATE, Recorder("type"));
        // The string is spelled like the enum member on purpose: if both kinds of key shared one
        // table, each trigger would fire both listeners.
        hub.StartListening("UPDATE", Recorder("string"));
        hub.TriggerEvent("UPDATE");
        hub.TriggerEvent(EventType.UPDATE);
        Assert.Equal(new[] { "string", "type" }, calls);
    }

    [Fact]
    public void Clearing_silences_a_key_until_someone_listens_again()
    {
        Action a = Recorder("A"), b = Recorder("B");
        hub.StartListening("hit", a);
        hub.StartListening("hit", b);
        hub.ClearEventListeners("hit");
        hub.TriggerEvent("hit");
        Assert.Empty(calls);

        hub.StartListening("hit", b);
        hub.TriggerEvent("hit");
        Assert.Equal(new[] { "B" }, calls);
    }

    [Fact]
    public void A_listener_removing_itself_while_firing_does_not_skip_the_next_one()
    {
        Action? self = null;
        // The lambda captures the variable, not its value, so self is already assigned by the time
        // the hub calls it.
        self = () => { calls.Add("A"); hub.StopListening("hit", self!); };
        hub.StartListening("hit", self);
        hub.StartListening("hit", Recorder("B"));
        hub.TriggerEvent("hit");
        hub.TriggerEvent("hit");
        // The first trigger gives A and B, the second only B. Had the removal shifted the list
        // under the running loop, the first B would be missing.
        Assert.Equal(new[] { "A", "B", "B" }, calls);
    }

    [Fact]
    public void Every_frame_raises_update_and_every_third_frame_the_slow_update_after_it()
    {
        int frame = 0;
        hub.StartListening(EventType.UPDATE, () => calls.Add("update " + frame));
        hub.StartListening(EventType.EVERY_NOW_AND_THEN_UPDATE, () => calls.Add("slow " + frame));
        // The loop reuses the captured variable instead of declaring its own, so listeners read
        // the number of the frame being run.
        for (frame = 1; frame <= 7; frame++) hub.EnterFrame(0.1f);
        Assert.Equal(
            new[] { "update 1", "update 2", "update 3", "slow 3", "update 4", "update 5", "update 6", "slow 6", "update 7" },
            calls);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 2)] // 0.25 left, then exactly 0, which is due
    [InlineData(0.75f, 3)]
    public void A_delayed_call_fires_once_in_the_frame_its_time_runs_out(float time, int expectedFrame)
    {
        int frame = 0;
        hub.InvokeInTime(time, () => calls.Add("fired " + frame));
        // Steps of 0.25 are exact in binary, so 0.75 reaches exactly 0 in frame 3, while 0.3 has
        // about 0.05 left after frame 1 and fires in frame 2. Running five frames would expose a
        // second firing.
        for (frame = 1; frame <= 5; frame++) hub.EnterFrame(0.25f);
        Assert.Equal(new[] { "fired " + expectedFrame }, calls);
    }

    [Fact]
    public void Delayed_calls_count_down_together_and_fire_in_the_order_scheduled()
    {
        int frame = 0;
        hub.InvokeInTime(0.75f, () => calls.Add("late " + frame));
        hub.InvokeInTime(0.25f, () => calls.Add("early " + frame));
        hub.InvokeInTime(0.5f, () => calls.Add("second " + frame));
        hub.InvokeInTime(0.5f, () => calls.Add("third " + frame));
        for (frame = 1; frame <= 4; frame++) hub.EnterFrame(0.25f);
        Assert.Equal(new[] { "early 1", "second 2", "third 2", "late 3" }, calls);
    }

    [Fact]
    public void A_call_scheduled_by_a_delayed_call_counts_down_from_the_next_frame()
    {
        int frame = 0;
        hub.InvokeInTime(0f, () =>
        {
            calls.Add("outer " + frame);
            hub.InvokeInTime(0f, () => calls.Add("inner " + frame));
            hub.InvokeInTime(0.5f, () => calls.Add("inner later " + frame));
        });
        for (frame = 1; frame <= 4; frame++) hub.EnterFrame(0.25f);
        // The inner calls are added during frame 1 but lose no time in it: the 0.5 one drops to
        // 0.25 in frame 2 and to 0 in frame 3.
        Assert.Equal(new[] { "outer 1", "inner 2", "inner later 3" }, calls);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        int updates = 0;
        hub.StartListening(EventType.UPDATE, () => updates++);
        hub.StartListening(EventType.EVERY_NOW_AND_THEN_UPDATE, () => updates++);
        // Stays pending throughout, since 101 frames of 0.02 take off only about 2 seconds, so the
        // measured frames include a running countdown.
        hub.InvokeInTime(1000f, () => { });
        hub.InvokeInTime(0.01f, () => { });
        hub.EnterFrame(0.02f); // warm-up; fires the short call

        // Starts at 1 for the warm-up frame. After the loop it is 101, so the expected total is
        // 101 + 33 = 134.
        int frames = 1;
        long allocated = AllocationProbe.Measure(() =>
        {
            for (int i = 0; i < 100; i++, frames++) hub.EnterFrame(0.02f);
        });
        Assert.Equal(0, allocated);
        Assert.Equal(frames + frames / 3, updates); // a slow update in every third frame
    }
}
