/*
 * Exercises scene.Stock, which clones copies of a template ahead of need. Keep asks for a number
 * of copies, engine frames make them a few at a time or MakeAll at once, and Instantiate takes a
 * ready copy or clones one on the spot. Piece builds a template of two objects whose Counter
 * components show whether values set on the template reached the clone and how often OnCreate ran.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Tests.Platform;

public class TemplateStockTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// The default differs from the 5 a test sets on the template, so reading 5 on a clone
        /// proves that the value was copied.
        /// </summary>
        public int Wired = 1;
        private int created;
        public int CreateCalls => created;
        /// <summary>
        /// A copy taken from the stock must count 1; a 2 would mean it was created once when
        /// stocked and again on joining the scene.
        /// </summary>
        protected internal override void OnCreate() => created++;
    }

    /// <summary>Each live copy of its template clones <see cref="Inner"/> twice.</summary>
    private sealed class Spawner : Component, IClonesTemplates
    {
        public Template? Inner;
        public void CountClones(TemplateStock.Counts counts) => counts.Add(Inner, 2);
    }

    private static Template Piece(string name, int wired = 1)
    {
        var t = new Template(name);
        t.Root.AddComponent<Counter>().Wired = wired;
        t.CreateObject("child").AddComponent<Counter>();
        return t;
    }

    [Fact]
    public void A_ready_copy_stays_out_of_the_scene_until_taken_and_then_joins_it_as_a_fresh_clone()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var t = Piece("piece", wired: 5);
        scene.Stock.Keep(t, 1);
        engine.Tick(1 / 60f); // the first frame, the start-up picture, makes none
        Assert.Equal(0, scene.Stock.ReadyCount(t));
        // Read just before the frame that makes the copy, so an unchanged count and version show
        // that the copy is not yet part of the scene.
        int objects = scene.Objects.Count, version = scene.StructureVersion;
        engine.Tick(1 / 60f);
        Assert.Equal(1, scene.Stock.ReadyCount(t));
        Assert.Equal(objects, scene.Objects.Count);
        Assert.Equal(version, scene.StructureVersion);

        var parent = scene.CreateObject("parent");
        var clone = scene.Instantiate(t, parent.Transform);
        Assert.Equal(0, scene.Stock.ReadyCount(t));
        var c = clone.GetComponent<Counter>()!;
        Assert.Equal(5, c.Wired);
        Assert.Equal(1, c.CreateCalls);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Contains(clone, scene.Objects);
        Assert.Contains(clone.Transform.GetChild(0).SceneObject, scene.Objects);
        // with none ready the next one is cloned there and then, the same
        var second = scene.Instantiate(t);
        Assert.Equal(5, second.GetComponent<Counter>()!.Wired);
        Assert.NotSame(clone, second);
    }

    [Fact]
    public void Keep_counts_what_is_ready_or_on_the_way_and_the_copies_are_spread_over_frames()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var a = Piece("a");
        // Gets the first frame, which makes no copies, out of the way before anything is asked
        // for.
        engine.Tick(1 / 60f);
        scene.Stock.Keep(a, 4);
        // Keep sets a target and does not add to it: the 4 on the way already cover these 2.
        scene.Stock.Keep(a, 2); // already on the way
        Assert.Equal(4, scene.Stock.Pending);
        engine.Tick(1 / 60f);
        // Two frames must yield 4 copies, so the test holds for a CopiesPerFrame from 2 to 4.
        Assert.Equal(TemplateStock.CopiesPerFrame, scene.Stock.ReadyCount(a));
        engine.Tick(1 / 60f);
        Assert.Equal(4, scene.Stock.ReadyCount(a));
        scene.Instantiate(a);
        scene.Instantiate(a);
        scene.Stock.Keep(a, 4); // tops up what was taken
        Assert.Equal(2, scene.Stock.Pending);
        scene.Stock.MakeAll();
        Assert.Equal(4, scene.Stock.ReadyCount(a));
    }

    [Fact]
    public void Counts_take_in_what_a_copy_clones_in_turn()
    {
        var inner = Piece("inner");
        var outer = new Template("outer");
        outer.CreateObject("spawner").AddComponent<Spawner>().Inner = inner;
        var counts = new TemplateStock.Counts();
        // Each of the 3 outer copies holds one Spawner that reports 2 of inner, hence 3 * 2 = 6.
        counts.Add(outer, 3);
        Assert.Equal(3, counts.Of(outer));
        Assert.Equal(6, counts.Of(inner));
    }
}
