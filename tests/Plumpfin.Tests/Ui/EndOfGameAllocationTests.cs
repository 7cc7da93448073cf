using System.Diagnostics;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Ui;

public class EndOfGameAllocationTests
{
    // its routines and the ranking post's hand-over, once a show: a count-up that made garbage in each of its
    // 150 frames would go over
    private const long ShowBudgetBytes = 2048;

    [Fact]
    public void The_post_game_screen_allocates_only_its_routines_from_its_show_to_the_end_of_its_count_up_once_it_has_shown()
    {
        using var h = new GameHarness();
        h.Scene.Log.EchoToConsole = false;
        h.Frames(2);
        // nothing listens there: the ranking post fails at once and the screen says offline
        QOLM_Hypercasual.Instance!.HighscorePostURL = "http://127.0.0.1:9/scripts/hypercasual_highscore.php";
        var end = (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;
        int score = 400;
        void ShowAndCountUp()
        {
            using (h.Scene.Enter())
            {
                h.World.Session.ReportScore(score += 10);
                h.World.Menu.OpenMenu(MenuManager.MenuType.POSTGAMEMENU, false);
            }
            // the count-up with its level-ups, the ad offer's countdown, the ranking post and its reply
            h.Seconds(EndOfGameMenu.CountUpSeconds + 0.5f);
        }
        void Restart()
        {
            // the refused post comes back on the network's own time, which under load can be more than the few
            // milliseconds the harness takes for the count-up's seconds; a show while it is still out would send a
            // copy of it, made anew
            var wall = Stopwatch.StartNew();
            while (h.Scene.Web.Pending > 0 && wall.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
                h.Frames(1);
            }
            using (h.Scene.Enter()) h.World.Session.Restart();
            h.Frames(2);
        }
        // the first showing meets its code and sets up the hand-over to the network side
        ShowAndCountUp();
        Assert.True(end.CurrencyGain > 0);
        Restart();
        var count = AllocationProbe.CountFrames(ShowAndCountUp);
        Assert.True(count.Bytes <= ShowBudgetBytes, count.ToString());
    }
}
