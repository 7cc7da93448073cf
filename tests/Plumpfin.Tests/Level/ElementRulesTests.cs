/*
 * Plays level elements by calling their Enter or Touch directly with a collider from LevelRig,
 * then reads the score, texts, respawn position or velocity that results. Most tests parse a small
 * JSON piece, instantiate it in the rig's scene and run a frame before the first contact. The rig
 * is built with the game rules where a test reads them; the jump pad test needs only the fish's
 * body.
 */
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Level;

/// <summary>The level elements against the real game rules: points, texts, respawn position, the generator, pushes.</summary>
public class ElementRulesTests
{
    [Fact]
    public void Entering_a_level_start_twice_adds_one_piece()
    {
        using var rig = new LevelRig(game: true);
        var piece = new Template("P");
        var block = piece.Root.AddComponent<QOLM_ProcGenBlock>();
        block.StartBlock = piece.CreateObject("In");
        block.EndBlock = piece.CreateObject("Out");
        var gen = rig.Object("Level").AddComponent<QOLM_ProcGenManager>();
        gen.TestObject = piece;
        gen.LevelsInMemory = 10;
        // The generator has to be in place before the first frame, because that frame places the
        // opening pieces.
        rig.Game!.procGen = gen;
        rig.Frames(1); // the rules' first frame resets the run and places 3 pieces
        Assert.Equal(3, gen.PieceCount);

        var element = rig.Object("Start").AddComponent<LevelStartElement>();
        element.Enter(rig.Stranger);
        // A collider other than the fish's adds nothing.
        Assert.Equal(3, gen.PieceCount);
        element.Enter(rig.FishCollider);
        element.Enter(rig.FishCollider);
        // Two entries by the fish take the count from 3 to 4, not to 5.
        Assert.Equal(4, gen.PieceCount);
    }

    /// <summary>
    /// Places a one-checkpoint piece at x and returns its live block. The number is joined into the
    /// JSON as text in the current culture's format, so pass whole numbers, which need no decimal
    /// separator.
    /// </summary>
    private static CheckpointBlock Checkpoint(LevelRig rig, float x)
    {
        var t = PieceLoader.Parse("C", "{ \"entry\": [0,0], \"exit\": [1,0], \"objects\": [ { \"kind\": \"checkpoint\", \"position\": [" + x + ", 0] } ] }", "test")!;
        return rig.Scene.Instantiate(t).GetComponentInChildren<CheckpointBlock>()!;
    }

    [Fact]
    public void Checkpoints_say_so_once_and_each_moves_the_respawn_on()
    {
        using var rig = new LevelRig(game: true);
        var first = Checkpoint(rig, 5);
        var second = Checkpoint(rig, 20);
        rig.Frames(1);
        first.Enter(rig.FishCollider);
        Assert.Equal(1, rig.TextsShowing("Checkpoint!"));
        // The fish respawns one unit above the checkpoint: position (5, 0) gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), rig.Game!.CurrentRespawnPos);
        Assert.True(first.Flagge!.ActiveSelf);

        // Moves the respawn point away first; otherwise a second entry that set it again would
        // leave the same value and go unseen.
        rig.Game.SetRespawnPos(rig.Object("Elsewhere", new Vector3(-3, 0, 0)).Transform);
        first.Enter(rig.FishCollider);
        Assert.Equal(1, rig.TextsShowing("Checkpoint!"));
        Assert.Equal(new Vector3(-3, 0, 0), rig.Game.CurrentRespawnPos);

        second.Enter(rig.FishCollider);
        // The first text is still showing, so the count is 2 although each checkpoint spoke once.
        Assert.Equal(2, rig.TextsShowing("Checkpoint!"));
        Assert.Equal(new Vector3(20, 1, 0), rig.Game.CurrentRespawnPos);
    }

    [Fact]
    public void The_checkpoint_flag_springs_up_when_shown()
    {
        using var rig = new LevelRig(game: true);
        var cp = Checkpoint(rig, 0);
        rig.Frames(1);
        cp.Enter(rig.FishCollider);
        var flag = cp.Flagge!.Transform;
        rig.Frames(2);
        Assert.True(flag.LocalScale.Y < 0.5f);
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            peak = MathF.Max(peak, flag.LocalScale.Y);
        }
        Assert.True(peak > 1.05f); // it overshoots...
        // An exact comparison: the spring has to end on a scale of one, not merely near it.
        Assert.Equal(Vector3.One, flag.LocalScale); // ...and settles
    }

    [Fact]
    public void Balloons_score_with_a_floating_text_and_stars_count_for_their_gate()
    {
        using var rig = new LevelRig(game: true);
        var t = PieceLoader.Parse("B", """
            { "entry": [0,0], "exit": [1,0], "objects": [
              { "kind": "balloon", "position": [2, 1] },
              { "kind": "starBalloon", "position": [4, 1], "gate": "G" },
              { "name": "G", "kind": "starGate", "position": [8, 1], "stars": 1 } ] }
            """, "test")!;
        var piece = rig.Scene.Instantiate(t);
        rig.Frames(1);
        // The parent is fetched while the balloons still exist, so the lookups at the end can show
        // that they are gone from it.
        var balloons = piece.GetComponentInChildren<QOLM_ProcGenBlock>()!.SceneObject.Transform;
        // These objects have no name in the JSON and are found under their kind.
        var plain = piece.Transform.Find("balloon")!.SceneObject.GetComponent<Luftballon>()!;
        var star = piece.Transform.Find("starBalloon")!.SceneObject.GetComponent<Luftballon>()!;
        var gate = piece.GetComponentInChildren<SternTor>()!;
        plain.Enter(rig.FishCollider);
        Assert.Equal(5, rig.Game!.Score);
        Assert.Equal(1, rig.TextsShowing("+5"));
        star.Enter(rig.FishCollider);
        Assert.Equal(15, rig.Game.Score);
        Assert.Equal(1, rig.TextsShowing("+10"));
        // One star is all this gate needs, and it opens within the Enter call, before another
        // frame runs.
        Assert.True(gate.open);
        rig.Frames(1);
        Assert.Null(balloons.Find("balloon"));
        Assert.Null(balloons.Find("starBalloon"));
    }

    /// <summary>
    /// The expected values are the impulse, not the velocity. Up turned by 90 degrees points to -x,
    /// giving (-50, 0); turned by -30 it gives 50 × sin 30 = 25 and 50 × cos 30 = 43.301.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f)]
    [InlineData(90f, -50f, 0f)]
    [InlineData(-30f, 25f, 43.301f)]
    public void Jump_pad_gives_its_force_as_an_impulse_along_its_up_axis(float degrees, float vx, float vy)
    {
        using var rig = new LevelRig();
        var t = PieceLoader.Parse("J", "{ \"entry\": [0,0], \"exit\": [1,0], \"objects\": [ { \"kind\": \"jumpPad\", \"rotation\": " + degrees + ", \"force\": 50 } ] }", "test")!;
        var piece = rig.Scene.Instantiate(t);
        var body = rig.Fish.GetComponent<RigidBody>()!;
        // With a mass of 1 an impulse and a plain change of velocity would look the same; with 2
        // the upright pad must give 25, not 50.
        body.Mass = 2f;
        rig.Fish.Transform.Position = new Vector3(0, 30, 0);
        rig.Frames(1);
        // Clears whatever speed the frame gave the fish, so that only the pad's push is measured.
        body.Velocity = Vector2.Zero;
        piece.GetComponentInChildren<SprungbrettTrigger>()!.Touch(rig.FishCollider);
        // impulse 50 on a body of mass 2
        Assert.Equal(vx / 2f, body.Velocity.X, 2);
        Assert.Equal(vy / 2f, body.Velocity.Y, 2);
    }
}
