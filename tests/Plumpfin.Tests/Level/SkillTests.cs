using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.LevelCheck;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Level;

/// <summary>
/// Whole runs, headless: the score must follow timing. A player who puffs where each piece's solution says and
/// while the finale's landing ring is lit scores at least twice what the best of a few blind rhythms does over the
/// same seeds, and no blind run earns the third star.
/// </summary>
public class SkillTests
{
    private static readonly int[] Seeds = { 1, 2, 3 };
    private static readonly string[] BlindPlayers = { "steady 0.8/1.3", "taps ~0.3 s", "mash 0.15 s", "puff on landing" };
    private const float MaxSeconds = 200f;

    [Fact]
    public void Playing_the_puff_spots_scores_twice_the_best_blind_rhythm_and_only_timing_earns_three_stars()
    {
        var players = new List<(string Name, Func<Player>? Make)> { ("solution", null) };
        foreach (var name in BlindPlayers) players.Add((name, Array.Find(Player.Blind, p => p.Name == name).Make));
        var jobs = new List<(int Seed, int Player)>();
        foreach (int seed in Seeds)
            for (int p = 0; p < players.Count; p++) jobs.Add((seed, p));
        var scores = new int[jobs.Count];
        Parallel.For(0, jobs.Count, i => scores[i] = Run(jobs[i].Seed, players[jobs[i].Player].Make));

        int threeStars = EndOfGameMenu.StarMark(2, 1);
        double solution = 0, bestBlind = 0;
        string report = "";
        for (int p = 0; p < players.Count; p++)
        {
            var mine = Enumerable.Range(0, jobs.Count).Where(i => jobs[i].Player == p).Select(i => scores[i]).ToList();
            report += players[p].Name + ": " + string.Join(", ", mine) + "\n";
            if (p == 0) solution = mine.Average();
            else
            {
                bestBlind = Math.Max(bestBlind, mine.Average());
                Assert.True(mine.Max() <= threeStars, "a blind rhythm earned three stars:\n" + report);
            }
        }
        Assert.True(solution >= 2 * bestBlind, "the solutions score under twice the best blind rhythm:\n" + report);
    }

    /// <summary>One run of up to <see cref="MaxSeconds"/> under a blind player, or the solutions' player when null; its score.</summary>
    private static int Run(int seed, Func<Player>? blind)
    {
        var prefs = new Preferences(null);
        // an installation some way into the rotation of pieces, a different one for each seed
        var rng = new Random(seed);
        foreach (var name in new PieceLibrary(ShippedContent.Dir).AllNames())
            prefs.SetInt(QOLM_ProcGenManager.PrefsKeyPrefix + name[(name.IndexOf('/') + 1)..], rng.Next(0, 4));
        // with ads off every death is a plain respawn: a blind player cannot answer the continue screen
        using var h = new GameHarness(prefs, seed: (ulong)seed, settings: new BuildSettings { ShowAds = false });
        var player = blind?.Invoke();
        var solution = new RunSolution();
        var game = h.World.Game;
        var fish = h.World.Fish;
        h.Frames(10);
        bool held = false;
        for (int f = 0; f < MaxSeconds * 60f && game.Mode != PlumpfinGameManager.GameModes.END; f++)
        {
            float t = f / 60f;
            // the first press starts the run
            bool want = f < 12 || (player != null
                ? player.Wants(new Moment(t, Vector2.Zero, fish.Body?.Velocity.Length() ?? 0f, RunSolution.OnGround(h.Scene, fish), fish.IsBig))
                : solution.Wants(game, fish, t, GameHarness.Dt));
            if (want && !held) h.Press(0.5f, 0.25f);
            if (!want && held) h.Release();
            held = want;
            h.Frames(1);
        }
        return game.Score;
    }
}
