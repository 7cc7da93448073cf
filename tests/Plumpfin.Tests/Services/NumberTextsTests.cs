using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class NumberTextsTests
{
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberTexts.Of(n);
        var againPlus = NumberTexts.Plus(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(again, NumberTexts.Of(n));
        Assert.Same(againPlus, NumberTexts.Plus(n));
    }
}
