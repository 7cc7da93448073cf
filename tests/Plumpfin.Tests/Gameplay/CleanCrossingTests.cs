using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform.Physics;
using Plumpfin.Platform.Ui;
using Plumpfin.Tests.Level;

namespace Plumpfin.Tests.Gameplay;

public class CleanCrossingTests
{
    /// <summary>A challenge piece from x 0 to x 10 and a fish held wherever the case puts it, the run started.</summary>
    private sealed class CrossingRig : IDisposable
    {
        public readonly LevelRig Rig = new(game: true);
        public readonly CleanCrossing Crossing;
        public readonly UiText Shown;
        public PlumpfinGameManager Game => Rig.Game!;

        public CrossingRig()
        {
            Game.PlumpFin = Rig.Fish;
            Shown = Game.MultiplierDisplay = Rig.Object("Multiplier").AddComponent<UiText>();
            var piece = Rig.Object("Piece");
            Crossing = piece.AddComponent<CleanCrossing>();
            Crossing.Entry = Rig.Object("Entry", Vector3.Zero, piece.Transform).Transform;
            Crossing.Exit = Rig.Object("Exit", new Vector3(10f, 0f, 0f), piece.Transform).Transform;
            Rig.Fish.GetComponent<RigidBody>()!.Kind = BodyKind.Kinematic;
            At(-2f);
            Game.TouchOrMouseDown();
        }

        public void At(float x)
        {
            Rig.Fish.Transform.Position = new Vector3(x, 5f, 0f);
            Rig.Frames(1);
        }

        public void Step(string step)
        {
            switch (step)
            {
                case "in": At(5f); break;
                case "out": At(12f); break;
                case "die":
                    Rig.Puffer!.DieOffLevel();
                    Rig.Seconds(3.2f);
                    break;
                // the next life starts inside the piece, past its entry (a checkpoint that skips ahead)
                case "ahead":
                    Game.SetRespawnPos(Rig.Object("Ahead", new Vector3(5f, 5f, 0f)).Transform);
                    break;
                default: throw new ArgumentException(step);
            }
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData("in out", 50, 2)]
    [InlineData("in die in out", 0, 1)]          // the second life gets through, but not at the first go
    [InlineData("in out die in out", 50, 1)]     // a copy pays once; the death after it still costs the multiplier
    [InlineData("die in out", 50, 2)]            // a death before the piece does not spoil it
    [InlineData("ahead die out", 0, 1)]          // put past the entry, the fish never came through it
    public void A_challenge_piece_pays_only_a_fish_that_gets_through_it_without_dying(string steps, int points, int multiplier)
    {
        using var r = new CrossingRig();
        foreach (var step in steps.Split(' ')) r.Step(step);
        Assert.Equal(points, r.Game.Earned(PlumpfinGameManager.ScoreSource.Clean));
        Assert.Equal(points, r.Game.Score);
        Assert.Equal(multiplier, r.Game.Multiplier);
        Assert.Equal(multiplier > 1 ? "x" + multiplier : "", r.Shown.Text);
        Assert.Equal(points > 0 ? 1 : 0, r.Rig.TextsShowing("Clean! x2"));
    }

    [Theory]
    [InlineData("Easy", 0)]
    [InlineData("Medium", CleanCrossing.MediumPoints)]
    [InlineData("Hard", CleanCrossing.HardPoints)]
    [InlineData("Checkpoint", 0)]
    [InlineData("Boost", 0)]
    [InlineData("End", 0)]
    public void Only_medium_and_hard_pieces_pay_for_a_clean_crossing(string category, int points)
    {
        var pieces = new PieceLibrary(ShippedContent.Dir).LoadFolder("ProcGen/" + category);
        Assert.NotEmpty(pieces);
        foreach (var t in pieces)
        {
            var crossing = t.Root.GetComponent<CleanCrossing>();
            Assert.Equal(points, crossing?.Points ?? 0);
            if (crossing != null) Assert.True(crossing.Exit!.Position.X > crossing.Entry!.Position.X, t.Name + " runs right to left");
        }
    }
}
