using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

public sealed class WatchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-watch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>The finale piece alone: consent, one puff, the fish skips out and sinks, the post-game screen; then Watch.</summary>
    private GameHost PlayAndWatch()
    {
        Directory.CreateDirectory(dir);
        var input = Path.Combine(dir, "run.txt");
        File.WriteAllText(input, "0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton\n1.0 down 0.5 0.25\n1.5 up\n40 click EndOfGameMenu/WatchButton\n");
        Assert.True(CommandLine.TryParse(["--headless", "--test-piece", "End/Surf", "--input", input, "--data-dir", Path.Combine(dir, "data"),
            "--content", Path.Combine(AppContext.BaseDirectory, "content")], out var options, out var error), error);
        var host = GameHost.Start(options);
        for (int i = 0; i < 3000 && host.Watching == null; i++) host.Step(1f / 60f);
        return host;
    }

    [Fact]
    public void Watch_replays_the_run_just_played_to_where_it_ended_while_the_game_holds_still_and_a_tap_ends_it()
    {
        using var host = PlayAndWatch();
        var watch = Assert.IsType<GameHost>(host.Watching);

        var fish = host.World.Fish.Transform.Position;
        int score = host.World.Session.LastScore, frames = host.Engine.Frames;
        Assert.True(score > 0);
        // it starts where the run began, not at the program's start: the frames before went by undrawn
        Assert.True(watch.Engine.Frames > 30);
        Assert.Equal(0, watch.World.Session.NumGames);
        host.Step(1f / 60f);
        Assert.Equal(1, watch.World.Session.NumGames);
        while (!watch.StopRequested) host.Step(1f / 60f);

        Assert.Equal(score, watch.World.Session.LastScore);
        Assert.Equal(fish, watch.World.Fish.Transform.Position);
        Assert.Equal(frames, host.Engine.Frames);

        // the replay is over: the next frame hands the game back, which goes on from where it was
        host.Step(1f / 60f);
        Assert.Null(host.Watching);
        host.Step(1f / 60f);
        Assert.Equal(frames + 1, host.Engine.Frames);
    }

    [Fact]
    public void A_tap_while_watching_ends_it_and_never_reaches_the_game()
    {
        using var host = PlayAndWatch();
        Assert.NotNull(host.Watching);
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);

        host.Scene.Input.QueueDown(new System.Numerics.Vector2(270, 200));
        host.Step(1f / 60f);
        Assert.Null(host.Watching);
        host.Step(1f / 60f);
        Assert.False(host.Scene.Input.RawIsDown);
        Assert.Equal("POSTGAMEMENU", host.World.Menu.currentMenu.ToString());
    }
}
