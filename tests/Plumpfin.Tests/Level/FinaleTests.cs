/*
 * Checks the sea finale from the waiting state to the end of the run: labels, distance, travelling
 * water, balloons, sinking and skipping off the surface. Each test builds a FinaleRig, which
 * places one finale piece in a LevelRig with the game rules and runs a frame. Tests of distance
 * and sinking hold the fish kinematic and move it with FishAt, after Finale.Enter has started the
 * finale. Tests of the splash leave the body free, set its velocity and call Water.Enter directly,
 * so no frame comes between the speed going in and the speed read back.
 */
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Level;

public class FinaleTests
{
    private const string Piece = """
        { "entry": [0, 0], "exit": [1, 0],
          "objects": [ { "kind": "finale", "position": [10, 0], "surface": -6 } ] }
        """;

    private sealed class FinaleRig : IDisposable
    {
        public readonly LevelRig Rig = new(game: true);
        public readonly FinaleStart Finale;
        public readonly WasserCollider Water;
        public float Surface => Finale.Wasserspiegel!.Position.Y;

        /// <summary>
        /// Pass false when the test sets the body's velocity and reads it after a splash; true
        /// suits tests that only place the fish.
        /// </summary>
        public FinaleRig(bool holdFish = true)
        {
            var t = PieceLoader.Parse("Finale", Piece, "test")!;
            var piece = Rig.Scene.Instantiate(t);
            Finale = piece.GetComponentInChildren<FinaleStart>()!;
            Water = piece.GetComponentInChildren<WasserCollider>()!;
            // a held fish stays where the test puts it
            if (holdFish) Rig.Fish.GetComponent<RigidBody>()!.Kind = BodyKind.Kinematic;
            // Short of the finale at x = 10 and above the water, so the first frame leaves the
            // finale waiting.
            Rig.Fish.Transform.Position = new Vector3(0, 5, 0);
            Rig.Frames(1);
        }

        /// <summary>
        /// Distance counts from the finale's x and height from the water surface, so a negative
        /// height is under water. The frame run afterwards is what lets the finale react to the new
        /// position.
        /// </summary>
        public void FishAt(float distance, float height)
        {
            Rig.Fish.Transform.Position = new Vector3(Finale.Transform.Position.X + distance, Surface + height, 0);
            Rig.Frames(1);
        }

        public int Balloons()
        {
            int n = 0;
            // Destroyed balloons are left out in case the search still returns them.
            foreach (var b in Rig.Scene.FindAll<Luftballon>())
                if (!b.SceneObject.IsDestroyed) n++;
            return n;
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Waiting_finale_hangs_one_balloon_and_hides_its_labels_until_the_fish_enters()
    {
        using var f = new FinaleRig();
        Assert.Equal(1, f.Balloons());
        var first = f.Rig.Scene.FindAll<Luftballon>()[0].Transform.Position;
        Assert.Equal(f.Finale.Transform.Position.X, first.X, 3);
        Assert.InRange(first.Y, f.Surface + 1.5f, f.Surface + 2f); // it bobs up to 0.5 above its spot
        Assert.False(f.Finale.finaleCaption!.SceneObject.ActiveSelf);
        Assert.False(f.Finale.finaleScore!.SceneObject.ActiveSelf);

        f.Finale.Enter(f.Rig.Stranger);
        Assert.False(f.Finale.Started);
        f.Finale.Enter(f.Rig.FishCollider);
        Assert.True(f.Finale.Started);
        Assert.Same(f.Finale, f.Rig.Game!.Finale);
        Assert.True(f.Finale.finaleScore.SceneObject.ActiveSelf);
        // The label fades in over about 30 frames: half visible after 15, and fully visible after
        // 35 in all.
        f.Rig.Frames(15);
        Assert.Equal(0.5f, f.Finale.finaleScore.Color.A, 1);
        f.Rig.Frames(20);
        Assert.Equal(1f, f.Finale.finaleScore.Color.A, 3);
    }

    /// <summary>
    /// The halves show the rounding: 36.5 goes down to 36 and 37.5 up to 38, both even.
    /// </summary>
    [Theory]
    [InlineData(36.5f, 36)]
    [InlineData(37.5f, 38)]
    [InlineData(2.5f, 2)]
    public void Distance_is_rounded_half_to_even_and_never_shrinks(float distance, int shown)
    {
        using var f = new FinaleRig();
        f.Finale.Enter(f.Rig.FishCollider);
        f.FishAt(distance, 4f);
        Assert.Equal(shown, f.Finale.MaxDistance);
        Assert.Equal("\n\n" + shown + "m", f.Finale.finaleScore!.Text);
        // Two units back would round to a smaller number, so an unchanged value shows that the
        // maximum is kept.
        f.FishAt(distance - 2f, 4f);
        Assert.Equal(shown, f.Finale.MaxDistance);
    }

    [Fact]
    public void Water_travels_150_ahead_and_balloons_are_hung_20_to_30_apart_as_the_fish_passes_them()
    {
        using var f = new FinaleRig();
        f.Finale.Enter(f.Rig.FishCollider);
        var lastX = f.Finale.LastBalloonPosition.X;
        for (int i = 1; i <= 4; i++)
        {
            // LastBalloonPosition is in world space while FishAt counts from the finale, hence the
            // subtraction. The extra 0.1 puts the fish just past the balloon, which makes the
            // finale hang the next one.
            f.FishAt(lastX - f.Finale.Transform.Position.X + 0.1f, 3f);
            Assert.InRange(f.Finale.LastBalloonPosition.X - lastX, 20f, 30f);
            Assert.Equal(f.Surface + 1.5f, f.Finale.LastBalloonPosition.Y, 3);
            lastX = f.Finale.LastBalloonPosition.X;
            // Passed balloons stay in the scene: the one hung at the start plus one for each pass.
            Assert.Equal(1 + i, f.Balloons());
        }
        Assert.Equal(f.Rig.Fish.Transform.Position.X + 150f, f.Finale.Wasser!.Transform.Position.X, 3);
    }

    [Fact]
    public void Sinking_past_three_units_ends_the_run_once_adding_the_distance()
    {
        using var f = new FinaleRig();
        f.Rig.Frames(1);
        f.Rig.Game!.AddScore(100);
        f.Finale.Enter(f.Rig.FishCollider);
        // The furthest point is 40.4, which rounds to 40. The fish then sinks at 30, so the final
        // 100 + 40 = 140 shows that the maximum is added, not the place of sinking.
        f.FishAt(40.4f, 2f);
        f.FishAt(30f, -3f); // exactly 3 below: still going
        Assert.NotEqual(GameModes.END, f.Rig.Game.Mode);

        f.FishAt(30f, -3.01f);
        Assert.Equal(GameModes.END, f.Rig.Game.Mode);
        Assert.True(f.Finale.Disabled);
        Assert.Equal(140, f.Rig.Game.Score);

        // over: the labels fade out within half a second, nothing else moves
        int balloons = f.Balloons();
        var water = f.Finale.Wasser!.Transform.Position;
        f.Rig.Frames(31);
        Assert.Equal(0f, f.Finale.finaleScore!.Color.A, 3);
        // In a running finale this position would raise the distance, pull the water along and
        // hang a balloon; the checks below show that none of it happens.
        f.FishAt(90f, -5f);
        Assert.Equal(balloons, f.Balloons());
        Assert.Equal(water, f.Finale.Wasser.Transform.Position);
        Assert.Equal(40, f.Finale.MaxDistance);
        Assert.Equal(140, f.Rig.Game.Score);
    }

    /// <summary>
    /// Leaves the fish growing, the state the splash rewards. Call it before setting a velocity,
    /// because it runs frames that would change a free body's speed.
    /// </summary>
    private static void Puff(FinaleRig f)
    {
        f.Rig.Press();
        f.Rig.Frames(2);
        Assert.True(f.Rig.Puffer!.IsGrowing());
    }

    /// <summary>
    /// A skip keeps the forward speed and turns part of the fall upwards. Unpuffed, 6 × 0.45 = 2.7.
    /// Puffed, 12 × 0.85 = 10.2, while 6 × 0.85 = 5.1 is below the floor of 7 and becomes 7.
    /// </summary>
    [Theory]
    // entry velocity, puffing → velocity after the splash
    [InlineData(8f, -6f, false, 8f, 2.7f)]
    [InlineData(8f, -6f, true, 8f, 7f)]      // the floor lifts a puffed skip
    [InlineData(8f, -12f, true, 8f, 10.2f)]
    [InlineData(5f, -20f, true, 0f, 0f)]     // not forward enough: stopped dead
    [InlineData(8f, -5f, true, 0f, 0f)]      // not falling fast enough
    public void Water_stops_the_fish_and_skips_it_when_it_comes_in_fast_and_steep(float vx, float vy, bool puffing, float outX, float outY)
    {
        using var f = new FinaleRig(holdFish: false);
        if (puffing) Puff(f);
        var body = f.Rig.Fish.GetComponent<RigidBody>()!;
        body.Velocity = new Vector2(vx, vy);
        f.Water.Enter(f.Rig.FishCollider);
        Assert.Equal(outX, body.Velocity.X, 3);
        Assert.Equal(outY, body.Velocity.Y, 3);
        // An unpuffed skip also goes up but earns no text, and neither does a puffed fish that is
        // stopped.
        Assert.Equal(puffing && outY > 0 ? 1 : 0, f.Rig.TextsShowing("Perfect!"));
    }

    [Fact]
    public void Each_perfect_skip_lowers_the_floor_by_1_7()
    {
        using var f = new FinaleRig(holdFish: false);
        Puff(f);
        var body = f.Rig.Fish.GetComponent<RigidBody>()!;
        var ups = new List<float>();
        var floors = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // Set again each round because the splash overwrites it. No frame runs in the loop, so
            // the fish stays puffed throughout.
            body.Velocity = new Vector2(8f, -5.5f);
            f.Water.Enter(f.Rig.FishCollider);
            ups.Add(body.Velocity.Y);
            // Read after the splash, so this is the floor for the next skip: 7 - 1.7 = 5.3 after
            // the first.
            floors.Add(f.Water.Floor);
        }
        // 5.5 × 0.85 = 4.675 against the floors 7, 5.3, 3.6, 1.9, 0.2, -1.5
        float[] expectUp = { 7f, 5.3f, 4.675f, 4.675f, 4.675f, 4.675f };
        // The floor keeps falling below zero. From the third skip on it is under 4.675 and no
        // longer lifts the fish.
        float[] expectFloor = { 5.3f, 3.6f, 1.9f, 0.2f, -1.5f, -3.2f };
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(expectUp[i], ups[i], 3);
            Assert.Equal(expectFloor[i], floors[i], 3);
        }
    }

    /// <summary>
    /// Each clean crossing raises the multiplier by one from 1, so two of them give (25 + 50) × 3 =
    /// 225. Twelve skips pay only for the first ten: 1 + 2 + ... + 10 = 55, times 25.
    /// </summary>
    [Theory]
    // clean crossings before the sea, a death after them, Perfect! skips → their points
    [InlineData(0, false, 1, 25)]
    [InlineData(0, false, 3, 25 + 50 + 75)]
    [InlineData(2, false, 2, (25 + 50) * 3)]
    [InlineData(7, false, 1, 25 * MaxMultiplier)]      // the multiplier stops at its top
    [InlineData(3, true, 1, 25)]                       // a death took the multiplier back to 1
    [InlineData(0, false, 12, 25 * 55)]                // from the eleventh on a skip pays nothing
    public void The_nth_perfect_skip_pays_n_times_25_at_the_multiplier(int cleans, bool died, int perfects, int points)
    {
        using var f = new FinaleRig(holdFish: false);
        Puff(f);
        var game = f.Rig.Game!;
        for (int i = 0; i < cleans; i++) game.CleanCrossing(CleanCrossing.MediumPoints, f.Rig.Fish.Transform);
        if (died) game.FishDied();
        var body = f.Rig.Fish.GetComponent<RigidBody>()!;
        for (int i = 0; i < perfects; i++)
        {
            // Falling at 20 gives 17 upwards, above the starting floor of 7, so each round is a
            // valid skip whatever the floor has dropped to.
            body.Velocity = new Vector2(8f, -20f);
            f.Water.Enter(f.Rig.FishCollider);
        }
        Assert.Equal(points, game.Earned(ScoreSource.Perfect));
        // Clean crossings pay their own points unmultiplied, and a death takes away the multiplier
        // but no points already earned.
        Assert.Equal(points + cleans * CleanCrossing.MediumPoints, game.Score);
    }
}
