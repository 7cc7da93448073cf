/*
 * Plays the game through the harness with a blind press-and-release rhythm and judges the camera
 * by what each frame showed. Play steps one frame at a time, refreshes the list that Hazards
 * fills, and adds to one Figures: the camera's lead, the frames where a hazard came into view too
 * late, and those where the puffed fish was cut off. Both theories call Play and hold the Figures
 * against limits, after first checking that enough frames were measured for the numbers to mean
 * something.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Physics;

namespace Plumpfin.Tests.Gameplay;

/// <summary>
/// The camera in play, measured frame by frame under a blind puff rhythm: how far ahead the view reaches, whether
/// what can hurt or push the fish shows in time, and whether the puffed fish stays whole on screen.
/// </summary>
public class LookAheadTests
{
    private sealed class Figures
    {
        public readonly List<float> Leads = new();
        /// <summary>
        /// These count frames, not hazards: a frame with three late hazards adds one to Late.
        /// </summary>
        public int Late, Puffed, Cut;
        public string FirstLate = "";

        /// <summary>
        /// With no leads this is 0 / 0, which is NaN and fails the &gt;= test, so the caller checks
        /// the count first.
        /// </summary>
        public float ShareLeadAtLeast(float seconds) => Leads.Count(l => l >= seconds) / (float)Leads.Count;
    }

    /// <summary>Plays <paramref name="seconds"/> of a run with a steady rhythm and measures every frame of play.</summary>
    private static Figures Play(string? piece, ulong seed, float hold, float period, float seconds, int width = 540, int height = 960)
    {
        using var h = new GameHarness(seed: seed, testPiece: piece, tune: w => (w.Scene.Screen.Width, w.Scene.Screen.Height) = (width, height));
        h.Scene.Log.EchoToConsole = false;
        h.Frames(30);
        var figures = new Figures();
        var hazards = new List<Collider>();
        var body = h.World.Fish.GetComponent<RigidBody>()!;
        bool down = false;
        int frames = (int)(seconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            // With hold 0.6 and period 1.4 the press lasts from 0 to 0.6 s of each cycle and is
            // off until 1.4 s; input is sent only when want changes.
            bool want = f * GameHarness.Dt % period < hold;
            if (want && !down) h.Press(0.5f, 0.25f);
            if (!want && down) h.Release();
            down = want;
            h.Frames(1);
            // Level pieces come and go, so the list is rebuilt every 20 frames; between rebuilds
            // it can hold destroyed colliders, which the loop below skips.
            if (f % 20 == 0) Hazards(h, hazards);
            // Frames outside play or with the fish down count in no figure, so the shares are of
            // real play.
            if (h.World.Game.Mode != PlumpfinGameManager.GameModes.PLAYING || !h.World.Fish.SceneObject.ActiveSelf) continue;

            var cam = h.World.Camera;
            var fish = h.World.Fish.Transform.Position;
            float r = 0.5f * h.World.Fish.Transform.LossyScale.X;
            figures.Leads.Add(h.World.CameraMovement.LeadNow());
            if (h.World.Fish.IsBig && r > 0.9f)
            {
                figures.Puffed++;
                if (!ViewLead.Whole(cam, fish, r, 0.02f)) figures.Cut++;
            }
            foreach (var c in hazards)
            {
                if (c.SceneObject.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                c.GetWorldBounds(out var min, out var max);
                // within reach of a puffed fish flying on as it goes
                float t = ViewLead.TimeToReach(new Vector2(fish.X, fish.Y), body.Velocity, h.Scene.Physics.Gravity, 1f, min, max, 0.6f);
                if (t > 0.6f || ViewLead.InView(cam, min, max, c.Transform.Position.Z)) continue;
                if (figures.Late++ == 0) figures.FirstLate = $"{c.SceneObject.Name} at [{min.X:0.0}, {min.Y:0.0}] with the fish at [{fish.X:0.0}, {fish.Y:0.0}]";
                break;
            }
        }
        return figures;
    }

    private static void Hazards(GameHarness h, List<Collider> into)
    {
        into.Clear();
        foreach (var c in h.Scene.FindAll<Collider>())
        {
            if (c.IsTrigger) continue;
            var tag = c.SceneObject.Tag;
            var parent = c.Transform.Parent?.SceneObject.Tag;
            // The tag may sit on the collider's own object or on its direct parent; a
            // grandparent's tag is not looked at.
            if (tag is "Deadly" or "Abstoss" || parent is "Deadly" or "Abstoss") into.Add(c);
        }
    }

    [Theory]
    [InlineData(null, 1UL, 0.6f, 1.4f, 540, 960)]
    [InlineData(null, 2UL, 0.35f, 0.9f, 540, 960)]
    [InlineData("Hard/Needles", 1UL, 0.6f, 1.4f, 540, 960)]
    [InlineData("Hard/Gauntlet", 3UL, 0.5f, 1.5f, 540, 960)]
    // a wide window shows the world across its width: the look-ahead is measured on what it shows
    [InlineData("Hard/Gauntlet", 3UL, 0.5f, 1.5f, 1280, 720)]
    public void The_view_reaches_a_second_of_travel_ahead_and_shows_every_hazard_in_time(string? piece, ulong seed, float hold, float period, int width, int height)
    {
        var f = Play(piece, seed, hold, period, 60f, width, height);
        Assert.True(f.Leads.Count > 1000, "the run was played");
        Assert.True(f.ShareLeadAtLeast(1f) >= 0.95f, $"a second ahead in only {100 * f.ShareLeadAtLeast(1f):0.0} % of the frames");
        Assert.True(f.Late == 0, $"{f.Late} frames with a hazard out of view within 0.6 s of reach, first {f.FirstLate}");
    }

    [Theory]
    [InlineData("Easy/Hills")]
    [InlineData("Medium/Bounce")]
    [InlineData("Hard/Needles")]
    [InlineData("Hard/Cracks")]
    public void The_puffed_fish_stays_whole_on_screen(string piece)
    {
        var f = Play(piece, 1UL, 0.8f, 1.3f, 40f);
        Assert.True(f.Puffed > 300, "the fish was puffed");
        // Integer division: 350 puffed frames allow 3 cut ones.
        Assert.True(f.Cut <= f.Puffed / 100, $"cut by the window's edge in {f.Cut} of {f.Puffed} puffed frames");
    }
}
