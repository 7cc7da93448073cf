/*
 * Checks how CommandLine.TryParse turns an argument list into LaunchOptions, or into a reason for
 * refusing it. The tests call the parser directly and start no host, so names such as in.txt or
 * r.replay are plain text here and need no file behind them.
 */
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_its_field()
    {
        string[] args =
        [
            "--headless", "--frames", "300", "--dt", "0.02", "--seed", "42", "--data-dir", "/tmp/d",
            "--input", "in.txt", "--report", "r.json", "--size", "720x1280", "--test-piece", "Easy/Ramp", "--content", "c", "--read-only-data",
        ];
        // Parsed apart from the long list because --frame-times is refused together with
        // --headless, which that list contains.
        Assert.True(CommandLine.TryParse(["--frame-times", "t.txt"], out var window, out var windowError), windowError);
        Assert.Equal("t.txt", window.FrameTimesFile);
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal("r.json", o.ReportFile);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("Easy/Ramp", o.TestPiece);
        Assert.Equal("c", o.ContentDir);
        Assert.True(o.ReadOnlyData);
    }

    [Fact]
    public void Defaults_depend_on_the_mode()
    {
        Assert.True(CommandLine.TryParse([], out var window, out _));
        Assert.False(window.Headless);
        // A window run has no frame limit unless one is given, while a headless run falls back to
        // DefaultHeadlessFrames and so ends by itself.
        Assert.Equal(int.MaxValue, window.FramesOrDefault);
        Assert.Null(window.Dt);
        // Just the last folder is compared, as the path before it depends on the machine.
        Assert.EndsWith(Path.Combine("Plumpfin"), window.ResolvedDataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), window.ResolvedContentDir);

        Assert.True(CommandLine.TryParse(["--headless"], out var headless, out _));
        Assert.Equal(LaunchOptions.DefaultHeadlessFrames, headless.FramesOrDefault);
    }

    /// <summary>
    /// Each row holds the expected part of the message, then the arguments. Rows with one option
    /// probe its limits: --dt refuses 0, NaN and 2, and --size wants exactly two numbers, so '540'
    /// and '540x960x2' fail on the count and '0x960' on its zero width. The --replay rows put the
    /// conflicting option before it as well as after it, so the check must not depend on order.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames 'ten'", "--frames", "ten")]
    [InlineData("--frames '-5'", "--frames", "-5")]
    [InlineData("--dt '0'", "--dt", "0")]
    [InlineData("--dt 'NaN'", "--dt", "NaN")]
    [InlineData("--dt '2'", "--dt", "2")]
    [InlineData("--seed '-1'", "--seed", "-1")]
    [InlineData("--size '540'", "--size", "540")]
    [InlineData("--size '0x960'", "--size", "0x960")]
    [InlineData("--size '540x960x2'", "--size", "540x960x2")]
    [InlineData("--test-piece 'Ramp'", "--test-piece", "Ramp")]
    [InlineData("--test-piece 'Easy/'", "--test-piece", "Easy/")]
    [InlineData("--data-dir ''", "--data-dir", "")]
    [InlineData("--seed given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "s.png")]
    [InlineData("--frame-times needs a window", "--headless", "--frame-times", "t.txt")]
    [InlineData("--input cannot be used with --replay", "--replay", "r.replay", "--input", "i.txt")]
    [InlineData("--seed cannot be used with --replay", "--seed", "3", "--replay", "r.replay")]
    [InlineData("--watch-content cannot be used with --replay", "--watch-content", "--replay", "r.replay")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_machine_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma as decimal sign and the dot to group digits, so a parser that
            // followed the current culture would not read "0.05" as 0.05.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.True(CommandLine.TryParse(["--dt", "0.05"], out var o, out _));
            Assert.Equal(0.05f, o.Dt);
        }
        finally
        {
            // Restored in finally, so that a failed assertion does not leave later tests on this
            // thread with German number formats.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
