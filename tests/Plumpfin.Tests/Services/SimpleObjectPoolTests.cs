/*
 * Checks the object pool against a real scene: clones of a small template are made under a holder
 * object, handed out, taken back and compared by identity. Children lists every clone under the
 * holder, in use or not, while FreeOf lists only those waiting in the pool, and the tests read the
 * pool's state from the two together. The constructor builds a new scene, template and holder for
 * each test case, and Dispose tears the scene down.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public sealed class SimpleObjectPoolTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly Engine engine;
    private readonly Template template = new("bubble");
    private readonly SceneObject holder;

    public SimpleObjectPoolTests()
    {
        engine = new Engine(scene);
        // Gives the template a child, so the construction test can tell a full clone from a bare
        // object with the right name.
        template.CreateObject("shine");
        holder = scene.CreateObject("pool");
    }

    public void Dispose() => scene.Dispose();

    private List<SceneObject> Children()
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < holder.Transform.ChildCount; i++) list.Add(holder.Transform.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>
    /// Collects the free objects in the order the pool visits them, which the tests also rely on as
    /// the order they are handed out in.
    /// </summary>
    private static List<SceneObject> FreeOf(SimpleObjectPool pool)
    {
        var free = new List<SceneObject>();
        pool.ForEachObj(o => free.Add(o));
        return free;
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void Construction_clones_the_template_under_the_parent_and_leaves_the_clones_inactive(int initNum, int clones)
    {
        var pool = new SimpleObjectPool(initNum, template, holder.Transform);
        var children = Children();
        Assert.Equal(clones, children.Count);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        Assert.All(children, c => Assert.Equal("bubble", c.Name));
        Assert.All(children, c => Assert.Equal(1, c.Transform.ChildCount));
        // Free order equals child order, so a new pool hands out its clones in the order they were
        // created.
        Assert.Equal(children, FreeOf(pool));
    }

    [Fact]
    public void Objects_come_back_longest_free_first_and_a_dry_pool_clones_more()
    {
        var pool = new SimpleObjectPool(2, template, holder.Transform);
        var first = pool.GetOneObject();
        var second = pool.GetOneObject();
        var third = pool.GetOneObject();
        Assert.Equal(3, Children().Count);
        Assert.Equal(3, new HashSet<SceneObject> { first, second, third }.Count);
        Assert.True(first.ActiveSelf && second.ActiveSelf && third.ActiveSelf);
        Assert.Empty(FreeOf(pool));

        // Returned in the opposite order to how they were taken, so the next request must give
        // second. A last-in, first-out pool would give first.
        pool.ReturnObject(second);
        pool.ReturnObject(first);
        Assert.False(second.ActiveSelf);
        Assert.Equal(new[] { second, first }, FreeOf(pool));

        Assert.Same(second, pool.GetOneObject());
        Assert.True(second.ActiveSelf);
        Assert.Same(first, pool.GetOneObject());
        var fourth = pool.GetOneObject();
        Assert.DoesNotContain(fourth, new[] { first, second, third });
        Assert.Equal(4, Children().Count);
    }

    [Fact]
    public void Returning_an_object_twice_does_not_hand_it_out_twice()
    {
        var pool = new SimpleObjectPool(1, template, holder.Transform);
        var a = pool.GetOneObject();
        pool.ReturnObject(a);
        pool.ReturnObject(a);
        Assert.Equal(new[] { a }, FreeOf(pool));
        Assert.Same(a, pool.GetOneObject());
        // The pool's only clone is out again, so this request must make a new one. Had the double
        // return queued the object twice, it would come back here.
        Assert.NotSame(a, pool.GetOneObject());
    }

    [Fact]
    public void A_free_object_destroyed_elsewhere_is_not_handed_out()
    {
        var pool = new SimpleObjectPool(2, template, holder.Transform);
        var doomed = Children()[0];
        scene.Destroy(doomed);
        // Once this frame has run, the destroyed clone is gone from the holder's children, so
        // Children()[0] below is the survivor.
        engine.Tick(1 / 60f);
        var got = pool.GetOneObject();
        Assert.Same(Children()[0], got);
        Assert.False(got.IsDestroyed);
        Assert.NotSame(doomed, got);
    }

    [Fact]
    public void A_pool_without_a_parent_clones_at_the_top_of_its_scene()
    {
        // With no parent to place the clones under, the scene is passed explicitly.
        var pool = new SimpleObjectPool(1, template, null, scene);
        var got = pool.GetOneObject();
        Assert.Null(got.Transform.Parent);
        Assert.Same(scene, got.Scene);
    }

    [Fact]
    public void Handing_out_and_taking_back_allocates_nothing_once_the_pool_is_big_enough()
    {
        var pool = new SimpleObjectPool(2, template, holder.Transform);
        pool.ReturnObject(pool.GetOneObject()); // warm-up

        long allocated = AllocationProbe.Measure(() =>
        {
            // Each round takes both clones and returns both, so the pool runs empty but is never
            // asked for a third, which would clone and allocate.
            for (int i = 0; i < 50; i++)
            {
                var a = pool.GetOneObject();
                var b = pool.GetOneObject();
                pool.ReturnObject(a);
                pool.ReturnObject(b);
            }
        });
        Assert.Equal(0, allocated);
    }
}
