using Plumpfin.Level;
using Plumpfin.Platform.Storage;
using Plumpfin.Ui;
using static Plumpfin.Gameplay.PlumpfinGameManager;

namespace Plumpfin.Tests.Level;

public class WholeRunTests
{
    [Fact]
    public void A_short_run_on_a_steady_puff_rhythm_ends_in_the_finale_and_scores_the_distance()
    {
        var prefs = new Preferences(null);
        using var h = new GameHarness(prefs, tune: w => w.Game.procGen!.PlayLength = 8f);
        h.Frames(10);
        int scoreBeforeEnd = 0;
        float distance = 0f;
        bool held = false;
        for (int f = 0; f < 60 * 120 && h.World.Game.Mode != GameModes.END; f++)
        {
            bool want = f % 78 < 30;
            if (want && !held) h.Press(0.5f, 0.25f);
            if (!want && held) h.Release();
            held = want;
            scoreBeforeEnd = h.World.Game.Score;
            distance = h.World.Game.Finale?.MaxDistance ?? 0f;
            h.Frames(1);
        }

        Assert.Equal(GameModes.END, h.World.Game.Mode);
        var finale = h.World.Game.Finale!;
        Assert.True(finale.Disabled);
        Assert.True(distance >= 10f, "the fish skipped only " + distance + " m");
        Assert.Equal(scoreBeforeEnd + (int)finale.MaxDistance, h.World.Game.Score);
        // the caption and the distance fade out before the post-game screen comes up
        Assert.NotEqual(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        h.Seconds(0.55f);
        Assert.Equal(0f, finale.finaleCaption!.Color.A);
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        Assert.Equal(h.World.Game.Score, h.World.Session.LastScore);
        Assert.Equal(h.World.Game.Score, prefs.GetInt("highscore"));
        // the run went through the generated level: the end piece came once the play length had passed
        Assert.True(h.World.Game.procGen!.HasSpawnedEnd);
        Assert.Equal("Sea", h.World.Game.procGen.Chain.Last!.Value.SceneObject.Name);

        // after the game over the fish sinks a little and rests in the water, instead of falling for ever
        float surface = finale.Wasserspiegel!.Position.Y;
        h.Seconds(15f);
        Assert.InRange(h.World.Fish.Transform.Position.Y, surface - Plumpfin.Level.LevelBounds.RestDepth - 1f, surface);
        Assert.True(h.World.Fish.Body!.Velocity.Length() < 0.01f);

        // the next run's fish falling off the level dies: the last run's finale no longer counts
        h.Release();
        h.World.Session.Restart();
        h.Frames(30);
        h.Press(0.5f, 0.25f);
        h.Frames(2);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        var fish = h.World.Fish;
        fish.Transform.Position = fish.Transform.Position - new System.Numerics.Vector3(0f, 100f, 0f);
        h.Frames(1);
        Assert.False(fish.SceneObject.ActiveSelf);
    }

    /// <summary>Easy/Hills played over and over, the run started. With ads off every death is a plain respawn: no continue screen from the fifth on.</summary>
    private static GameHarness HillsStarted()
    {
        var h = new GameHarness(testPiece: "Easy/Hills", settings: new Plumpfin.Platform.Settings.BuildSettings { ShowAds = false });
        h.Frames(2);
        h.Press(0.5f, 0.25f);
        h.Frames(2);
        h.Release();
        h.Frames(2);
        return h;
    }

    [Fact]
    public void A_test_piece_keeps_coming_after_the_play_length()
    {
        using var h = HillsStarted();
        // long past the play length, in big frames (the physics keeps its own small steps)
        for (int i = 0; i < 100; i++) h.Engine.Tick(1f);
        var gen = h.World.Game.procGen!;
        Assert.True(h.World.Game.GetTimePassed() > Plumpfin.SceneSetup.LevelSetup.PlayLength);
        int before = gen.PieceCount;
        var last = gen.Chain.Last!.Value;
        gen.EnteredElement();
        Assert.False(gen.HasSpawnedEnd);
        Assert.NotSame(last, gen.Chain.Last!.Value);
        Assert.Equal("Hills", gen.Chain.Last.Value.SceneObject.Name);
        Assert.True(gen.PieceCount >= before);
    }

    [Fact]
    public void The_third_death_in_a_row_in_one_piece_brings_the_fish_back_past_it()
    {
        using var h = HillsStarted();
        var game = h.World.Game;
        var fish = h.World.Fish;
        var killer = game.procGen!.Chain.First!.Next!.Value;
        killer.GetBounds(out var min, out var max);
        var inside = new System.Numerics.Vector3((min.X + max.X) / 2f, max.Y + 1f, 0f);
        var checkpoint = game.CurrentRespawnPos;

        void DieIn(System.Numerics.Vector3 at)
        {
            fish.Transform.Position = at;
            fish.DieOffLevel();
            h.Seconds(3.2f);
            Assert.True(fish.SceneObject.ActiveSelf);
        }

        DieIn(inside);
        DieIn(inside);
        Assert.Equal(checkpoint, game.CurrentRespawnPos);
        DieIn(inside);
        var past = killer.EndBlock!.Transform.Position + CheckpointHelp.PastExit;
        Assert.Equal(past, game.CurrentRespawnPos);

        // a death somewhere else starts the count again
        var other = game.procGen.Chain.First!.Value;
        other.GetBounds(out min, out max);
        DieIn(inside);
        DieIn(new System.Numerics.Vector3((min.X + max.X) / 2f, max.Y + 1f, 0f));
        DieIn(inside);
        DieIn(inside);
        Assert.Equal(past, game.CurrentRespawnPos);
    }

    [Theory]
    [InlineData(0f, false, true)]   // pinned to one spot: popped once the time is up
    [InlineData(3.0f, true, true)]  // rocking to and fro in a dip is no way on
    [InlineData(2.5f, false, false)] // getting on, however slowly
    public void A_fish_held_in_one_spot_pops_when_the_time_is_up(float step, bool rocking, bool pops)
    {
        using var h = HillsStarted();
        var fish = h.World.Fish;
        var still = h.World.Game.procGen!.SceneObject.GetComponent<StillFish>()!;
        var spot = fish.Transform.Position;
        // the first move comes after four seconds: long enough for the rocking fish to be timed from it
        int frames = (int)((StillFish.Seconds + 4.5f) / GameHarness.Dt);
        for (int f = 0; f < frames && fish.SceneObject.ActiveSelf; f++)
        {
            // held in place, moved by the step every four seconds: on, or back and forth
            int moves = f / 240;
            fish.Transform.Position = spot + new System.Numerics.Vector3(step * (rocking ? moves % 2 : moves), 0f, 0f);
            fish.Body!.Velocity = System.Numerics.Vector2.Zero;
            h.Frames(1);
        }
        Assert.Equal(pops, !fish.SceneObject.ActiveSelf);
        Assert.Equal(pops ? 1 : 0, still.Pops);
    }

    [Fact]
    public void Pieces_made_ahead_change_nothing_in_the_run()
    {
        // the same run with the copies made ahead and with every clone made when it is needed
        Assert.Equal(PlayToTheEnd(piecesAhead: 0), PlayToTheEnd(piecesAhead: 24));
    }

    private static string PlayToTheEnd(int piecesAhead)
    {
        using var h = new GameHarness(piecesAhead: true, tune: w =>
        {
            w.Game.procGen!.PlayLength = 8f;
            w.Game.procGen.PiecesAhead = piecesAhead;
        });
        var trace = new System.Text.StringBuilder();
        bool held = false;
        for (int f = 0; f < 60 * 60 && h.World.Game.Mode != GameModes.END; f++)
        {
            bool want = f % 78 < 30;
            if (want && !held) h.Press(0.5f, 0.25f);
            if (!want && held) h.Release();
            held = want;
            h.Frames(1);
            if (f % 30 == 0) trace.Append(h.World.Fish.Transform.Position).Append(' ').Append(h.World.Game.Score).Append('\n');
        }
        foreach (var p in h.World.Game.procGen!.Chain) trace.Append(p.SceneObject.Name).Append(' ');
        trace.Append(h.World.Game.Mode).Append(' ').Append(h.World.Fish.DeathCount).Append(' ').Append(h.Scene.Random.Value);
        return trace.ToString();
    }
}
