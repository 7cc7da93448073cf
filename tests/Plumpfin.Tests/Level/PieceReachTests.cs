/*
 * Checks that a balloon whose piece is out of the fish's reach stops moving, and that resting
 * leaves no trace once the piece is back. The first test flips InReach by hand and compares a
 * rested balloon with a twin that never rested. The second lets a whole game set the reach, then
 * compares the balloon nearest the fish with the farthest one.
 */
using System.Numerics;
using Plumpfin.Level;

namespace Plumpfin.Tests.Level;

public class PieceReachTests
{
    private static RandomLuftballon Balloon(LevelRig rig, out QOLM_ProcGenBlock piece)
    {
        var root = rig.Object("Piece", new Vector3(10, 0, 0));
        piece = root.AddComponent<QOLM_ProcGenBlock>();
        return rig.Object("Balloon", new Vector3(2, 3, 0), root.Transform).AddComponent<RandomLuftballon>();
    }

    [Fact]
    public void A_balloon_rests_while_its_piece_is_out_of_reach_and_comes_back_where_it_would_have_been()
    {
        // Equal seeds give both balloons the same motion, so any difference later can come only
        // from the rest.
        using var rested = new LevelRig(seed: 5);
        using var awake = new LevelRig(seed: 5);
        var a = Balloon(rested, out var piece);
        var b = Balloon(awake, out _);
        rested.Frames(30);
        piece.InReach = false;
        var at = a.Transform.Position;
        var turned = a.Transform.Rotation;
        rested.Frames(100);
        Assert.Equal(at, a.Transform.Position);
        Assert.Equal(turned, a.Transform.Rotation);

        piece.InReach = true;
        rested.Frames(1);
        // 131 is 30 + 100 + 1, the frames the rested rig has run in all; the resting frames must
        // count as elapsed time.
        awake.Frames(131);
        Assert.Equal(b.Transform.Position, a.Transform.Position);
        Assert.Equal(b.Transform.Rotation, a.Transform.Rotation);
    }

    [Fact]
    public void With_many_pieces_alive_the_far_ones_balloons_rest_and_the_near_ones_bob()
    {
        using var h = new GameHarness(tune: w =>
        {
            // Thirty pieces ahead and in memory stretch the level well past the reach, and the
            // huge play length keeps an end piece from cutting it short.
            var gen = w.Game.procGen!;
            gen.LevelsForward = gen.LevelsInMemory = 30;
            gen.PlayLength = 1e6f;
        });
        h.Frames(5);
        var balloons = h.Scene.FindAll<RandomLuftballon>().Where(b => !b.IsStar).ToList();
        var fish = h.World.Fish.Transform.Position;
        var near = balloons.MinBy(b => Vector3.Distance(b.Transform.Position, fish))!;
        var far = balloons.MaxBy(b => Vector3.Distance(b.Transform.Position, fish))!;
        Assert.True(Vector3.Distance(far.Transform.Position, fish) > 2 * PieceReach.Reach, "the level is not long enough to test");
        var nearAt = near.Transform.Position;
        var farAt = far.Transform.Position;
        h.Frames(10);
        Assert.NotEqual(nearAt, near.Transform.Position);
        Assert.Equal(farAt, far.Transform.Position);
    }
}
