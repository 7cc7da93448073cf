/*
 * Plays a started game through GameHarness and checks what the level does with a fish that leaves
 * it, crosses an entry line high in the air, or dies after the start piece has moved. StartedRun
 * gives each test a run of its own, which the test disposes. Two of the tests teleport the fish
 * with Put, step the game, and read the outcome from the fish and the level generator. The third
 * moves the level on by calling the game's own entry report and then kills the fish directly.
 */
using System.Numerics;
using Plumpfin.Level;
using Plumpfin.Level.Content;

namespace Plumpfin.Tests.Level;

/// <summary>No run without an end: entries at any height, deaths off the level, respawns that follow the level.</summary>
public class LevelBoundsTests
{
    /// <summary>
    /// The press and the release are queued in separate frames, so the game sees a finger go down
    /// and come up again before the test takes over. The caller owns the harness and must dispose
    /// it.
    /// </summary>
    private static GameHarness StartedRun(string? testPiece = null)
    {
        var h = new GameHarness(testPiece: testPiece);
        h.Frames(2);
        h.Press(0.5f, 0.2f);
        h.Frames(1);
        h.Release();
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// Keeps the fish's own Z, so a teleport moves it only within the play plane, and overwrites
    /// the velocity so that no earlier motion carries over. The fish must have a body.
    /// </summary>
    private static void Put(GameHarness h, Vector2 at, Vector2 velocity)
    {
        var fish = h.World.Fish;
        fish.Transform.Position = new Vector3(at, fish.Transform.Position.Z);
        fish.Body!.Velocity = velocity;
    }

    [Theory]
    [InlineData("just above the first piece", false)]
    [InlineData("high over the first piece", false)]
    [InlineData("far below the first piece", true)]
    [InlineData("past the last piece", true)]
    [InlineData("before the start piece", true)]
    public void A_fish_off_the_level_dies_as_on_a_deadly_surface_and_comes_back(string where, bool dies)
    {
        using var h = StartedRun();
        var gen = h.World.Game.procGen!;
        gen.Chain.First!.Value.GetBounds(out var min, out var max);
        gen.Chain.Last!.Value.GetBounds(out _, out var lastMax);
        gen.LevelStart!.GetBounds(out var startMin, out _);
        float mid = (min.X + max.X) / 2f;
        // The deadly spots lie just past a margin, for instance 1 unit lower than FallMargin under
        // the piece's lower bound. The last arm takes any other name, here "before the start
        // piece".
        var at = where switch
        {
            "just above the first piece" => new Vector2(mid, max.Y + 1f),
            "high over the first piece" => new Vector2(mid, max.Y + 40f),
            "far below the first piece" => new Vector2(mid, min.Y - LevelBounds.FallMargin - 1f),
            "past the last piece" => new Vector2(lastMax.X + LevelBounds.SideMargin + 5f, lastMax.Y),
            _ => new Vector2(startMin.X - LevelBounds.SideMargin - 5f, 0f),
        };
        // At rest and after a single frame, the position alone decides between life and death.
        Put(h, at, Vector2.Zero);
        h.Frames(1);
        var fish = h.World.Fish;
        // A dead fish is an inactive scene object, hence the negation.
        Assert.Equal(dies, !fish.SceneObject.ActiveSelf);
        if (!dies) return;

        // Waits out the respawn delay. A count of exactly one death then shows that the respawn
        // point did not kill the fish again.
        h.Seconds(3.1f);
        Assert.True(fish.SceneObject.ActiveSelf);
        Assert.Equal(1, fish.DeathCount);
        Assert.True(Vector3.Distance(h.World.Game.CurrentRespawnPos, fish.Transform.Position) < 1.5f);
    }

    [Fact]
    public void A_piece_counts_as_entered_when_the_fish_passes_its_entry_line_far_above_the_trigger()
    {
        using var h = StartedRun();
        var gen = h.World.Game.procGen!;
        int before = gen.PieceCount;
        var entry = gen.Chain.First!.Value.SceneObject.GetComponentInChildren<LevelStartElement>()!.Transform.Position;
        // Starts 1 unit before the line at 12 units per second, so 0.3 s carries the fish about
        // 3.6 units, well past it.
        Put(h, new Vector2(entry.X - 1f, entry.Y + 30f), new Vector2(12f, 0f));
        h.Seconds(0.3f);
        // Still being more than 20 units up shows that the fish crossed above the trigger and did
        // not fall into it.
        Assert.True(h.World.Fish.Transform.Position.Y > entry.Y + 20f);
        Assert.Equal(before + 1, gen.PieceCount);
    }

    [Fact]
    public void In_test_piece_mode_a_death_respawns_on_the_start_piece_after_it_has_moved_on()
    {
        var library = PieceLibrary.For(Path.Combine(AppContext.BaseDirectory, "content"));
        string piece = library.AllNames().First(n => !n.StartsWith("End/", StringComparison.Ordinal));
        using var h = StartedRun(piece);
        // This is the live transform, while the position read from it next is a copied value, so
        // the two can be compared after the moves.
        var start = h.World.Game.LevelStartPos!;
        var first = start.Position;
        for (int i = 0; i < 12; i++)
        {
            h.World.Game.EnteredElement();
            h.Frames(1);
        }
        // Without this check the test could pass with a start piece that never moved, since the
        // old and new respawn points would be the same.
        Assert.True(Vector3.Distance(first, start.Position) > 10f, "the start piece did not move on");

        h.World.Fish.DieOffLevel();
        h.Seconds(3.05f);
        Assert.True(h.World.Fish.SceneObject.ActiveSelf);
        // Compares with where the start piece is now, so a respawn at the remembered first
        // position would fail.
        Assert.True(Vector3.Distance(start.Position, h.World.Fish.Transform.Position) < 1f,
            $"respawned at {h.World.Fish.Transform.Position}, the start piece is at {start.Position}");
    }
}
