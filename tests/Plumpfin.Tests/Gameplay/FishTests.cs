using System.Numerics;
using Plumpfin.Gameplay;

namespace Plumpfin.Tests.Gameplay;

public class FishTests
{
    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(3f, false)]
    [InlineData(0f, false)]
    public void A_fish_breaks_things_when_faster_than_three(float speed, bool destroys)
    {
        using var h = new GameHarness();
        h.Frames(2);
        h.World.Fish.Body!.Velocity = new Vector2(speed, 0);
        Assert.Equal(destroys, h.World.Fish.Destroys());
    }

    [Fact]
    public void While_a_puff_grows_the_fish_always_breaks_things_and_the_looks_switch()
    {
        using var h = new GameHarness();
        h.Frames(2);
        h.Press(0.5f, 0.2f);
        h.Frames(1);
        var fish = h.World.Fish;
        fish.Body!.Velocity = Vector2.Zero;
        Assert.True(fish.IsGrowing());
        Assert.True(fish.Destroys());
        Assert.True(fish.BigFish!.ActiveSelf);
        Assert.False(fish.SmallFish!.ActiveSelf);
        h.Seconds(0.5f);
        Assert.False(fish.IsGrowing());
        Assert.Equal(SimplePufferflsh.BigScale, fish.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_release_during_the_first_puff_gives_the_shrink_its_start_for_good_and_later_puffs_start_from_the_first_start()
    {
        using var h = new GameHarness();
        h.Frames(2);
        var fish = h.World.Fish;
        h.Press(0.5f, 0.2f);
        h.Frames(6);
        h.Release();
        h.Frames(1);
        float interrupted = fish.Transform.LocalScale.X;
        Assert.InRange(interrupted, SimplePufferflsh.SmallScale + 0.05f, SimplePufferflsh.BigScale);
        h.Seconds(1f);
        Assert.Equal(SimplePufferflsh.SmallScale, fish.Transform.LocalScale.X, 3);

        // a full puff, then the next shrink restarts from the captured, intermediate start
        h.Press(0.5f, 0.2f);
        h.Frames(1);
        // restarted from the small start, one frame in
        Assert.InRange(fish.Transform.LocalScale.X, SimplePufferflsh.SmallScale, 0.8f);
        h.Seconds(1f);
        h.Release();
        h.Frames(1);
        Assert.True(fish.Transform.LocalScale.X < interrupted + 0.01f);
    }
}
