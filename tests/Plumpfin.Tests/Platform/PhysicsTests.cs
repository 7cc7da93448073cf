/*
 * Runs a scene's physics through an engine tick by tick and checks positions, velocities, body
 * counts and the contact and trigger calls that objects receive. A typical test gets a scene and
 * engine from NewWorld, fills it with static Blocks and dynamic Balls, advances it with Run, and
 * then asserts on transforms or on a Spy component attached beforehand. Each Spy counts its own
 * physics steps and stamps its events with that count, so a test can check the exact step order of
 * begins and stays. Several tests change the world between two runs, so the order of building,
 * ticking and changing is part of what they check.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// One rendered frame in seconds. Tests that need a whole physics step out of a single tick
    /// pass 0.02 instead, because a tick of 1/60 s is shorter than one 0.02 s step.
    /// </summary>
    private const float Frame = 1 / 60f;

    /// <summary>Records what the physics reports to its object; "begin@3" means a begin in the object's third physics step.</summary>
    private sealed class Spy : Component
    {
        /// <summary>
        /// Entries read what@step:name, such as "begin@37:Floor", where the name is the other
        /// object's. The step is this spy's own count at the moment of delivery, so entries of two
        /// spies compare only if both have counted the same steps.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Turned off by the allocation test, since building an entry creates strings that would be
        /// counted against the physics.
        /// </summary>
        public bool Record = true;
        public int Steps, Begins, Stays, Enters, TriggerStays;
        public Vector2 Normal, Point, FirstRelativeVelocity;
        public int PointCount;
        public Collider? Other;
        /// <summary>
        /// Runs at each contact begin and each trigger enter, after the event has been noted, so a
        /// handler may remove either side without losing the record.
        /// </summary>
        public Action<Spy, Collider>? OnFirstTouch;
        public bool HasStarted;
        /// <summary>
        /// Counts contact begins, contact stays and trigger enters that arrive while OnStart has
        /// not yet run; trigger stays are not checked.
        /// </summary>
        public int CallsBeforeStart;

        protected internal override void OnStart() => HasStarted = true;

        protected internal override void OnPhysicsStep() => Steps++;

        protected internal override void OnContactBegin(Contact contact)
        {
            Begins++;
            // Overwritten at each begin, so it is the first impact only in tests that also assert
            // a single begin.
            FirstRelativeVelocity = contact.RelativeVelocity;
            Seen(contact, "begin");
            OnFirstTouch?.Invoke(this, contact.Other);
        }

        protected internal override void OnContactStay(Contact contact)
        {
            Stays++;
            Seen(contact, "stay");
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!HasStarted) CallsBeforeStart++;
            Enters++;
            Other = other;
            if (Record) Events.Add("enter@" + Steps + ":" + other.SceneObject.Name);
            OnFirstTouch?.Invoke(this, other);
        }

        protected internal override void OnTriggerStay(Collider other)
        {
            TriggerStays++;
            Other = other;
            if (Record) Events.Add("tstay@" + Steps + ":" + other.SceneObject.Name);
        }

        private void Seen(Contact contact, string what)
        {
            if (!HasStarted) CallsBeforeStart++;
            Other = contact.Other;
            Normal = contact.Normal;
            PointCount = contact.PointCount;
            // Only the first point is kept, so this relies on a reported contact having at least
            // one.
            Point = contact.GetPoint(0).Point;
            if (Record) Events.Add(what + "@" + Steps + ":" + contact.OtherObject.Name);
        }
    }

    /// <summary>
    /// Leaves the scene's own gravity in place when none is given; Vector2.Zero gives a world where
    /// only the test's pushes move things. The caller owns the scene and disposes it, and the
    /// engine serves that one scene.
    /// </summary>
    private static Scene NewWorld(out Engine engine, Vector2? gravity = null)
    {
        var scene = new Scene();
        if (gravity != null) scene.Physics.Gravity = gravity.Value;
        engine = new Engine(scene);
        return scene;
    }

    private static void Run(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Tick(Frame);
    }

    /// <summary>
    /// Body and circle sit on the same object, and the returned body also gives access to the
    /// transform and the object. At the default radius of 0.5 a ball resting on a surface at height
    /// h has its centre at h + 0.5, which is where most expected heights come from.
    /// </summary>
    private static RigidBody Ball(Scene scene, string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = scene.CreateObject(name, position);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        o.AddComponent<CircleCollider>().Radius = radius;
        return rb;
    }

    /// <summary>
    /// Has no RigidBody, so the box is static. The centre is read in the parent's space when there
    /// is one, and the top edge lies at centre.Y + size.Y / 2: centre -0.5 with height 1 puts a
    /// floor's surface at y = 0.
    /// </summary>
    private static BoxCollider Block(Scene scene, string name, Vector2 centre, Vector2 size, Transform? parent = null, float z = 0f)
    {
        var o = scene.CreateObject(name, new Vector3(centre, z), parent);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Theory]
    // a field set on a floor long in the world, with a ball resting on it: where the ball rests afterwards
    [InlineData("taller", 1.5f)]
    [InlineData("offset up", 1f)]
    [InlineData("trigger", float.NaN)]
    [InlineData("left alone", 0.5f)]
    public void A_field_changed_on_a_collider_already_in_the_world_takes_effect_at_the_next_step(string change, float restY)
    {
        using var scene = NewWorld(out var engine);
        // The surface starts at y = 0, so the ball rests at 0.5. Height 3 about the same centre
        // lifts the surface to -0.5 + 1.5 = 1 and the ball to 1.5; an offset of 0.5 lifts it to
        // 0.5 and the ball to 1.
        var floor = Block(scene, "floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var ball = Ball(scene, "ball", new Vector3(0f, 0.5f, 0f));
        // The ball has to be settled on the floor first, so that the change reaches a collider
        // that is already built and in contact.
        Run(engine, 60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // "left alone" matches no case on purpose: it is the control that shows the ball stays at
        // 0.5 without a change.
        switch (change)
        {
            case "taller": floor.Size = new Vector2(10f, 3f); break;
            case "offset up": floor.Offset = new Vector2(0f, 0.5f); break;
            case "trigger": floor.IsTrigger = true; break;
        }
        Run(engine, 120);

        // NaN marks the row that has no resting height. It needs IsNaN, because NaN compares
        // unequal even to itself.
        if (float.IsNaN(restY)) Assert.True(ball.Transform.Position.Y < -2f, "the ball should fall through a trigger");
        else Assert.InRange(ball.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
    }

    [Theory]
    // the wall that went and the one that comes: same outline, another size, a circle after a circle
    [InlineData(4f, 1f, 4f, 1f, false)]
    [InlineData(4f, 1f, 2f, 3f, false)]
    [InlineData(1f, 0f, 2f, 0f, true)]
    public void A_static_collider_takes_over_the_body_of_one_that_went_and_collides_where_it_is(float w0, float h0, float w1, float h1, bool circles)
    {
        // The old wall lies at the origin and its successor at (20, 5), under the ball. If the
        // successor kept the old place or the old size, the ball would miss it or stop at the
        // wrong height.
        using var scene = NewWorld(out var engine);
        Collider Wall(string name, Vector2 at, float w, float h)
        {
            // For circles the width argument is the radius and the height is ignored.
            if (!circles) return Block(scene, name, at, new Vector2(w, h));
            var c = scene.CreateObject(name, new Vector3(at, 0f)).AddComponent<CircleCollider>();
            c.Radius = w;
            return c;
        }
        var ball = Ball(scene, "ball", new Vector3(20f, 12f, 0f));
        var old = Wall("old", Vector2.Zero, w0, h0);
        Run(engine, 2);
        // Taken while the ball and the old wall are both in the world; the same count at the end
        // means the new wall came in and the old one left no body behind.
        int bodies = scene.Physics.BodyCount;
        scene.Destroy(old.SceneObject);
        // A tick between the two lets the old wall leave before the next one is made.
        Run(engine, 1);
        var next = Wall("next", new Vector2(20f, 5f), w1, h1);
        Run(engine, 150);

        Assert.Equal(bodies, scene.Physics.BodyCount);
        // The ball rests half a unit above this. With the rows' numbers: a box of height 1 has its
        // top at 5.5 and the ball at 6, height 3 gives 6.5 and 7, and a circle of radius 2 gives 7
        // and 7.5.
        float top = circles ? 5f + w1 : 5f + h1 / 2f;
        Assert.InRange(ball.Transform.Position.Y, top + 0.5f - 0.05f, top + 0.5f + 0.05f);
    }

    [Fact]
    public void A_wall_of_the_same_outline_as_one_that_went_joins_the_world_without_garbage()
    {
        // Shared by the preparation and the measured tick below, and null until the preparation
        // has run once.
        Scene? scene = null;
        Engine? engine = null;
        void NextWallWaits()
        {
            // Disposes the scene of the previous round, so the preparation can run any number of
            // times; the last scene is disposed after the measurement.
            scene?.Dispose();
            scene = NewWorld(out engine);
            // Far above both walls, so no contact forms that could add its own work to the
            // measured tick.
            Ball(scene, "ball", new Vector3(0f, 30f, 0f));
            var old = Block(scene, "old", Vector2.Zero, new Vector2(4f, 1f));
            Run(engine, 2);
            scene.Destroy(old.SceneObject);
            Run(engine, 1);
            Block(scene, "next", new Vector2(20f, 5f), new Vector2(4f, 1f));
        }
        // its first physics step builds it into the world
        long bytes = AllocationProbe.Measure(() => engine!.Tick(Frame), before: NextWallWaits);
        scene?.Dispose();
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Falling_ball_lands_begins_once_then_stays_with_points_and_normals_facing_each_side()
    {
        using var scene = NewWorld(out var engine);
        // Floor and ball have different depths, 3 and 5. They must still meet, since collisions
        // use x and y only, and each must keep its z.
        var floor = Block(scene, "Floor", new Vector2(0, -0.5f), new Vector2(10, 1), z: 3f);
        var floorSpy = floor.SceneObject.AddComponent<Spy>();
        // the body's shape sits on a child, half a unit to the right of the body's origin
        var ball = scene.CreateObject("Ball", new Vector3(-0.5f, 3, 5));
        var rb = ball.AddComponent<RigidBody>();
        var bodySpy = ball.AddComponent<Spy>();
        // The child's position is local: -0.5 + 0.5 puts the circle at world x = 0, which is
        // checked below.
        var shape = scene.CreateObject("Shape", new Vector3(0.5f, 0, 0), ball.Transform);
        shape.AddComponent<CircleCollider>().Radius = 0.5f;
        var shapeSpy = shape.AddComponent<Spy>();

        Run(engine, 150);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, shape.Transform.Position.X, 0.02f);
        Assert.Equal(5f, ball.Transform.Position.Z);
        Assert.Equal(3f, floor.Transform.Position.Z);
        Assert.True(rb.Velocity.Length() < 0.05f, "at rest: " + rb.Velocity);

        // One contact has to reach the object with the shape, the parent with the body, and the
        // floor, each with the same single begin and unbroken run of stays.
        foreach (var spy in new[] { shapeSpy, bodySpy, floorSpy })
        {
            Assert.Equal(1, spy.Begins);
            Assert.StartsWith("begin@", spy.Events[0]);
            // stays follow in every later step, none in the step of the begin
            int began = int.Parse(spy.Events[0].Split('@', ':')[1]);
            // With "begin@37:Floor" the split gives 37, so entry 1 must be a stay at step 38,
            // entry 2 at step 39 and so on. A skipped step or a doubled call breaks the sequence.
            for (int i = 1; i < spy.Events.Count; i++)
                Assert.StartsWith("stay@" + (began + i) + ":", spy.Events[i]);
            Assert.True(spy.Stays > 50);
            // The floor's surface is at y = 0 and the circle's centre at x = 0, so they touch at
            // the origin.
            Assert.InRange(spy.Point.Y, -0.02f, 0.02f);
            Assert.InRange(spy.Point.X, -0.05f, 0.05f);
        }
        Assert.Same(floor, shapeSpy.Other);
        // The normal points from the other side towards the object being told: up for the ball,
        // down for the floor.
        Assert.Equal(Vector2.UnitY.Y, shapeSpy.Normal.Y, 0.001f);
        Assert.Equal(-1f, floorSpy.Normal.Y, 0.001f);
        // the floor came up at the falling ball: the other side's velocity relative to the ball points up
        Assert.True(shapeSpy.FirstRelativeVelocity.Y > 5f, "impact " + shapeSpy.FirstRelativeVelocity);
        // Each side gets the other's velocity relative to its own, so the two values are equal and
        // opposite.
        Assert.Equal(-shapeSpy.FirstRelativeVelocity.Y, floorSpy.FirstRelativeVelocity.Y, 0.001f);
    }

    [Fact]
    public void Trigger_reports_enter_once_and_stays_while_overlapping_on_both_sides_without_pushing()
    {
        using var scene = NewWorld(out var engine);
        // The zone spans y from -1 to 1, so a ball of radius 0.5 overlaps it while its centre
        // falls from 1.5 to -1.5. The later bound of 5 to 30 trigger stays is the number of steps
        // that this passage may take.
        var zone = Block(scene, "Zone", new Vector2(0, 0), new Vector2(4, 2));
        zone.IsTrigger = true;
        var zoneSpy = zone.SceneObject.AddComponent<Spy>();
        var ball = Ball(scene, "Ball", new Vector3(0, 3, 0));
        var ballSpy = ball.SceneObject.AddComponent<Spy>();

        Run(engine, 90);

        Assert.True(ball.Transform.Position.Y < -3f, "fell through the trigger");
        foreach (var (spy, other) in new[] { (zoneSpy, "Ball"), (ballSpy, "Zone") })
        {
            // A trigger must report through the trigger calls alone, never as a contact.
            Assert.Equal(0, spy.Begins + spy.Stays);
            Assert.Equal(1, spy.Enters);
            Assert.StartsWith("enter@", spy.Events[0]);
            Assert.EndsWith(":" + other, spy.Events[0]);
            int entered = int.Parse(spy.Events[0].Split('@', ':')[1]);
            // As with contacts, the stays start one step after the enter and leave no gap.
            for (int i = 1; i < spy.Events.Count; i++)
                Assert.Equal("tstay@" + (entered + i) + ":" + other, spy.Events[i]);
            Assert.InRange(spy.TriggerStays, 5, 30);
        }
        // The ball is already below the zone, so further steps must add no entry.
        int after = zoneSpy.Events.Count;
        Run(engine, 30);
        Assert.Equal(after, zoneSpy.Events.Count);
    }

    [Fact]
    public void An_object_made_overlapping_runs_its_start_before_its_first_enter()
    {
        using var scene = NewWorld(out var engine, Vector2.Zero);
        var zone = Block(scene, "Zone", new Vector2(0, 0), new Vector2(4, 4));
        zone.IsTrigger = true;
        // Puts the zone into the world first, so that only the ball is new in the next tick.
        engine.Tick(Frame);
        var spy = Ball(scene, "Ball", new Vector3(0, 0, 0)).SceneObject.AddComponent<Spy>();
        // Long enough for a physics step, so the new object's start and its first enter fall into
        // the same tick; the spy counts calls that came before its start.
        engine.Tick(0.02f);
        Assert.Equal(1, spy.Enters);
        Assert.Equal(0, spy.CallsBeforeStart);
    }

    [Fact]
    public void Deactivating_takes_colliders_out_and_a_reactivated_body_starts_at_rest()
    {
        using var scene = NewWorld(out var engine);
        var floor = Block(scene, "Floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball(scene, "Ball", new Vector3(0, 1, 0));
        Run(engine, 60);
        Assert.Equal(2, scene.Physics.BodyCount);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);

        floor.SceneObject.SetActive(false);
        // Read without a tick in between: deactivating takes the body out at once, and
        // reactivating below puts it back at once.
        Assert.Equal(1, scene.Physics.BodyCount);
        Run(engine, 60);
        Assert.True(ball.Transform.Position.Y < -2f, "fell through the missing floor");

        ball.SceneObject.SetActive(false);
        Assert.Equal(0, scene.Physics.BodyCount);
        // An inactive body must not move at all, hence the exact comparison after ten more frames.
        float y = ball.Transform.Position.Y;
        Run(engine, 10);
        Assert.Equal(y, ball.Transform.Position.Y);
        ball.SceneObject.SetActive(true);
        // The ball was falling when it was deactivated, so zero shows that the old speed was
        // dropped and not resumed.
        Assert.Equal(Vector2.Zero, ball.Velocity);
        floor.SceneObject.SetActive(true);
        Assert.Equal(2, scene.Physics.BodyCount);
    }

    public static TheoryData<string> CallbackActions => new() { "destroy ball", "deactivate ball", "destroy floor", "deactivate floor", "push ball" };

    [Theory]
    [MemberData(nameof(CallbackActions))]
    public void Handlers_may_destroy_deactivate_or_push_during_delivery(string action)
    {
        using var scene = NewWorld(out var engine);
        var floor = Block(scene, "Floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var floorSpy = floor.SceneObject.AddComponent<Spy>();
        var ball = Ball(scene, "Ball", new Vector3(0, 2, 0));
        var ballSpy = ball.SceneObject.AddComponent<Spy>();
        // The handler sits on the floor's spy, so "other" is the ball's collider. Each case
        // changes the world in the middle of delivery, before the ball's side has necessarily been
        // told of the same contact.
        floorSpy.OnFirstTouch = (_, other) =>
        {
            switch (action)
            {
                case "destroy ball": scene.Destroy(other.SceneObject); break;
                case "deactivate ball": other.SceneObject.SetActive(false); break;
                case "destroy floor": scene.Destroy(floor.SceneObject); break;
                case "deactivate floor": floor.SceneObject.SetActive(false); break;
                // On a mass of 1 the impulse adds 8 units per second upwards, enough to part the
                // pair so that no second begin follows within the run.
                case "push ball": other.AttachedBody!.AddImpulse(new Vector2(0, 8)); break;
            }
        };

        Run(engine, 60);

        Assert.Equal(1, floorSpy.Begins);
        // Zero or one, depending on which side is told first: if the floor's handler removes the
        // pair before the ball's turn, the ball hears nothing.
        Assert.True(ballSpy.Begins <= 1);
        if (action == "push ball")
        {
            Assert.True(ball.Transform.Position.Y > 1.5f || ball.Velocity.Y > 0, "pushed back up");
            Assert.Equal(2, scene.Physics.BodyCount);
            return;
        }
        // the pair is never delivered again once one side has left the world
        Assert.Equal(0, floorSpy.Stays + ballSpy.Stays);
        // Whichever side was destroyed or deactivated, the other one's body remains.
        Assert.Equal(1, scene.Physics.BodyCount);
    }

    [Fact]
    public void A_collider_leaving_in_a_handler_is_not_delivered_its_other_pairs_of_the_step()
    {
        using var scene = NewWorld(out var engine);
        // the ball comes down on the corners of two blocks at the same moment
        var left = Block(scene, "Left", new Vector2(-1.1f, -0.5f), new Vector2(2, 1)).SceneObject.AddComponent<Spy>();
        // The blocks end at x = -0.1 and x = 0.1, and a ball of radius 0.5 falling on x = 0 cannot
        // pass the gap of 0.2. It meets both corners in one step, giving two pairs for the same
        // ball.
        var right = Block(scene, "Right", new Vector2(1.1f, -0.5f), new Vector2(2, 1)).SceneObject.AddComponent<Spy>();
        var ball = Ball(scene, "Ball", new Vector3(0, 2, 0));
        var ballSpy = ball.SceneObject.AddComponent<Spy>();
        // Runs at the ball's first begin and takes it out while its second pair of the step is
        // still waiting.
        ballSpy.OnFirstTouch = (self, _) => self.SceneObject.SetActive(false);

        Run(engine, 60);

        Assert.Equal(1, ballSpy.Begins);
        // The order of pairs and of sides is left open, so only the sum is bounded: at most the
        // one block of the delivered pair hears a begin.
        Assert.True(left.Begins + right.Begins <= 1, $"left {left.Begins}, right {right.Begins}");
        Assert.Equal(0, left.Stays + right.Stays);
        Assert.False(ball.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Scaling_resizes_the_circle_in_place_while_the_mass_stays()
    {
        using var scene = NewWorld(out var engine);
        var floor = Block(scene, "Floor", new Vector2(0, -0.5f), new Vector2(20, 1)).SceneObject.AddComponent<Spy>();
        // A radius of 0.5 scaled by 0.44 is 0.22, so the fish is created just touching the floor.
        var fish = Ball(scene, "Fish", new Vector3(0, 0.5f * 0.44f, 0), mass: 2f);
        fish.Transform.LocalScale = new Vector3(0.44f);
        Run(engine, 30);
        Assert.Equal(0.22f, fish.Transform.Position.Y, 0.02f);

        // puff up over a few frames, as the scale tween does
        for (int i = 1; i <= 24; i++)
        {
            fish.Transform.LocalScale = new Vector3(0.44f + (2f - 0.44f) * i / 24f);
            engine.Tick(Frame);
        }
        // The loop ends at a scale of exactly 2, which gives radius 1 and a resting height of 1.
        Run(engine, 60);

        Assert.Equal(1f, fish.Transform.Position.Y, 0.03f);
        Assert.Equal(2f, fish.Mass);
        // Read from the physics body as well as from the component. A mass that followed the area
        // would have grown about twentyfold, by (2 / 0.44) squared.
        Assert.Equal(2f, fish.Body!.Mass, 1e-4f);
        Assert.Equal(1, floor.Begins); // one touch all along: growing did not break the contact
        // An impulse of 4 on mass 2 gives a speed of 2, which proves the mass in use; it is read
        // back without a tick.
        fish.AddImpulse(new Vector2(4, 0));
        Assert.Equal(2f, fish.Velocity.X, 0.05f);
    }

    /// <summary>
    /// Every kind of push appears twice: after a first step, and before any step, when the push has
    /// to be kept until the body is built.
    /// </summary>
    public static TheoryData<string, bool> Pushes => new()
    {
        { "impulse", false }, { "impulse", true },
        { "velocity change", false }, { "velocity change", true },
        { "force", false }, { "force", true },
        { "velocity", false }, { "velocity", true },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Pushes_with_mass_two_and_before_the_body_exists(string push, bool beforeFirstStep)
    {
        using var scene = NewWorld(out var engine, Vector2.Zero);
        // Mass 2 tells the pushes apart: an impulse of 4 gives 4 / 2 = 2, a velocity change of 4
        // stays 4, and a force of 200 over 0.02 s gives 200 / 2 * 0.02 = 2.
        var rb = Ball(scene, "Ball", new Vector3(0, 0, 0), mass: 2f);
        if (!beforeFirstStep) engine.Tick(0.02f);
        switch (push)
        {
            case "impulse": rb.AddImpulse(new Vector2(4, 0)); break;
            case "velocity change": rb.AddVelocityChange(new Vector2(4, 0)); break;
            case "force": rb.AddForce(new Vector2(200, 0)); break; // over one 0.02 s step
            case "velocity": rb.Velocity = new Vector2(3, 0); break;
        }
        engine.Tick(0.02f);
        float expected = push switch { "impulse" => 2f, "velocity change" => 4f, "force" => 2f, _ => 3f };
        Assert.Equal(expected, rb.Velocity.X, 1e-3f);
        // A second step without a new push must leave the speed as it was; a force that was still
        // applied would bring it to 4.
        engine.Tick(0.02f);
        Assert.Equal(expected, rb.Velocity.X, 1e-3f); // a force lasts one step only
    }

    [Fact]
    public void Teleport_keeps_velocity_and_spin_turns_the_transform_about_z_keeping_depth_and_tilt()
    {
        using var scene = NewWorld(out var engine, Vector2.Zero);
        var rb = Ball(scene, "Ball", new Vector3(0, 0, 7));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        rb.Transform.Rotation = tilt;
        rb.Velocity = new Vector2(2, 0);
        rb.AngularVelocity = MathF.PI;
        // With damping off the spin keeps its full rate, so the angle grows steadily to the value
        // needed below.
        rb.AngularDamping = 0;
        Run(engine, 3);

        rb.Transform.Position = new Vector3(50, 10, 7);
        engine.Tick(0.02f);
        // One step of 0.02 s at speed 2 adds 0.04 to the new x of 50, so the jump itself was not
        // turned into speed.
        Assert.Equal(50.04f, rb.Transform.Position.X, 0.01f);
        Assert.Equal(10f, rb.Transform.Position.Y, 1e-3f);
        Assert.Equal(7f, rb.Transform.Position.Z);
        Assert.Equal(2f, rb.Velocity.X, 1e-3f);

        float angle = rb.Body!.Rotation;
        // Applies the tilt first and then the turn about the world's z axis, the order that leaves
        // the tilt intact.
        var expected = Quaternion.Concatenate(tilt, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rb.Transform.Rotation)) > 0.9999f, "turned about z, tilt kept");
        Assert.True(angle > 0.1f);
    }

    [Fact]
    public void A_moved_and_turned_static_piece_follows_its_root_and_the_ray_skips_triggers()
    {
        using var scene = NewWorld(out var engine);
        var piece = scene.CreateObject("Piece");
        // a pillar in the piece's own space, which a quarter turn of the piece lays down as a floor
        var wall = Block(scene, "Wall", new Vector2(0, 0), new Vector2(1, 10), piece.Transform);
        var mist = Block(scene, "Mist", new Vector2(2, 0), new Vector2(3, 3), piece.Transform);
        mist.IsTrigger = true;
        var resting = Ball(scene, "Resting", new Vector3(0, 5.5f, 0));
        Run(engine, 60);
        Assert.Equal(5.5f, resting.Transform.Position.Y, 0.02f);

        // The turn makes the 1 by 10 pillar 10 wide and 1 high, and at y = -0.5 its top is at 0.
        // The mist's local (2, 0) turns into (0, 2), so it ends up at (20, 1.5), covering y from 0
        // to 3 above the floor.
        piece.Transform.Position = new Vector3(20, -0.5f, 0);
        piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var dropped = Ball(scene, "Dropped", new Vector3(20, 3, 0));
        Run(engine, 90);

        // The pillar's top at y = 5 was holding this ball at 5.5; once the root has moved, nothing
        // may remain there.
        Assert.True(resting.Transform.Position.Y < 0f, "the resting ball lost its support");
        Assert.Equal(0.5f, dropped.Transform.Position.Y, 0.02f);
        // straight down through the mist (a trigger, now above the floor) onto the floor
        Assert.True(scene.Physics.Raycast(new Vector2(20.5f, 5), new Vector2(20.5f, -5), out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 0.02f);
        Assert.Equal(1f, hit.Normal.Y, 1e-3f);
        // From y = 5 down to the surface at 0, measured in units and not as a fraction of the ray.
        Assert.Equal(5f, hit.Distance, 0.02f);
        // The laid-down floor reaches from x = 15 to 25, so a ray at x = 40 meets nothing.
        Assert.False(scene.Physics.Raycast(new Vector2(40, 5), new Vector2(40, -5), out _));
    }

    [Theory]
    [InlineData("own position")]
    [InlineData("parent position")]
    [InlineData("grandparent scale")]
    [InlineData("new parent")]
    [InlineData("parent of a resting wall")]
    public void A_wall_settled_in_the_world_follows_whatever_moves_it(string how)
    {
        using var scene = NewWorld(out var engine);
        var top = scene.CreateObject("Top");
        var piece = scene.CreateObject("Piece", top.Transform);
        // Stands at x = 30 so that the wall, keeping its local position of zero under the new
        // parent, lands there.
        var elsewhere = scene.CreateObject("Elsewhere", new Vector3(30, 0, 0));
        var wall = Block(scene, "Wall", new Vector2(0, 0), new Vector2(4, 1), piece.Transform);
        // settled: several steps since the wall was built
        Run(engine, 10);

        // Each case brings a wall surface at y = 0.5 under x = 30 by another route. The scale of
        // 16 widens the wall from 4 to 64, so it reaches x = 32.
        switch (how)
        {
            case "own position": wall.Transform.Position = new Vector3(30, 0, 0); break;
            case "parent position": piece.Transform.Position = new Vector3(30, 0, 0); break;
            // scaled about the origin, the wall stays put but widens to reach x = 30
            case "grandparent scale": top.Transform.LocalScale = new Vector3(16, 1, 1); break;
            case "new parent": wall.Transform.SetParent(elsewhere.Transform, worldPositionStays: false); break;
            case "parent of a resting wall":
                Run(engine, 60);
                piece.Transform.Position = new Vector3(30, 0, 0);
                break;
        }
        var dropped = Ball(scene, "Dropped", new Vector3(30, 3, 0));
        Run(engine, 90);

        // 0.5 for the wall's top plus 0.5 for the ball's radius, the same in every case.
        Assert.Equal(1f, dropped.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Steady_stepping_with_a_rolling_contact_a_trigger_overlap_and_a_breathing_shape_allocates_nothing()
    {
        using var scene = NewWorld(out var engine);
        var floor = Block(scene, "Floor", new Vector2(0, -0.5f), new Vector2(400, 1)).SceneObject.AddComponent<Spy>();
        // Covers x from -150 to 150 and the whole height of the rolling ball, so the overlap
        // starts at once and lasts for the full run.
        var zone = Block(scene, "Zone", new Vector2(0, 1), new Vector2(300, 3));
        zone.IsTrigger = true;
        var zoneSpy = zone.SceneObject.AddComponent<Spy>();
        var ball = Ball(scene, "Ball", new Vector3(-100, 0.5f, 0));
        ball.IsBullet = true;
        var ballSpy = ball.SceneObject.AddComponent<Spy>();
        foreach (var s in new[] { floor, zoneSpy, ballSpy }) s.Record = false;
        ball.Velocity = new Vector2(2, 0);
        // A warm-up: whatever is allocated once, at the first contacts and first calls, happens
        // before the count starts.
        Run(engine, 60);

        // Begins are counted along with stays, because the changing size may part the ball from
        // the floor for a moment and start a new contact.
        int touches = ballSpy.Stays + ballSpy.Begins, triggerStays = zoneSpy.TriggerStays;
        long allocated = 0;
        // Only the loop lies between the two readings; the asserts stay outside, so their own
        // allocations are not counted.
        AllocationProbe.WithoutCollections(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                // Swings the scale between 0.95 and 1.05, so the circle is resized in the world in
                // nearly every frame.
                ball.Transform.LocalScale = new Vector3(1f + 0.05f * MathF.Sin(i * 0.1f));
                engine.Tick(Frame);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
        // These lower bounds guard against an empty result: zero bytes would mean nothing if the
        // ball had stopped or left the floor or zone.
        Assert.True(ballSpy.Stays + ballSpy.Begins - touches > 150, $"the contact was in play: {ballSpy.Stays} stays, {ballSpy.Begins} begins");
        Assert.True(zoneSpy.TriggerStays - triggerStays > 200, "the trigger was in play");
        Assert.True(ball.Velocity.X > 0.5f, "still rolling");
    }
}
