using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Gameplay;

public class DeathAllocationTests
{
    [Fact]
    public void A_death_and_the_respawn_after_it_allocate_nothing_once_the_game_runs()
    {
        using var h = new GameHarness();
        h.Scene.Log.EchoToConsole = false;
        h.Seconds(1f);
        h.Press(0.5f, 0.2f);
        h.Frames(30);
        h.Release();
        h.Seconds(1f);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        var fish = h.World.Fish;
        void DieAndComeBack()
        {
            fish.DieOffLevel();
            // the burst, the "Oops!" and the count back, the respawn 3 s after, the frames that build the fish back in
            h.Seconds(3.2f);
            Assert.True(fish.SceneObject.ActiveSelf, "the fish came back");
        }
        // the first death of a process meets its code and makes its pools
        DieAndComeBack();
        var count = AllocationProbe.CountFrames(DieAndComeBack);
        Assert.True(count.Bytes == 0, count.ToString());
    }
}
