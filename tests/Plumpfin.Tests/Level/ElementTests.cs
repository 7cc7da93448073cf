/*
 * Tests single level behaviours in a LevelRig without the game rules: checkpoints, jump pads, star
 * gates, balloons, rising texts, the shader centre and Follow. Each test wires the component's
 * fields by hand, runs a first frame so that it starts, and then triggers it directly or advances
 * time. The rig runs 60 frames per second, and the expected positions, angles and colours are
 * worked out from that. Small helpers build the pad, gate and text set-ups that several tests
 * share.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Level;

public class CheckpointAndPadTests
{
    [Fact]
    public void Checkpoint_hides_its_markers_then_raises_the_flag_once_for_the_fish_only()
    {
        using var rig = new LevelRig();
        var cpObj = rig.Object("Checkpoint", new Vector3(5, 0, 0));
        var cp = cpObj.AddComponent<CheckpointBlock>();
        // Positions given to rig.Object are local to the parent, so (0, 1, 0) under a checkpoint
        // at x 5 lies at (5, 1, 0) in the world.
        cp.RespawnPoint = rig.Object("Respawn", new Vector3(0, 1, 0), cpObj.Transform);
        cp.Flagge = rig.Object("Flag", default, cpObj.Transform);
        cp.TextRise = rig.Object("Text", default, cpObj.Transform).Transform;
        rig.Frames(1);
        Assert.False(cp.RespawnPoint.ActiveSelf);
        Assert.False(cp.Flagge.ActiveSelf);
        // The marker must still give a usable world position while it is inactive.
        Assert.Equal(new Vector3(5, 1, 0), cp.RespawnPoint.Transform.Position);

        cp.Enter(rig.Stranger);
        Assert.False(cp.Triggered);
        Assert.False(cp.Flagge.ActiveSelf);
        cp.Enter(rig.FishCollider);
        Assert.True(cp.Triggered);
        Assert.True(cp.Flagge.ActiveSelf);
        // Hidden by hand, so that a second trigger would be seen raising it again.
        cp.Flagge.SetActive(false);
        cp.Enter(rig.FishCollider);
        Assert.False(cp.Flagge.ActiveSelf); // a second pass does nothing
    }

    /// <summary>
    /// The plate and the trigger volume are both children of the turned root. The plate therefore
    /// moves along the root's up axis while the volume stays where it is.
    /// </summary>
    private static (Sprungbrett pad, SprungbrettTrigger trigger) Pad(LevelRig rig, float degrees)
    {
        var root = rig.Object("Pad", new Vector3(2, 0, 0));
        root.Transform.LocalRotation = Shapes.RotZ(degrees);
        var plate = rig.Object("Plate", new Vector3(0, 1, 0), root.Transform);
        var pad = plate.AddComponent<Sprungbrett>();
        pad.curveOut = Prefabs.JumpPadCurve();
        pad.OutDistance = 0.5f;
        var trig = rig.Object("Volume", default, root.Transform).AddComponent<SprungbrettTrigger>();
        trig.sprungbrett = pad;
        return (pad, trig);
    }

    [Fact]
    public void Jump_pad_pushes_when_resting_and_rests_for_three_seconds_after_each_push()
    {
        using var rig = new LevelRig();
        var (pad, trig) = Pad(rig, 0f);
        trig.Touch(rig.FishCollider);
        Assert.Equal(0f, pad.CycleTime); // not yet started: no push
        rig.Frames(1);
        // Read after the first frame, so it is the resting place of a pad that has started.
        var rest = pad.Transform.Position;
        // A push sets CycleTime back to 0, which is how this test tells a push from an ignored
        // touch.
        trig.Touch(rig.FishCollider);
        Assert.Equal(0f, pad.CycleTime);
        rig.Frames(6); // 0.1 s into the cycle: the plate is out along its up axis
        Assert.True(pad.Transform.Position.Y > rest.Y + 0.2f);
        Assert.Equal(rest.X, pad.Transform.Position.X, 4);

        // staying in the volume: no push until the cycle has run out
        float before = pad.CycleTime;
        // CycleTime reaches 1 after three seconds, or 180 frames. The 6 frames above and these 170
        // make 176, just short of it, so the repeated touches must not restart the cycle; 20 more
        // make 196, just past it.
        for (int i = 0; i < 170; i++)
        {
            trig.Touch(rig.FishCollider);
            rig.Frames(1);
        }
        Assert.True(pad.CycleTime > before);
        Assert.True(pad.CycleTime < 1f);
        rig.Frames(20);
        Assert.True(pad.CycleTime > 1f);
        // The plate must come back exactly, or it would drift a little with each push.
        Assert.Equal(rest, pad.Transform.Position);
        // Even a rested pad ignores a stranger; the fish's touch right after restarts the cycle.
        trig.Touch(rig.Stranger);
        Assert.True(pad.CycleTime > 1f);
        trig.Touch(rig.FishCollider);
        Assert.Equal(0f, pad.CycleTime);
    }

    [Fact]
    public void Rotated_jump_pad_moves_its_plate_sideways()
    {
        using var rig = new LevelRig();
        var (pad, trig) = Pad(rig, 90f); // up now points to -x
        rig.Frames(1);
        var rest = pad.Transform.Position;
        trig.Touch(rig.FishCollider);
        // Four frames are enough for the plate to be more than 0.2 out towards -x. Its height must
        // hold, which shows that the motion follows the pad's own axis and not the world's.
        rig.Frames(4);
        Assert.True(pad.Transform.Position.X < rest.X - 0.2f);
        Assert.Equal(rest.Y, pad.Transform.Position.Y, 3);
    }
}

public class StarGateAndBalloonTests
{
    /// <summary>
    /// Builds a gate whose closed markers stand at 0 degrees and whose open ones at 90 and -90, so
    /// a leaf's angle tells how far it has swung. The target argument is the state the gate takes
    /// when its last star is collected.
    /// </summary>
    private static SternTor Gate(LevelRig rig, bool open, int stars, bool target = true)
    {
        var g = rig.Object("Gate");
        var gate = g.AddComponent<SternTor>();
        gate.open = open;
        gate.SterneLeft = stars;
        gate.SternZielStateIstOffen = target;
        gate.Tuer1 = rig.Object("T1", default, g.Transform).Transform;
        gate.Tuer2 = rig.Object("T2", default, g.Transform).Transform;
        gate.Tuer1_closed = rig.Object("T1c", default, g.Transform).Transform;
        gate.Tuer2_closed = rig.Object("T2c", default, g.Transform).Transform;
        gate.Tuer1_open = rig.Object("T1o", default, g.Transform).Transform;
        gate.Tuer1_open.LocalRotation = Shapes.RotZ(90);
        gate.Tuer2_open = rig.Object("T2o", default, g.Transform).Transform;
        gate.Tuer2_open.LocalRotation = Shapes.RotZ(-90);
        return gate;
    }

    /// <summary>
    /// Turns a rotation about Z into degrees: at 90, z and w are both 0.7071, atan2 gives 45 and
    /// doubling gives 90. It holds just for rotations about that axis.
    /// </summary>
    private static float Angle(Transform t) => 2f * MathF.Atan2(t.Rotation.Z, t.Rotation.W) * 180f / MathF.PI;

    /// <summary>
    /// The last two cases cover surplus stars: a fourth star on a three-star gate leaves it open,
    /// and one star opens a closed gate that needed none.
    /// </summary>
    [Theory]
    // stars in the scene, target, stars collected → open afterwards
    [InlineData(3, true, 2, false)]
    [InlineData(3, true, 3, true)]
    [InlineData(3, true, 4, true)]
    [InlineData(0, true, 1, true)]
    public void Closed_gate_takes_its_target_when_the_last_star_is_collected(int stars, bool target, int collected, bool open)
    {
        using var rig = new LevelRig();
        var gate = Gate(rig, false, stars, target);
        // No frame runs here, so the state has to change within the call that counts the last
        // star.
        for (int i = 0; i < collected; i++) gate.SternGesammelt();
        Assert.Equal(open, gate.open);
    }

    [Fact]
    public void Target_closed_closes_an_open_gate_and_the_leaves_swing_in_two_seconds()
    {
        using var rig = new LevelRig();
        var gate = Gate(rig, true, 1, target: false);
        rig.Frames(1);
        Assert.Equal(0f, Angle(gate.Tuer1!), 2); // created open: swings from closed to open first
        rig.Seconds(1f);
        // Halfway through the two-second swing the leaf stands near 45 degrees; the range leaves
        // room for the frame already run.
        Assert.InRange(Angle(gate.Tuer1!), 40f, 50f);
        // Brings the total past two seconds, where the leaves must stop at the open angles instead
        // of turning on.
        rig.Seconds(1.1f);
        Assert.Equal(90f, Angle(gate.Tuer1!), 2);
        Assert.Equal(-90f, Angle(gate.Tuer2!), 2);

        // The single star was the last one and the target is closed, so collecting it shuts an
        // open gate.
        gate.SternGesammelt();
        Assert.False(gate.open);
        rig.Frames(1);
        Assert.Equal(90f, Angle(gate.Tuer1!), 2); // the new swing starts from the far end
        rig.Seconds(2.1f);
        Assert.Equal(0f, Angle(gate.Tuer1!), 2);
        Assert.Equal(0f, Angle(gate.Tuer2!), 2);
    }

    [Fact]
    public void Balloon_pops_for_the_fish_counts_for_its_gate_and_removes_its_root()
    {
        using var rig = new LevelRig();
        var gate = Gate(rig, false, 1);
        // The trigger sits on a child, and its parent field names the object to remove; a pop must
        // take the whole balloon, not just the trigger.
        var root = rig.Object("Balloon", new Vector3(3, 2, 0));
        var pick = rig.Object("Trigger", default, root.Transform).AddComponent<Luftballon>();
        pick.parent = root;
        pick.sternTor = gate;
        pick.IsStar = true;
        pick.Enter(rig.Stranger);
        Assert.False(root.IsDestroyed);
        pick.Enter(rig.FishCollider);
        Assert.True(gate.open);
        Assert.True(root.IsDestroyed);
        // The object is marked destroyed at once but leaves the scene when the next frame runs, so
        // the two are checked separately.
        rig.Frames(1);
        Assert.Null(root.Scene);
    }

    [Fact]
    public void Random_balloon_keeps_one_look_each_about_a_third_of_the_time()
    {
        var kept = new int[3];
        // 300 fixed seeds over three looks give about 100 each. The standard deviation is about 8,
        // so 70 to 130 is wide enough for an even choice and still catches a clear bias.
        for (ulong seed = 1; seed <= 300; seed++)
        {
            using var rig = new LevelRig(seed);
            var root = rig.Object("Balloon");
            var b = root.AddComponent<RandomLuftballon>();
            b.chil = new[] { rig.Object("L0", default, root.Transform), rig.Object("L1", default, root.Transform), rig.Object("L2", default, root.Transform) };
            rig.Frames(1);
            Assert.Equal(1, root.Transform.ChildCount);
            var name = root.Transform.GetChild(0).SceneObject.Name;
            // The digit in the name of the surviving child is its index: "L2" adds to kept[2].
            kept[name[1] - '0']++;
        }
        Assert.All(kept, k => Assert.InRange(k, 70, 130));
    }

    [Fact]
    public void Plain_balloon_bobs_in_the_play_plane_and_spins_while_a_star_balloon_stays_still()
    {
        using var rig = new LevelRig();
        var plain = rig.Object("Plain", new Vector3(1, 2, 4)).AddComponent<RandomLuftballon>();
        var star = rig.Object("Star", new Vector3(5, 2, 4)).AddComponent<RandomLuftballon>();
        star.IsStar = true;
        rig.Frames(1);
        // The plain balloon is moved from z 4 to the play plane at 0, while the star keeps its z.
        Assert.Equal(0f, plain.Transform.Position.Z);
        Assert.Equal(new Vector3(5, 2, 4), star.Transform.Position);
        float lo = float.MaxValue, hi = float.MinValue;
        // 400 frames are about 6.7 seconds, long enough for the lowest and highest points to come
        // within 0.02 of 2 and 2.5.
        for (int i = 0; i < 400; i++)
        {
            rig.Frames(1);
            lo = MathF.Min(lo, plain.Transform.Position.Y);
            hi = MathF.Max(hi, plain.Transform.Position.Y);
        }
        Assert.InRange(lo, 2f, 2.02f);
        Assert.InRange(hi, 2.48f, 2.5f);
        Assert.NotEqual(Quaternion.Identity, plain.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, star.Transform.Rotation);
    }
}

public class SmallBehaviourTests
{
    /// <summary>
    /// Red at the start and blue at the end, so the red channel alone shows how far the colour has
    /// run.
    /// </summary>
    private static RisingText Text(LevelRig rig, bool local = false, Transform? parent = null)
    {
        var o = rig.Object("Rising", default, parent);
        var rt = o.AddComponent<RisingText>();
        rt.TextField = o.AddComponent<WorldText>();
        rt.startCol = new Color(1, 0, 0);
        rt.endCol = new Color(0, 0, 1);
        rt.Local = local;
        return rt;
    }

    [Fact]
    public void Rising_text_rises_about_0_8_of_its_height_and_runs_through_its_colours()
    {
        using var rig = new LevelRig();
        var rt = Text(rig);
        rig.Frames(1);
        Assert.Equal(Vector3.Zero, rt.Transform.Position); // idle texts wait at the origin in the end colour
        Assert.Equal(new Color(0, 0, 1), rt.TextField!.Color);

        var at = rig.Object("Anchor", new Vector3(3, 4, 0)).Transform;
        rt.Spawn(at, "+10");
        Assert.Equal("+10", rt.TextField.Text);
        Assert.Equal(at.Position, rt.Transform.Position);
        // Ten frames make a third, so a full run takes 30 frames, or half a second.
        rig.Frames(10); // progress 1/3: the start colour
        Assert.Equal(1f, rt.TextField.Color.R, 1);
        // 40 frames in total, progress about 1.33. The text has risen 0.8 from the anchor's height
        // of 4 and must stand still from here on.
        rig.Frames(30);
        Assert.True(rt.Progress > 1f);
        Assert.InRange(rt.Transform.Position.Y, 4.8f, 4.85f);
        Assert.Equal(0f, rt.TextField.Color.R, 1);
        var stopped = rt.Transform.Position;
        rig.Frames(10);
        Assert.Equal(stopped, rt.Transform.Position);

        // a new spawn restarts from the new place and the halfway colour
        rt.Spawn(at, "+20");
        // One frame in, the text is near the anchor again and red is about half, so neither height
        // nor colour carries over from the finished run.
        rig.Frames(1);
        Assert.InRange(rt.Transform.Position.Y, 4f, 4.1f);
        Assert.InRange(rt.TextField.Color.R, 0.4f, 0.6f);
    }

    [Fact]
    public void Local_rising_text_rises_in_its_parent_space()
    {
        using var rig = new LevelRig();
        var parent = rig.Object("Parent", new Vector3(10, 0, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var rt = Text(rig, local: true, parent.Transform);
        rig.Frames(1);
        Assert.Equal(new Vector3(10, 0, 0), rt.Transform.Position);
        // The anchor at (12, 2) is (1, 1) in the space of a parent at x 10 with scale 2. The text
        // starts there and ends at a world height of 2 + 1.6 = 3.6.
        rt.Spawn(rig.Object("Anchor", new Vector3(12, 2, 0)).Transform, "x");
        rig.Frames(60);
        // 0.8 of a rise of 1 in the parent's space is 1.6 in the world's
        Assert.InRange(rt.Transform.Position.Y, 3.6f, 3.7f);
        Assert.Equal(12f, rt.Transform.Position.X, 3);
    }

    /// <summary>
    /// Each frame covers dt × speed of the remaining distance, at most all of it. With dt 1/60 and
    /// a target 10 away, speed 3 moves 0.05 × 10 = 0.5 and speed 60 moves the full 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]    // never leaves the first-frame position
    [InlineData(60f, 10f)]  // dt × speed ≥ 1: jumps each frame
    [InlineData(3f, 0.5f)]  // between
    public void Shader_centre_follows_its_object_smoothly(float followSpeed, float expectedX)
    {
        using var rig = new LevelRig();
        var target = rig.Object("Target");
        var w = rig.Object("Shader").AddComponent<WorldShaderProperties>();
        w.followObject = target;
        w.followSpeed = followSpeed;
        // The first frame puts the centre on the target at the origin, so the next one measures a
        // single step.
        rig.Frames(1);
        target.Transform.Position = new Vector3(10, 0, 0);
        rig.Frames(1);
        Assert.Equal(expectedX, rig.Scene.Shader.GetGlobalVector(WorldShaderProperties.LevelGradientCenter).X, 3);
    }

    [Fact]
    public void Follow_pins_position_only_and_does_nothing_without_target()
    {
        using var rig = new LevelRig();
        var target = rig.Object("T", new Vector3(1, 2, 3));
        // The target is turned so that a copied rotation would show in the follower.
        target.Transform.LocalRotation = Shapes.RotZ(45);
        var f = rig.Object("F", new Vector3(9, 9, 9)).AddComponent<Follow>();
        var idle = rig.Object("Idle", new Vector3(4, 4, 4)).AddComponent<Follow>();
        f.target = target.Transform;
        rig.Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), f.Transform.Position);
        Assert.Equal(Quaternion.Identity, f.Transform.Rotation);
        Assert.Equal(new Vector3(4, 4, 4), idle.Transform.Position);
    }
}
