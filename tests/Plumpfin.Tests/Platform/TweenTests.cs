/*
 * Runs tweens against real scene objects and checks the driven value, the completion callbacks and
 * what stays registered. Most tests build a scene and engine, create a tween through scene.Tweens,
 * then step time in fixed ticks, so an expected value follows from ticks * Dt over the duration. A
 * tween captures its start at its first run after any delay, unless From gives one, and Restart
 * returns to that start. By default a tween is killed when it completes, so tests that restart one
 * turn autokill off first. The easing tests call Easing directly and need no scene.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// Seconds per tick: a tween of 1 second takes ten ticks, and five ticks are its halfway point.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// The scene is returned so that the caller can hold it in a using declaration, while the
    /// engine that ticks it comes out beside it.
    /// </summary>
    private static Scene NewEngine(out Engine engine)
    {
        var scene = new Scene();
        engine = new Engine(scene);
        return scene;
    }

    private static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.Tick(Dt);
    }

    /// <summary>
    /// Compares all three axes with one uniform scale, so a tween that missed an axis fails too.
    /// </summary>
    private static void AssertScale(float expected, Transform t) =>
        Assert.True(Vector3.Distance(new Vector3(expected), t.LocalScale) < 1e-4f, $"scale {t.LocalScale}, expected {expected}");

    [Fact]
    public void Start_is_captured_at_the_first_run_and_restart_jumps_back_to_it()
    {
        using var scene = NewEngine(out var engine);
        var t = scene.CreateObject("fish").Transform;
        // Without SetAutoKill(false) the tween would be gone at completion and the Restart below
        // would do nothing.
        var tween = scene.Tweens.ScaleTo(t, 2f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        t.LocalScale = new Vector3(0.5f); // changed after creation, before the first run
        Frames(engine, 5);
        // Halfway from 0.5 to 2 is 1.25. A start captured at creation, when the scale was 1, would
        // give 1.5.
        AssertScale(1.25f, t);
        Frames(engine, 5);
        AssertScale(2f, t);
        Assert.True(tween.IsComplete);

        // Restart must overwrite this value and not take it as a new start.
        t.LocalScale = new Vector3(3f);
        tween.Restart();
        AssertScale(0.5f, t); // at once, not at the next frame
        Frames(engine, 10);
        AssertScale(2f, t);
    }

    [Fact]
    public void Puff_interrupted_in_its_first_run_gives_the_shrink_its_intermediate_start_for_good()
    {
        using var scene = NewEngine(out var engine);
        var t = scene.CreateObject("fish").Transform;
        t.LocalScale = new Vector3(0.44f);
        var curve = Curve.Linear();
        var grow = scene.Tweens.ScaleTo(t, 2f, 0.4f).SetEase(curve).SetAutoKill(false).SetRecyclable(true);
        Frames(engine, 2);
        float mid = t.LocalScale.X;
        // Two of four ticks from 0.44 to 2 give 0.44 + 1.56 / 2 = 1.22.
        Assert.InRange(mid, 1.2f, 1.25f);

        // Both tweens write the same scale, so one is paused before the other plays. The shrink
        // then captures the 1.22 left here as its start.
        grow.Pause();
        var shrink = scene.Tweens.ScaleTo(t, 0.44f, 0.3f).SetEase(curve).SetAutoKill(false).SetRecyclable(true);
        Frames(engine, 3);
        AssertScale(0.44f, t);

        shrink.Pause();
        grow.Restart();
        AssertScale(0.44f, t);
        Frames(engine, 4);
        AssertScale(2f, t);

        grow.Pause();
        shrink.Restart();
        // The scale was 2 just before, yet the shrink goes back to the start of its first run,
        // which is 1.22.
        AssertScale(mid, t);
        Frames(engine, 3);
        AssertScale(0.44f, t);
        // Paused and completed tweens still count as active while autokill is off.
        Assert.Equal(2, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Restarting_from_the_current_value_takes_a_fresh_start_at_the_next_run()
    {
        using var scene = NewEngine(out var engine);
        var t = scene.CreateObject("fish").Transform;
        t.LocalScale = new Vector3(0.44f);
        // From fixes the start at 1.5, so the later restart has an earlier start it must drop.
        var shrink = scene.Tweens.ScaleTo(t, 0.44f, 1f).SetEase(Ease.Linear).SetAutoKill(false).From(1.5f);
        Frames(engine, 10);
        Assert.True(shrink.IsComplete);

        t.LocalScale = new Vector3(1f); // where a short puff got to
        shrink.RestartFromCurrent();
        AssertScale(1f, t); // no jump back to the first start
        Frames(engine, 5);
        // Halfway from 1 to 0.44 is 0.72. Starting from the old 1.5 would give 0.97.
        AssertScale(0.72f, t);
        Frames(engine, 5);
        AssertScale(0.44f, t);
    }

    [Fact]
    public void Without_autokill_a_tween_pauses_completes_and_restarts_and_calls_back_at_each_completion()
    {
        using var scene = NewEngine(out var engine);
        var t = scene.CreateObject("a").Transform;
        int completions = 0;
        var tween = scene.Tweens.LocalMoveTo(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .SetAutoKill(false).OnComplete(() => completions++);
        Frames(engine, 3);
        tween.Pause();
        // These ticks must not count: the tween still has 0.7 seconds to go when it plays again.
        Frames(engine, 5);
        Assert.Equal(3f, t.LocalPosition.X, 3);
        Assert.True(scene.Tweens.IsTweening(t));
        tween.Play();
        Frames(engine, 7);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(1, completions);
        // Ticking on after completion must not call back again.
        Frames(engine, 5);
        Assert.Equal(1, completions);
        Assert.True(tween.IsActive && tween.IsComplete && !tween.IsPlaying);

        tween.Play(); // a completed tween stays completed
        Assert.False(tween.IsPlaying);
        // Restart goes back to the start and arms the callback for another completion, which Play
        // on a completed tween does not do.
        tween.Restart();
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Frames(engine, 10);
        Assert.Equal(2, completions);
        Assert.True(scene.Tweens.IsTweening(t));
    }

    [Fact]
    public void Autokill_unregisters_at_completion_after_calling_back_once()
    {
        using var scene = NewEngine(out var engine);
        var group = scene.CreateObject("ui").AddComponent<CanvasGroup>();
        int completions = 0;
        var tween = scene.Tweens.FadeTo(group, 0f, 0.5f).OnComplete(() => completions++);
        // Five ticks cover the 0.5 seconds. No autokill setting is given, so this also pins the
        // default.
        Frames(engine, 5);
        // No tolerance here: the last run has to write the end value itself, not something near
        // it.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.False(scene.Tweens.IsTweening(group));
        tween.Restart(); // killed: nothing happens
        Frames(engine, 5);
        Assert.Equal(1, completions);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back_once()
    {
        using var scene = NewEngine(out var engine);
        var t = scene.CreateObject("a").Transform;
        int completions = 0;
        // The delay of 5 seconds is still running when the tween is killed, so completing has to
        // work on a tween that never ran.
        var tween = scene.Tweens.ScaleTo(t, 2f, 1f).SetDelay(5f).OnComplete(() => completions++);
        // Adding 100 makes a wrong callback from the plain kill stand out in the count, which must
        // stay at 1.
        var quiet = scene.Tweens.LocalMoveTo(t, Vector3.One, 1f).OnComplete(() => completions += 100);
        Frames(engine, 1);
        var stopped = t.LocalPosition;
        tween.Kill(complete: true);
        quiet.Kill();
        AssertScale(2f, t);
        Assert.Equal(1, completions);
        // The tween is already dead, so a second completing kill must not call back again.
        tween.Kill(complete: true);
        Frames(engine, 20);
        Assert.Equal(1, completions);
        Assert.Equal(stopped, t.LocalPosition);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void IsTweening_tells_scene_objects_from_transforms_and_counts_paused_tweens()
    {
        using var scene = NewEngine(out var engine);
        var fish = scene.CreateObject("fish");
        // The tween is registered under the exact object passed as target, here the transform, so
        // asking for its scene object finds nothing.
        var tween = scene.Tweens.ScaleTo(fish.Transform, 2f, 1f);
        Assert.True(scene.Tweens.IsTweening(fish.Transform));
        Assert.False(scene.Tweens.IsTweening(fish));
        tween.Pause();
        Frames(engine, 3);
        Assert.True(scene.Tweens.IsTweening(fish.Transform));

        var anim = fish.AddComponent<TweenAnimation>();
        // Ten seconds of ticks show that the animation's tween keeps running. It is registered
        // under the scene object and not under the component.
        Frames(engine, 100);
        Assert.True(scene.Tweens.IsTweening(fish));
        Assert.False(scene.Tweens.IsTweening(anim));
        Assert.Equal(Ease.OutBack, anim.Ease);

        // Killing the transform's tween must leave the one registered under the scene object
        // alone.
        tween.Kill();
        Assert.False(scene.Tweens.IsTweening(fish.Transform));
        Assert.True(scene.Tweens.IsTweening(fish));
        scene.Destroy(fish);
        Frames(engine, 1);
        Assert.False(scene.Tweens.IsTweening(fish));
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void A_recycled_tween_is_reused_and_its_stale_handle_does_nothing()
    {
        using var scene = NewEngine(out var engine);
        var tweens = scene.Tweens;
        tweens.RecycleByDefault = true;
        var t = scene.CreateObject("a").Transform;
        var group = scene.CreateObject("b").AddComponent<CanvasGroup>();

        var first = tweens.ScaleTo(t, 2f, 0.2f);
        // The handle is taken while the first use is live. It has to become invalid once the same
        // object serves another tween.
        var handle = first.Handle;
        // Two ticks complete the 0.2 seconds, and the autokill puts the tween in the pool.
        Frames(engine, 2);
        Assert.False(first.IsActive);
        Assert.Equal(1, tweens.PooledCount);
        var second = tweens.FadeTo(group, 0f, 1f);
        Assert.Same(first, second);
        // Calls through the stale handle must not reach the fade that now uses the object.
        handle.Pause();
        handle.Kill();
        Assert.False(handle.IsValid);
        Assert.True(second.IsPlaying);
        second.Kill();

        // With a duration of zero the tween completes in its first tick. It came from the pool,
        // which held the one tween killed above.
        tweens.ScaleTo(t, 1f, 0f).SetRecyclable(false);
        Frames(engine, 1);
        Assert.Equal(0, tweens.PooledCount); // taken from the pool, made unrecyclable, dropped at its kill
    }

    [Fact]
    public void Recycled_tweens_run_round_after_round_without_allocating()
    {
        using var scene = NewEngine(out _);
        var tweens = scene.Tweens;
        tweens.RecycleByDefault = true;
        var t = scene.CreateObject("a").Transform;
        var group = scene.CreateObject("b").AddComponent<CanvasGroup>();
        int completions = 0;
        // The delegate is made once, because a capturing lambda written inside the loop would
        // allocate in each round.
        Action done = () => completions++;
        int round = 0;
        // The round number carries on between calls, so the scale target keeps alternating between
        // 2 and 1 and each round has a real change to make.
        void Rounds(int count)
        {
            for (int end = round + count; round < end; round++)
            {
                tweens.ScaleTo(t, round % 2 == 0 ? 2f : 1f, 0.2f).SetEase(Ease.OutBack).OnComplete(done);
                tweens.FadeTo(group, round % 2, 0.3f).SetUnscaled();
                // Four steps outlast the longer tween, which needs three, so both are back in the
                // pool before the next round asks for them. Advance is called directly to keep the
                // engine out of the measurement.
                for (int f = 0; f < 4; f++) tweens.Advance(Dt, Dt);
            }
        }
        // A first round creates the two tweens and fills the pool, so that cost stays out of the
        // measured rounds.
        Rounds(1);
        completions = 0;
        Assert.Equal(0, AllocationProbe.Measure(() => Rounds(50), before: () => completions = 0));
        // One completion per round, from the scale tween; the fade has no callback.
        Assert.Equal(50, completions);
        Assert.Equal(2, tweens.PooledCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped_and_scaled_ones_wait()
    {
        using var scene = NewEngine(out var engine);
        var scaled = scene.CreateObject("s").AddComponent<CanvasGroup>();
        var unscaled = scene.CreateObject("u").AddComponent<CanvasGroup>();
        scene.Tweens.FadeTo(scaled, 0f, 0.5f);
        scene.Tweens.FadeTo(unscaled, 0f, 0.5f).SetUnscaled();
        // A time scale of 0 stops the scaled clock while the ticks go on, so only the unscaled
        // fade moves.
        scene.Clock.TimeScale = 0f;
        Frames(engine, 5);
        Assert.Equal(1f, scaled.Alpha);
        Assert.Equal(0f, unscaled.Alpha);
        scene.Clock.TimeScale = 1f;
        // The scaled fade needs its full five ticks now, since the stopped time gave it no
        // progress.
        Frames(engine, 5);
        Assert.Equal(0f, scaled.Alpha);
    }

    [Fact]
    public void Delay_is_waited_before_the_start_is_captured_and_again_at_restart()
    {
        using var scene = NewEngine(out var engine);
        var t = scene.CreateObject("a").Transform;
        var tween = scene.Tweens.LocalMoveTo(t, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false);
        Frames(engine, 3);
        // Moved at 0.3 seconds, inside the 0.5 second delay, so the start captured later is 5 and
        // not 0.
        t.LocalPosition = new Vector3(0, 5, 0);
        Frames(engine, 2);
        Assert.Equal(5f, t.LocalPosition.Y, 3);
        Frames(engine, 5);
        // Five ticks after the delay the tween is halfway from 5 to 10.
        Assert.Equal(7.5f, t.LocalPosition.Y, 3);
        Frames(engine, 5);
        Assert.True(tween.IsComplete);
        tween.Restart();
        Frames(engine, 5);
        // Restart put the position back to 5, and it is still there because the delay is waited
        // out a second time.
        Assert.Equal(5f, t.LocalPosition.Y, 3);
    }

    [Fact]
    public void Destroyed_target_kills_its_tweens_quietly()
    {
        using var scene = NewEngine(out var engine);
        var obj = scene.CreateObject("a");
        int completions = 0;
        var tween = scene.Tweens.MoveTo(obj.Transform, new Vector3(10, 0, 0), 0.5f).OnComplete(() => completions++);
        var text = obj.AddComponent<UiText>();
        // This tween targets a component and the other a transform. Destroying the object has to
        // end both.
        scene.Tweens.ColorTo(text, Color.Black, 0.5f);
        Frames(engine, 1);
        scene.Destroy(obj);
        // Read after Destroy, as the value that neither further ticks nor a restart may change.
        var x = obj.Transform.Position.X;
        Frames(engine, 10);
        Assert.Equal(x, obj.Transform.Position.X);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        tween.Restart();
        Assert.Equal(x, obj.Transform.Position.X);
    }

    [Fact]
    public void A_completion_may_kill_and_create_tweens_during_the_advance()
    {
        using var scene = NewEngine(out var engine);
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b").Transform;
        var c = scene.CreateObject("c").Transform;
        scene.Tweens.RecycleByDefault = true;
        // Declared ahead of its creation because the callback refers to it. The callback first
        // runs in a tick, when it has been assigned.
        Tween? later = null;
        scene.Tweens.ScaleTo(a, 2f, 0.1f).OnComplete(() =>
        {
            later!.Kill();
            scene.Tweens.ScaleTo(c, 3f, 0.1f).SetEase(Ease.Linear);
        });
        // Created after the first tween, so its turn in the advance comes later and the callback
        // can kill it before it has run.
        later = scene.Tweens.ScaleTo(b, 2f, 1f);
        Frames(engine, 1);
        AssertScale(2f, a);
        AssertScale(1f, b); // killed before its turn
        AssertScale(1f, c); // created during the advance: first runs next frame
        Frames(engine, 1);
        AssertScale(3f, c);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Takes the enum's own values, so a new ease is tested without editing a list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        // Compared exactly, because any remainder at 1 would leave a finished tween beside its
        // target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Values that can be worked out by hand, such as OutExpo at a half, 1 - 2^-5 = 0.96875, and
    /// OutSine at a third, the sine of 30 degrees.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_take_their_known_values_between(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBack_overshoots_before_settling()
    {
        // The peak over 101 samples must pass the end by 5 to 15 percent, so both a missing and an
        // exaggerated overshoot fail.
        float max = 0f;
        for (int i = 0; i <= 100; i++) max = Math.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(max, 1.05f, 1.15f);
    }

    /// <summary>Each kind of tween, started halfway (linear) and at the end: (make, read as vector).</summary>
    public static TheoryData<string> Kinds() => new() { "scale", "move", "localMove", "uiMove", "uiMoveX", "uiMoveY", "uiScale", "uiScaleX", "groupFade", "imageFade", "textFade", "textColor", "imageColor", "worldTextColor", "float" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_drives_its_own_value_from_its_start_to_its_end(string kind)
    {
        using var scene = NewEngine(out var engine);
        var tw = scene.Tweens;
        // The parent sits at x = 100 so that world and local positions differ: "move" starts at
        // 100 and "localMove" at 0.
        var parent = scene.CreateObject("parent", new Vector3(100, 0, 0));
        var obj = scene.CreateObject("obj", parent.Transform);
        var tr = obj.Transform;
        var text = obj.AddComponent<UiText>();
        var image = obj.AddComponent<UiImage>();
        var world = obj.AddComponent<WorldText>();
        var group = obj.AddComponent<CanvasGroup>();
        float plain = 4f;
        // Unequal, non-zero coordinates show whether a tween of one axis leaves the other as it
        // was.
        image.Position = new Vector2(2, 6);
        var red = new Color(1, 0, 0, 1);
        text.Color = image.Color = world.Color = red;

        (Tween tween, Func<Vector4> read, Vector4 start, Vector4 end) c = kind switch
        {
            "scale" => (tw.ScaleTo(tr, new Vector3(3, 5, 7), 1f), () => new Vector4(tr.LocalScale, 0), new Vector4(1, 1, 1, 0), new Vector4(3, 5, 7, 0)),
            "move" => (tw.MoveTo(tr, new Vector3(110, 2, 0), 1f), () => new Vector4(tr.Position, 0), new Vector4(100, 0, 0, 0), new Vector4(110, 2, 0, 0)),
            "localMove" => (tw.LocalMoveTo(tr, new Vector3(10, 2, 0), 1f), () => new Vector4(tr.LocalPosition, 0), default, new Vector4(10, 2, 0, 0)),
            "uiMove" => (tw.UiMoveTo(image, new Vector2(12, -4), 1f), () => new Vector4(image.Position, 0, 0), new Vector4(2, 6, 0, 0), new Vector4(12, -4, 0, 0)),
            "uiMoveX" => (tw.UiMoveXTo(image, 12, 1f), () => new Vector4(image.Position, 0, 0), new Vector4(2, 6, 0, 0), new Vector4(12, 6, 0, 0)),
            "uiMoveY" => (tw.UiMoveYTo(image, -4, 1f), () => new Vector4(image.Position, 0, 0), new Vector4(2, 6, 0, 0), new Vector4(2, -4, 0, 0)),
            "uiScale" => (tw.UiScaleTo(text, new Vector2(0, 3), 1f), () => new Vector4(text.Scale, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(0, 3, 0, 0)),
            "uiScaleX" => (tw.UiScaleXTo(text, 0, 1f), () => new Vector4(text.Scale, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(0, 1, 0, 0)),
            "groupFade" => (tw.FadeTo(group, 0, 1f), () => new Vector4(group.Alpha), new Vector4(1), new Vector4(0)),
            "imageFade" => (tw.FadeTo(image, 0, 1f), () => ToV(image.Color), new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 0)),
            "textFade" => (tw.FadeTo(text, 0, 1f), () => ToV(text.Color), new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 0)),
            "textColor" => (tw.ColorTo(text, new Color(0, 1, 0, 0.5f), 1f), () => ToV(text.Color), new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 0.5f)),
            "imageColor" => (tw.ColorTo(image, new Color(0, 1, 0, 0.5f), 1f), () => ToV(image.Color), new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 0.5f)),
            "worldTextColor" => (tw.ColorTo(world, new Color(0, 1, 0, 0.5f), 1f), () => ToV(world.Color), new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 0.5f)),
            "float" => (tw.FloatTo(obj, () => plain, v => plain = v, 8f, 1f), () => new Vector4(plain), new Vector4(4), new Vector4(8)),
            _ => throw new ArgumentException(kind),
        };
        c.tween.SetEase(Ease.Linear);
        Frames(engine, 5);
        // With a linear ease the halfway value is the mean of both ends, for example (2, 3, 4) for
        // the scale from (1, 1, 1) to (3, 5, 7).
        Assert.True(Vector4.Distance((c.start + c.end) / 2, c.read()) < 1e-3f, $"{kind} halfway: {c.read()}");
        Frames(engine, 5);
        Assert.True(Vector4.Distance(c.end, c.read()) < 1e-4f, $"{kind} at the end: {c.read()}");
        // Only the float kind names obj itself as its target. The others must be registered under
        // their transform or component.
        Assert.False(scene.Tweens.IsTweening(obj) && kind != "float");
    }

    private static Vector4 ToV(Color c) => new(c.R, c.G, c.B, c.A);

    [Fact]
    public void From_sets_the_start_at_once_and_keeps_it()
    {
        using var scene = NewEngine(out var engine);
        var group = scene.CreateObject("ui").AddComponent<CanvasGroup>();
        group.Alpha = 0.3f;
        var tween = scene.Tweens.FadeTo(group, 1f, 0.5f).From(0f).SetEase(Ease.Linear).SetAutoKill(false);
        // Zero before any tick, so From writes the start straight away and the 0.3 set above is
        // lost.
        Assert.Equal(0f, group.Alpha);
        Frames(engine, 5);
        Assert.Equal(1f, group.Alpha, 4);
        tween.Restart();
        Assert.Equal(0f, group.Alpha);
        // A fade drives a single number, so a vector start is refused.
        Assert.Throws<InvalidOperationException>(() => tween.From(Vector3.One));
    }
}
