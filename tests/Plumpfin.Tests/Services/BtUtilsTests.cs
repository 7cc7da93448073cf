/*
 * Checks the comparison helpers at the edges of their tolerances: points by squared distance,
 * rotations by dot product, and numbers against a range with both ends included.
 */
using System.Numerics;
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class BtUtilsTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.7f, 0f, 0f, true)] // 0.49 < 0.5
    [InlineData(0.71f, 0f, 0f, false)]
    [InlineData(0.5f, 0.5f, 0f, false)] // exactly 0.5: not less
    [InlineData(0f, -0.4f, 0.4f, true)]
    public void Points_are_approximately_equal_under_a_squared_distance_of_one_half(float dx, float dy, float dz, bool expected)
    {
        // Halves add to these coordinates exactly, so the row with 0.25 + 0.25 gives 0.5 without
        // rounding and tests the strict "less than".
        var a = new Vector3(3f, -2f, 10f);
        Assert.Equal(expected, BtUtils.Approximately(a, a + new Vector3(dx, dy, dz)));
        Assert.Equal(expected, BtUtils.Approximately(a + new Vector3(dx, dy, dz), a));
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0f, true, true)] // q and -q are the same rotation
    [InlineData(10f, false, true)]
    [InlineData(10f, true, true)]
    [InlineData(20f, false, false)] // cos(10°) < 0.99
    [InlineData(180f, false, false)]
    public void Rotations_are_approximately_equal_when_their_dot_product_is_near_plus_or_minus_one(float degrees, bool negate, bool expected)
    {
        var a = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f);
        // The dot product of the two is the cosine of half the extra turn: 10° gives cos 5° =
        // 0.996, which passes, and 20° gives cos 10° = 0.985, which does not.
        var b = a * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // Turns the dot product negative without changing the rotation, so the sign must not
        // matter.
        if (negate) b = Quaternion.Negate(b);
        Assert.Equal(expected, BtUtils.Approximately(a, b));
    }

    [Theory]
    [InlineData(2f, 2f, 2f, true)]
    [InlineData(1.9f, 2f, 3f, false)]
    [InlineData(2f, 2f, 3f, true)]
    [InlineData(3f, 2f, 3f, true)]
    [InlineData(3.01f, 2f, 3f, false)]
    [InlineData(2.5f, 3f, 2f, false)] // reversed range holds nothing
    [InlineData(float.NaN, 2f, 3f, true)] // NaN fails both comparisons
    [InlineData(float.NegativeInfinity, 2f, 3f, false)]
    public void Inbetween_includes_both_ends(float x, float a, float b, bool expected)
    {
        Assert.Equal(expected, BtUtils.Inbetween(x, a, b));
    }
}
