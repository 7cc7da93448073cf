using System.Collections;
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Time;

namespace Plumpfin.Tests.Platform;

public class SceneTests
{
    private sealed class Spy : Component
    {
        public readonly List<string> Calls = new();
        public Spy? Buddy;
        public Transform? Target;
        public Spy[] Friends = Array.Empty<Spy>();
        /// <summary>
        /// Starts at 7 and becomes 99 through Touch, so a clone that still reads 7 shows that
        /// private state was not copied.
        /// </summary>
        private int privateState = 7;
        public int PrivateState => privateState;
        public void Touch() => privateState = 99;
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnabled() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnUpdate() => Calls.Add("update");
        protected internal override void OnLateUpdate() => Calls.Add("late");
        protected internal override void OnDisabled() => Calls.Add("disable");
        protected internal override void OnDestroyed() => Calls.Add("destroy");
    }

    /// <summary>
    /// The caller owns the scene and must dispose it.
    /// </summary>
    private static Scene NewEngine(out Engine engine)
    {
        var scene = new Scene();
        engine = new Engine(scene);
        return scene;
    }

    [Fact]
    public void Lifecycle_runs_in_frame_order_and_destroy_waits_for_the_frame_end()
    {
        using var scene = NewEngine(out var engine);
        var spy = scene.CreateObject("a").AddComponent<Spy>();
        // Adding to an active object creates and enables the component at once; start waits for
        // the first tick.
        Assert.Equal(new[] { "create", "enable" }, spy.Calls);
        engine.Tick(1 / 60f);
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, spy.Calls);
        spy.Calls.Clear();
        scene.Destroy(spy.SceneObject);
        Assert.Empty(spy.Calls);
        Assert.True(spy.SceneObject.IsDestroyed);
        // waiting to be destroyed: no more per-frame calls, gone at the frame's end
        engine.Tick(1 / 60f);
        Assert.Equal(new[] { "disable", "destroy" }, spy.Calls);
        Assert.Empty(scene.Objects);
    }

    private abstract class Stepper : Component
    {
        public List<string> Log = null!;
        protected internal override void OnPhysicsStep() => Log.Add("step " + SceneObject.Name);
    }

    private sealed class InheritedStepper : Stepper { }

    private sealed class LateOnly : Component
    {
        public List<string> Log = null!;
        protected internal override void OnLateUpdate() => Log.Add("late " + SceneObject.Name);
    }

    private sealed class StartOnly : Component
    {
        public List<string> Log = null!;
        protected internal override void OnStart() => Log.Add("start " + SceneObject.Name);
    }

    [Fact]
    public void Each_pass_reaches_the_components_whose_type_or_a_base_has_its_hook_in_creation_order()
    {
        using var scene = NewEngine(out var engine);
        var log = new List<string>();
        scene.CreateObject("a").AddComponent<LateOnly>().Log = log;
        scene.CreateObject("b").AddComponent<InheritedStepper>().Log = log;
        scene.CreateObject("idle").AddComponent<Spy>().Enabled = false;
        scene.CreateObject("c").AddComponent<StartOnly>().Log = log;
        scene.CreateObject("d").AddComponent<InheritedStepper>().Log = log;
        scene.CreateObject("e").AddComponent<LateOnly>().Log = log;
        engine.Tick(0.02f);
        engine.Tick(0.02f);
        // steps wait for the first frame's starts
        Assert.Equal(new[] { "start c", "late a", "late e", "step b", "step d", "late a", "late e" }, log);
    }

    [Fact]
    public void An_object_doomed_before_its_first_frame_gets_no_start_update_routine_or_scheduled_call()
    {
        using var scene = NewEngine(out var engine);
        var parent = scene.CreateObject("p");
        var spy = scene.CreateObject("c", parent.Transform).AddComponent<Spy>();
        bool called = false, resumed = false;
        spy.Invoke(() => called = true, 0f);
        // The routine runs to its first yield right here, so only a resume in a later tick could
        // set the flag.
        spy.StartRoutine(Resume());
        scene.Destroy(parent);
        engine.Tick(1 / 60f);
        // Destroying the parent dooms the child too. The child was already created and enabled, so
        // it still gets the matching disable and destroy.
        Assert.Equal(new[] { "create", "enable", "disable", "destroy" }, spy.Calls);
        Assert.False(called);
        Assert.False(resumed);

        System.Collections.IEnumerator Resume()
        {
            yield return null;
            resumed = true;
        }
    }

    [Fact]
    public void Inactive_object_creates_its_components_only_when_first_activated()
    {
        using var scene = NewEngine(out var engine);
        var parent = scene.CreateObject("p");
        parent.SetActive(false);
        var child = scene.CreateObject("c", parent.Transform);
        var spy = child.AddComponent<Spy>();
        engine.Tick(0.1f);
        Assert.Empty(spy.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, spy.Calls);
        child.SetActive(false);
        parent.SetActive(false);
        // The child was switched off itself, so bringing the parent back does not enable it again.
        // Switching the parent off gave no second disable either.
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable", "disable" }, spy.Calls);
    }

    [Fact]
    public void Instantiate_copies_wiring_remaps_inner_references_and_keeps_private_state_fresh()
    {
        using var scene = NewEngine(out _);
        var outside = scene.CreateObject("outside").AddComponent<Spy>();
        var t = new Template("piece");
        t.Root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = t.Root.AddComponent<Spy>();
        var childObj = t.CreateObject("child");
        var b = childObj.AddComponent<Spy>();
        a.Buddy = b;
        a.Target = childObj.Transform;
        // One friend lies inside the template and one outside, to cover both cases: the clone must
        // point to its own copy of the first and share the second.
        a.Friends = new[] { b, outside };
        a.Touch();

        var parent = scene.CreateObject("parent", new Vector3(10, 0, 0));
        var clone = scene.Instantiate(t, parent.Transform);
        var ca = clone.GetComponent<Spy>()!;
        var cb = clone.Transform.GetChild(0).SceneObject.GetComponent<Spy>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Buddy);
        Assert.Same(cb.Transform, ca.Target);
        Assert.Same(cb, ca.Friends[0]);
        Assert.Same(outside, ca.Friends[1]);
        Assert.NotSame(a.Friends, ca.Friends);
        Assert.Equal(7, ca.PrivateState);
        // The template's local position is kept under the new parent: 10 + 1 on X gives 11, 2, 3.
        Assert.Equal(new Vector3(11, 2, 3), clone.Transform.Position);
        Assert.Equal(new[] { "create", "enable" }, ca.Calls);
        // The template's own components get no lifecycle calls; only the clone's do.
        Assert.Empty(a.Calls);
    }

    [Fact]
    public void Invoke_survives_deactivation_and_is_cancelled_by_destroy()
    {
        using var scene = NewEngine(out var engine);
        var a = scene.CreateObject("a").AddComponent<Spy>();
        var b = scene.CreateObject("b").AddComponent<Spy>();
        int fired = 0;
        a.Invoke(() => fired++, 0.5f);
        b.Invoke(() => fired += 100, 0.5f);
        a.SceneObject.SetActive(false);
        scene.Destroy(b.SceneObject);
        // At 60 ticks a second, 0.5 s is 30 ticks. After 29 nothing may have fired, and the next
        // tick fires the first call only; the destroyed object's call would have added 100.
        for (int i = 0; i < 29; i++) engine.Tick(1 / 60f);
        Assert.Equal(0, fired);
        engine.Tick(1 / 60f);
        Assert.Equal(1, fired);
    }

    private static IEnumerator Counter(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("next frame");
        yield return Wait.SecondsRealtime(1f);
        log.Add("after a second");
    }

    [Fact]
    public void Routines_resume_next_frame_and_on_unscaled_time_under_time_scale_zero()
    {
        using var scene = NewEngine(out var engine);
        var a = scene.CreateObject("a").AddComponent<Spy>();
        var log = new List<string>();
        a.StartRoutine(Counter(log));
        Assert.Equal(new[] { "first" }, log);
        // Scaled time now stands still, so only real time can end the wait. The first tick resumes
        // the null yield and begins the one-second wait, the second brings it to 0.5 s and the
        // third completes it.
        scene.Clock.TimeScale = 0;
        engine.Tick(0.5f);
        Assert.Equal(2, log.Count);
        engine.Tick(0.5f);
        Assert.Equal(2, log.Count);
        engine.Tick(0.5f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void World_rotation_and_position_follow_the_parent()
    {
        using var scene = NewEngine(out _);
        var p = scene.CreateObject("p");
        p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        // The position is local to the parent: 1, 0, 0 is scaled to 2, 0, 0, and the quarter turn
        // about Z takes it to 0, 2, 0.
        var c = scene.CreateObject("c", new Vector3(1, 0, 0), p.Transform);
        var pos = c.Transform.Position;
        Assert.Equal(0, pos.X, 4);
        Assert.Equal(2, pos.Y, 4);
        // Setting a world position has to be converted through the parent's rotation and scale to
        // read back as 5.
        c.Transform.Position = new Vector3(5, 5, 0);
        Assert.Equal(5, c.Transform.Position.X, 4);
        // The parent's quarter turn carries the child's up from +Y to -X, so its dot product with
        // +X is -1.
        Assert.Equal(-1, Vector3.Dot(c.Transform.Up, Vector3.UnitX), 4);
    }
}
