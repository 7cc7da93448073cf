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

    // a restarted puff or shrink starts where the fish is: no jump back to a start captured by an earlier tween
    [Theory]
    [InlineData(6, 3)]   // released mid-puff first, then quick taps
    [InlineData(40, 3)]  // a full puff first, then quick taps
    [InlineData(40, 12)]
    public void Puff_and_shrink_always_start_from_the_current_scale(int firstHoldFrames, int tapFrames)
    {
        using var h = new GameHarness();
        h.Frames(2);
        var fish = h.World.Fish;
        h.Press(0.5f, 0.2f);
        h.Frames(firstHoldFrames);
        h.Release();
        h.Seconds(1f);
        Assert.Equal(SimplePufferflsh.SmallScale, fish.Transform.LocalScale.X, 3);

        for (int tap = 0; tap < 3; tap++)
        {
            h.Press(0.5f, 0.2f);
            float before = fish.Transform.LocalScale.X;
            float peak = before;
            for (int i = 0; i < tapFrames; i++)
            {
                h.Frames(1);
                float s = fish.Transform.LocalScale.X;
                Assert.True(s >= before - 1e-4f, $"tap {tap}: the puff shrank the fish to {s} from {before}");
                peak = MathF.Max(peak, s);
            }
            h.Release();
            // the ease may overshoot below the small scale and settle back, but never above where the tap got to
            for (int i = 0; i < 30; i++)
            {
                h.Frames(1);
                float s = fish.Transform.LocalScale.X;
                Assert.True(s <= peak + 1e-4f, $"tap {tap}: the fish grew to {s} after release (the tap reached {peak})");
            }
            Assert.Equal(SimplePufferflsh.SmallScale, fish.Transform.LocalScale.X, 2);
        }
    }
}
