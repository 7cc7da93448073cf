using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;
using Plumpfin.Server;
using Plumpfin.Tests.Level;

namespace Plumpfin.Tests.Online;

/// <summary>The web server refuses scores above the most a run can score; that bound follows the game's content.</summary>
public class ScoreBoundTests
{
    /// <summary>A 90-second run places 15 to 20 pieces; twice the plan is more than a run can cross.</summary>
    private const int PiecesPerRun = 40;
    /// <summary>The farthest skip chain the finale shows labels for, in metres.</summary>
    private const int FinaleMetres = FinaleStart.DistancesAhead;
    /// <summary>The finale puts a balloon at least every 20 m ahead of the fish.</summary>
    private const int FinaleMetresPerBalloon = 20;

    [Fact]
    public void The_servers_largest_score_is_the_most_a_run_can_score_rounded_up()
    {
        var game = new PlumpfinGameManager();
        var lib = new PieceLibrary(Plumpfin.Tests.Level.ShippedContent.Dir);
        int richest = 0;
        string richestName = "";
        foreach (var category in PieceLibrary.Categories)
            foreach (var t in lib.LoadFolder("ProcGen/" + category))
            {
                // a challenge piece also pays for being got through without a death
                int points = Points(t.Root, game) + (t.Root.GetComponent<CleanCrossing>()?.Points ?? 0);
                if (points > richest) (richest, richestName) = (points, category + "/" + t.Name);
            }
        // the paying "Perfect!" skips of the finale, every one at the highest multiplier
        int perfects = 0;
        for (int n = 1; n <= PlumpfinGameManager.PayingPerfects; n++) perfects += game.ScorePerfect * n * PlumpfinGameManager.MaxMultiplier;
        int bound = PiecesPerRun * richest + FinaleMetres + (FinaleMetres / FinaleMetresPerBalloon + 1) * game.ScoreBallon + perfects;
        Assert.True(LevelSetup.PlayLength <= 90f && LevelSetup.Plan.Length <= PiecesPerRun / 2,
            "the level grew: recount the pieces a run can cross");
        // the default may round up, but not far: a loose bound lets forged scores in
        Assert.InRange(ServerSettings.GameMaxScore, bound, bound * 3 / 2);
        Assert.True(richest > 0, "no piece has a pickup: " + richestName);
    }

    /// <summary>The points of the pickups in a piece, those inside its breakables' broken versions included.</summary>
    private static int Points(SceneObject root, PlumpfinGameManager game)
    {
        int points = 0;
        var balloons = new List<Luftballon>();
        root.GetComponentsInChildren(balloons);
        foreach (var b in balloons) points += b.IsStar ? game.ScoreStern : game.ScoreBallon;
        var breakables = new List<Destructible>();
        root.GetComponentsInChildren(breakables);
        foreach (var d in breakables)
        {
            if (d.IsVase) points += game.ScoreVase;
            if (d.KaputtTemplate != null) points += Points(d.KaputtTemplate.Root, game);
        }
        return points;
    }
}
