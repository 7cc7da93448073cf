/*
 * Records the fish's path in a scored daily run, then launches again on the same data folder and
 * checks that a ghost repeats that path frame for frame. The two hosts share nothing but that
 * folder, and the first is finished and disposed before the second starts, since a running host
 * keeps the folder locked. Both are stepped by hand at 1/60 s, so positions can be compared by
 * frame index.
 */
using System.Numerics;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

public sealed class DailyGhostTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Rewrites the input script for each launch but leaves the data folder as it is, which is how
    /// the best run reaches the second host.
    /// </summary>
    private GameHost Start(string script)
    {
        Directory.CreateDirectory(dir);
        var input = Path.Combine(dir, "run.txt");
        File.WriteAllText(input, "0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton\n" + script);
        Assert.True(CommandLine.TryParse(["--headless", "--test-piece", "End/Surf", "--input", input, "--data-dir", Path.Combine(dir, "data"),
            "--content", Path.Combine(AppContext.BaseDirectory, "content")], out var options, out var error), error);
        return GameHost.Start(options);
    }

    [Fact]
    public void The_day_s_best_run_swims_beside_the_next_daily_run_frame_for_frame_from_its_start()
    {
        // the best: a puff on the finale piece, the fish skips out and the run ends with a score
        var best = new List<Vector3>();
        using (var first = Start("1.0 click MainMenu/BottomButtons/DailyButton\n1.5 down 0.5 0.25\n2.0 up\n"))
        {
            for (int i = 0; i < 3000 && first.World.Session.LastScore == 0; i++)
            {
                first.Step(1f / 60f);
                // NumGames turns 1 when the session counts the run, so best[0] belongs to the
                // run's first counted frame however long the title was shown.
                if (first.World.Session.NumGames == 1) best.Add(first.World.Fish.Transform.Position);
            }
            Assert.True(first.World.Session.LastScore > 0);
            // The folder holds no earlier best run yet, so there is nothing to show beside this
            // one.
            Assert.Null(first.Ghost);
            first.Finish();
        }

        // the next daily run starts later after launch and is never puffed: the ghost still swims the best one
        using var next = Start("2.5 click MainMenu/BottomButtons/DailyButton\n");
        // Stops at the first frame that has a ghost, which lines it up with best[0]. The limit of
        // 600 frames is 10 s, well past the click at 2.5 s.
        for (int i = 0; i < 600 && next.Ghost == null; i++) next.Step(1f / 60f);
        var ghost = Assert.IsType<DailyGhost>(next.Ghost);
        var behind = new Vector3(0f, 0f, 0.3f);
        for (int k = 0; k < 150; k++)
        {
            // Compared before the step, so index k matches frame k, and without tolerance: the
            // replayed path must be equal to the bit apart from the 0.3 shift in z.
            Assert.True(best[k] + behind == ghost.Look.Transform.Position, "frame " + k + " of the run: the ghost is at "
                + ghost.Look.Transform.Position + ", the best run's fish was at " + best[k]);
            next.Step(1f / 60f);
        }
        // The live fish was never puffed and has left the best path by now, which shows that the
        // ghost is not just following it.
        Assert.NotEqual(next.World.Fish.Transform.Position + behind, ghost.Look.Transform.Position);
        Assert.False(ghost.Look.SceneObject.GetComponent<Plumpfin.Platform.Physics.RigidBody>() != null);
    }
}
