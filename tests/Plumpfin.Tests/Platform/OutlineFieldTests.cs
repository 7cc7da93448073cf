using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Platform;

public class OutlineFieldTests
{
    private const float Reach = 16f;

    private static float Distance(byte code) => (255 - code) * Reach / 255f;

    /// <summary>A full-ink block at columns/rows [x0, x1) × [y0, y1) in an empty w × h atlas.</summary>
    private static byte[] Block(int w, int h, int x0, int y0, int x1, int y1, byte ink = 255)
    {
        var c = new byte[w * h];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) c[y * w + x] = ink;
        return c;
    }

    [Theory]
    // pixel (x, y) beside a block at columns 10..19, rows 10..19 of a 40 × 40 atlas; the block's edge lies half a pixel past its last pixel centre
    [InlineData(15, 15, 0f)]      // on the ink
    [InlineData(20, 15, 0.5f)]    // right beside it
    [InlineData(25, 15, 5.5f)]    // straight out to the right
    [InlineData(15, 4, 5.5f)]     // straight up
    [InlineData(24, 24, 6.57f)]   // diagonally off the corner: from the corner pixel's centre (19, 19), less half a pixel
    [InlineData(39, 15, 16f)]     // farther than the reach: clamped
    public void Distances_from_a_block_are_euclidean(int x, int y, float expected)
    {
        var field = OutlineField.Build(Block(40, 40, 10, 10, 20, 20), 40, 40, Reach);
        Assert.Equal(expected, Distance(field[y * 40 + x]), 0.1f);
    }

    [Fact]
    public void A_partly_covered_edge_moves_the_rim_with_it()
    {
        // one column of half-covered pixels beside the block: the edge sits half a pixel farther out
        const int w = 40;
        var sharp = Block(w, w, 10, 10, 20, 20);
        var soft = Block(w, w, 10, 10, 20, 20);
        for (int y = 10; y < 20; y++) soft[y * w + 20] = 64;
        var a = OutlineField.Build(sharp, w, w, Reach);
        var b = OutlineField.Build(soft, w, w, Reach);
        float moved = Distance(a[15 * w + 26]) - Distance(b[15 * w + 26]);
        Assert.InRange(moved, 0.15f, 0.4f);
    }

    [Fact]
    public void An_atlas_without_ink_is_all_beyond_reach()
    {
        var field = OutlineField.Build(new byte[12 * 5], 12, 5, Reach);
        Assert.All(field, code => Assert.Equal(0, code));
    }

    [Fact]
    public void Neighbours_farther_than_the_reach_do_not_reach_in()
    {
        // two glyphs 40 pixels apart: the field between them is each one's own distance
        const int w = 60, h = 10;
        var c = new byte[w * h];
        for (int y = 0; y < h; y++) { c[y * w + 5] = 255; c[y * w + 45] = 255; }
        var field = OutlineField.Build(c, w, h, Reach);
        Assert.Equal(9.5f, Distance(field[5 * w + 15]), 0.1f);
        Assert.Equal(9.5f, Distance(field[5 * w + 35]), 0.1f);
    }

    [Fact]
    public void Too_small_a_buffer_is_refused()
    {
        Assert.Throws<ArgumentException>(() => OutlineField.Build(new byte[10], 4, 4, Reach));
        Assert.Throws<ArgumentOutOfRangeException>(() => OutlineField.Build(new byte[16], 4, 4, 0f));
    }
}
