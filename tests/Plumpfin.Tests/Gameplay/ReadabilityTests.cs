using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Rendering;

namespace Plumpfin.Tests.Gameplay;

/// <summary>What the player reads: floating texts styled by kind, world texts kept on the free part of the screen.</summary>
public class ReadabilityTests
{
    [Fact]
    public void Floating_texts_take_their_kinds_colour_and_size_and_Perfect_is_the_loudest()
    {
        using var h = new GameHarness();
        h.Frames(2);
        var texts = h.Scene.FindAll<RisingText>();
        var at = h.World.Fish.Transform;
        float Size(string s)
        {
            h.World.Game.SpawnRisingText(s, at);
            h.Frames(1);
            var t = texts.Find(r => r.TextField!.Text == s)!;
            // saturated: the strongest channel well above the weakest, and fully opaque outline
            var c = t.startCol;
            float spread = MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
            Assert.True(spread > 0.6f, s + " is not saturated");
            Assert.Equal(1f, t.TextField!.OutlineColor.A);
            Assert.Equal(c.WithAlpha(0f), t.endCol);
            return t.TextField.Size * t.Transform.LossyScale.Y;
        }
        float plus = Size("+10"), checkpoint = Size("Checkpoint!"), perfect = Size("Perfect!");
        Assert.True(perfect > checkpoint && perfect > plus, $"Perfect! {perfect}, Checkpoint! {checkpoint}, +10 {plus}");
        // the pop settles back to the style's size
        h.Seconds(1f);
        Assert.Equal(Vector3.One, texts.Find(r => r.TextField!.Text == "Perfect!")!.Transform.LocalScale);
    }

    [Fact]
    public void The_beat_after_a_death_says_Oops_and_counts_back_to_the_respawn()
    {
        using var h = new GameHarness();
        h.Frames(2);
        var texts = h.Scene.FindAll<RisingText>();
        bool Shows(string s) => texts.Exists(r => r.TextField!.Text == s && r.Progress <= 1f);
        h.World.Fish.DieOffLevel();
        h.Frames(1);
        Assert.True(Shows(SimplePufferflsh.Oops));
        h.Seconds(1f);
        Assert.True(Shows(SimplePufferflsh.BackInTwo));
        h.Seconds(1f);
        Assert.True(Shows(SimplePufferflsh.BackInOne));
        h.Seconds(1f);
        Assert.True(h.World.Fish.SceneObject.ActiveSelf);
    }

    // screen 540 x 960, the top 16 % for the score, a margin of 10 px; text 200 x 50 unless said
    [Theory]
    [InlineData(270f, 500f, 200f, 270f, 500f, 200f, 1f)]     // in the free area: left alone
    [InlineData(20f, 500f, 200f, 110f, 500f, 200f, 1f)]      // its anchor near the left edge: slid in whole
    [InlineData(530f, 500f, 200f, 430f, 500f, 200f, 1f)]     // near the right edge
    [InlineData(700f, 500f, 200f, 430f, 500f, 200f, 0f)]     // its anchor far off to the right: gone
    [InlineData(270f, 170f, 200f, 270f, 188.6f, 200f, 0.63f)] // reaching under the score: held below it, fading
    [InlineData(270f, 60f, 200f, 270f, 188.6f, 200f, 0f)]    // well up under the score: gone
    [InlineData(270f, 500f, 1040f, 270f, 500f, 520f, 1f)]    // wider than the window: shrunk to fit
    [InlineData(270f, 955f, 200f, 270f, 925f, 200f, 0.4f)]   // half off the bottom: held inside, fading
    public void World_texts_are_never_cut_by_the_edges_nor_under_the_score(float x, float y, float w, float ex, float ey, float ew, float alpha)
    {
        var centre = new Vector2(x, y);
        var size = new Vector2(w, 50f);
        float letter = 50f;
        float a = WorldTextFit.Fit(ref centre, ref size, ref letter, new Vector2(540f, 960f), 0.16f * 960f, 10f);
        Assert.Equal(ex, centre.X, 1);
        Assert.Equal(ey, centre.Y, 1);
        Assert.Equal(ew, size.X, 1);
        Assert.Equal(50f * ew / w, letter, 2);
        Assert.Equal(alpha, a, 2);
    }
}
