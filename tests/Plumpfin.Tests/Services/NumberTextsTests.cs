/*
 * Checks the number texts for their wording and for allocation-free repeats. A first call compares
 * the text, then a second call with the same number is measured with the thread's allocation
 * counter. The repeat promise is tested for 0 to 65535; numbers outside that range are checked for
 * wording alone.
 */
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class NumberTextsTests
{
    /// <summary>
    /// 65535 and 65536 sit on either side of the limit for repeats. The plus sign is put in front
    /// whatever the number's sign, so -5 gives "+-5".
    /// </summary>
    [Theory]
    [InlineData(0, "0", "+0")]
    [InlineData(10, "10", "+10")]
    [InlineData(300, "300", "+300")]
    [InlineData(65535, "65535", "+65535")]
    [InlineData(65536, "65536", "+65536")]
    [InlineData(-5, "-5", "+-5")]
    public void Texts_are_the_number_and_repeat_without_allocating(int n, string plain, string plus)
    {
        Assert.Equal(plain, NumberTexts.Of(n));
        Assert.Equal(plus, NumberTexts.Plus(n));
        if (n < 0 || n >= 65536) return;
        // The calls above may have built the texts; from here the same strings must come back,
        // which the identity checks below confirm.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberTexts.Of(n);
        var againPlus = NumberTexts.Plus(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(again, NumberTexts.Of(n));
        Assert.Same(againPlus, NumberTexts.Plus(n));
    }

    [Theory]
    [InlineData(0, "Highscore: 0", "Skipped 0 m", "Level 0")]
    [InlineData(7, "Highscore: 7", "Skipped 7 m", "Level 7")]
    [InlineData(4095, "Highscore: 4095", "Skipped 4095 m", "Level 4095")]
    [InlineData(70000, "Highscore: 70000", "Skipped 70000 m", "Level 70000")]
    [InlineData(-1, "Highscore: -1", "Skipped -1 m", "Level -1")]
    public void Lines_with_a_number_read_as_formatted_and_repeat_without_allocating(int n, string best, string skipped, string level)
    {
        // Comparing tuples makes the first call of all three methods before the measurement
        // starts, so building a text here is not counted.
        Assert.Equal((best, skipped, level), (NumberTexts.Highscore(n), NumberTexts.Skipped(n), NumberTexts.Level(n)));
        if (n < 0 || n >= 65536) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        NumberTexts.Highscore(n);
        NumberTexts.Skipped(n);
        NumberTexts.Level(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
