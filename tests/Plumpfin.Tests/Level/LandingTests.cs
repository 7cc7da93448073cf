/*
 * Plays the end piece in the real game and checks what the player is shown as the fish skips over
 * the water. Each test makes its own Finale, whose constructor steps the game until the finale has
 * begun and then flings the fish out over the sea. From there the test steps frame by frame and
 * compares the fish, the water's surface and the landing marker after each step. The loops are
 * bounded in frames, so a finale that stalls ends in a failed assertion and not in a hang.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;

namespace Plumpfin.Tests.Level;

/// <summary>The finale as a player meets it: the water framed in the middle of the view, and the ring that says where and when the fish lands.</summary>
public class LandingTests
{
    /// <summary>
    /// Owns the harness for one test. Marker, Start and Water are looked up only once the finale
    /// has begun, so they are set at the end of the constructor.
    /// </summary>
    private sealed class Finale : IDisposable
    {
        public readonly GameHarness H = new(testPiece: "End/Sea");
        public LandingMarker Marker = null!;
        public FinaleStart Start = null!;
        public WasserCollider Water = null!;

        public Finale()
        {
            H.Scene.Log.EchoToConsole = false;
            H.Frames(30);
            H.Press(0.5f, 0.3f);
            H.Frames(10);
            H.Release();
            // Waits at most 1800 frames, 30 seconds at 60 a second; the assertion after it reports
            // a run that never reached the finale before anything is read from it.
            for (int i = 0; i < 60 * 30 && H.World.Game.Finale == null; i++) H.Frames(1);
            Assert.NotNull(H.World.Game.Finale);
            Start = H.World.Game.Finale!;
            Marker = Start.SceneObject.GetComponentInChildren<LandingMarker>()!;
            // The search begins at the parent, because the water need not lie beneath the start
            // object itself.
            Water = Start.Transform.Parent!.SceneObject.GetComponentInChildren<WasserCollider>()!;
            // out over the water as a fish coming off the level at speed does
            H.World.Fish.GetComponent<Plumpfin.Platform.Physics.RigidBody>()!.Velocity = new Vector2(13f, 6f);
        }

        public float Surface => Start.Wasserspiegel!.Position.Y;
        public Vector3 Fish => H.World.Fish.Transform.Position;
        /// <summary>
        /// Half the height below the centre: a fish at 3 with a vertical scale of 2 has its bottom
        /// at 2.
        /// </summary>
        public float Bottom => Fish.Y - 0.5f * H.World.Fish.Transform.LossyScale.Y;
        public bool Over => H.World.Game.Mode == PlumpfinGameManager.GameModes.END;

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void The_skip_is_framed_with_the_surface_in_the_middle_third_and_the_fish_in_view()
    {
        using var f = new Finale();
        f.H.Seconds(1.3f); // the framing blends in
        int frames = 0, framed = 0;
        while (!f.Over && frames < 60 * 40)
        {
            f.H.Frames(1);
            frames++;
            var cam = f.H.World.Camera;
            float surface = cam.WorldToViewportPoint(new Vector3(f.Fish.X, f.Surface, 0f)).Y;
            var fish = cam.WorldToViewportPoint(f.Fish);
            if (surface >= 1f / 3f && surface <= 2f / 3f && fish.Y > 0f && fish.Y < 1f && fish.X > 0f && fish.X < 1f) framed++;
        }
        // Without a minimum number of frames, a finale that ended at once would pass the next
        // check with 0 of 0.
        Assert.True(frames > 120, $"the fish skipped for a while: {frames} frames, fish at {f.Fish}, surface {f.Surface}");
        // One frame in twenty may miss: of 200 frames, 190 must be framed.
        Assert.True(framed >= frames * 0.95f, $"framed in {framed} of {frames} frames");
    }

    [Fact]
    public void The_ring_stands_where_the_fish_meets_the_water_and_shows_through_the_last_of_its_flight()
    {
        using var f = new Finale();
        int touches = 0;
        float? predicted = null;
        // the ring in view in each of the flight's frames, latest last
        var shown = new List<bool>();
        bool wasAbove = f.Bottom > f.Surface;
        while (!f.Over && touches < 3)
        {
            f.H.Frames(1);
            bool above = f.Bottom > f.Surface;
            if (above)
            {
                var ring = f.Marker.Transform.Position;
                shown.Add(f.Marker.Ring!.Enabled && ViewLead.InView(f.H.World.Camera, new Vector2(ring.X - 0.3f, ring.Y - 0.3f), new Vector2(ring.X + 0.3f, ring.Y + 0.3f), ring.Z));
                // Only the first finite prediction of each flight is kept, so the marker is held
                // to its early word and not to a late correction.
                if (predicted == null && float.IsFinite(f.Marker.TimeToTouch)) predicted = f.Marker.Touch.X;
            }
            // Above in the last frame and not in this one means the fish has just met the surface.
            // A flight without a prediction is not counted.
            if (wasAbove && !above && predicted != null)
            {
                Assert.InRange(f.Fish.X, predicted.Value - 0.6f, predicted.Value + 0.6f);
                // A short flight may have fewer than 36 frames, and then all of them are checked.
                int last = Math.Min(shown.Count, 36); // 0.6 s
                Assert.All(shown.GetRange(shown.Count - last, last), Assert.True);
                touches++;
                // The next flight must bring its own prediction and its own frames.
                predicted = null;
                shown.Clear();
            }
            wasAbove = above;
        }
        Assert.True(touches >= 2, "the fish skipped and met the water again");
    }

    [Fact]
    public void A_puff_begun_when_the_ring_lights_up_skips_perfectly()
    {
        using var f = new Finale();
        bool pressed = false;
        // The floor starts at 7 here, and the loop ends once it changes; a lower floor is what the
        // test takes as proof of a perfect skip.
        for (int i = 0; i < 60 * 10 && f.Water.Floor == 7f && !f.Over; i++)
        {
            if (!pressed && f.Marker.PerfectNow)
            {
                // Pressed before the step, so the very next frame gets the input, and held from
                // then on.
                f.H.Press(0.5f, 0.3f);
                pressed = true;
            }
            f.H.Frames(1);
        }
        Assert.True(pressed, "the ring lit up");
        Assert.True(f.Water.Floor < 7f, "the skip was a Perfect!");
    }
}
