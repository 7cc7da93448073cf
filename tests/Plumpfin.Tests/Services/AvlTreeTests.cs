/*
 * Checks a self-balancing search tree with int keys and string values. Small trees are built from
 * chosen insert orders and compared with a printed shape, which pins down each kind of rotation.
 * CheckTree walks any tree, verifies its parent links and balance and returns the elements in
 * order, and the random test compares that walk with a sorted list kept alongside. Equal keys are
 * allowed, so order among duplicates is part of what is checked.
 */
using System.Text;
using Plumpfin.Platform;
using Element = Plumpfin.Services.Tuple<int, string>;
using Tree = Plumpfin.Services.AVLTree<Plumpfin.Services.Tuple<int, string>, string>;
using TreeNode = Plumpfin.Services.Node<Plumpfin.Services.Tuple<int, string>, string>;

namespace Plumpfin.Tests.Services;

public class AvlTreeTests
{
    /// <summary>
    /// Inserts in the order given, which decides the rotations. Without arguments the tree is
    /// empty.
    /// </summary>
    private static Tree Build(params int[] keys)
    {
        var tree = new Tree();
        foreach (var k in keys) tree.Add(new Element(k, "e" + k));
        return tree;
    }

    /// <summary>"key(left,right)", "-" for a missing child, a leaf as its bare key.</summary>
    private static string Shape(TreeNode? n)
    {
        if (n == null) return "-";
        if (n.left == null && n.right == null) return n.data.key.ToString();
        return n.data.key + "(" + Shape(n.left) + "," + Shape(n.right) + ")";
    }

    /// <summary>Checks parent links and the balance of every node; returns the subtree height and appends the in-order walk.</summary>
    private static int CheckNode(TreeNode? n, TreeNode? expectedParent,
        List<Element> inOrder)
    {
        // An empty subtree has height 0 and a leaf 1, so this height counts levels of nodes.
        if (n == null) return 0;
        // A rotation changes the parent of up to three nodes. A forgotten link would not show in
        // Shape, which follows the child links alone.
        Assert.Same(expectedParent, n.parent);
        int hl = CheckNode(n.left, n, inOrder);
        inOrder.Add(n.data);
        int hr = CheckNode(n.right, n, inOrder);
        Assert.True(Math.Abs(hl - hr) <= 1, "node " + n.data.key + " out of balance: " + hl + " vs " + hr);
        return 1 + Math.Max(hl, hr);
    }

    private static List<Element> CheckTree(Tree tree)
    {
        var inOrder = new List<Element>();
        int height = CheckNode(tree.root, null, inOrder);
        // GetHeight counts the steps below the root, one less than the levels counted here. An
        // empty tree and a single node both give 0.
        Assert.Equal(height == 0 ? 0 : height - 1, tree.GetHeight());
        return inOrder;
    }

    /// <summary>
    /// In the row ending in 5, that insert leaves 50 with three levels on its left and one on its
    /// right. 25 rises to the root, and its right child 30 moves over to become the left child of
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 20, 10 }, "20(10,30)")] // left-left at the root
    [InlineData(new[] { 10, 20, 30 }, "20(10,30)")] // right-right
    [InlineData(new[] { 30, 10, 20 }, "20(10,30)")] // left-right
    [InlineData(new[] { 10, 30, 20 }, "20(10,30)")] // right-left
    [InlineData(new[] { 10, 5, 30, 25, 20 }, "10(5,25(20,30))")] // below the root, on its right
    [InlineData(new[] { 50, 40, 60, 30, 20 }, "50(30(20,40),60)")] // below the root, on its left
    [InlineData(new[] { 50, 25, 75, 10, 30, 5 }, "25(10(5,-),50(30,75))")] // the inner child changes parent
    [InlineData(new[] { 50, 25, 75, 10, 40, 45 }, "40(25(10,-),50(45,75))")]
    [InlineData(new[] { 50, 25, 75, 60, 90, 55 }, "60(50(25,55),75(-,90))")]
    public void Rotations_rebalance_and_keep_every_parent_link(int[] keys, string shape)
    {
        var tree = Build(keys);
        Assert.Equal(shape, Shape(tree.root));
        CheckTree(tree);
        Assert.Equal(keys.Length, tree.Height);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(100, 6)]
    public void GetHeight_measures_the_tree_while_Height_counts_the_elements(int count, int height)
    {
        // Ascending keys are the worst order for a tree that does not balance: 100 of them would
        // give a height of 99 instead of 6.
        var tree = Build(Enumerable.Range(0, count).ToArray());
        Assert.Equal(count, tree.Height);
        Assert.Equal(height, tree.GetHeight());
    }

    [Fact]
    public void Equal_keys_go_left_and_Find_returns_the_first_met_from_the_root()
    {
        var tree = new Tree();
        tree.Add(new Element(5, "a"));
        tree.Add(new Element(5, "b"));
        Assert.Equal("b", tree.root!.left!.data.val);
        // Find stops at the first match on its way down, so a in the root hides b below it.
        Assert.Equal("a", tree.Find(5)!.val);

        tree.Add(new Element(5, "c")); // left-left: b rises to the top
        Assert.Equal("b", tree.Find(5)!.val);
        // Left to right the newest duplicate comes first, and the rotation has kept that order.
        Assert.Equal(new[] { "c", "b", "a" }, CheckTree(tree).Select(t => t.val));
    }

    [Fact]
    public void Find_returns_null_for_an_empty_tree_and_a_missing_id()
    {
        Assert.Null(Build().Find(1));
        // This order fills three complete levels without a rotation. 0 and 8 lie just outside the
        // keys, so the searches run off the left and right edges.
        var tree = Build(4, 2, 6, 1, 3, 5, 7);
        Assert.Null(tree.Find(0));
        Assert.Null(tree.Find(8));
        for (int k = 1; k <= 7; k++) Assert.Equal(k, tree.Find(k)!.key);
    }

    [Fact]
    public void Traverse_logs_the_elements_in_key_order()
    {
        var capture = new LogCapture();
        var lines = capture.Lines;
        using (capture)
        {
            Build().Traverse();
            // Adding 2 after 3 and 1 causes a double rotation, so the walk is logged from a
            // rebalanced tree. The header is expected once per call, also for the empty tree.
            Build(3, 1, 2).Traverse();
        }
        const string header = "----------------- TRAVERSING ---------------------";
        Assert.Equal(new[] { header, "Tree is empty!", header, "(1, e1)", "(2, e2)", "(3, e3)" }, lines);
    }

    [Theory]
    [InlineData(1, 3000, 400)] // many duplicates
    [InlineData(2, 3000, 1_000_000)]
    public void Random_inserts_keep_the_tree_sorted_balanced_and_linked(int seed, int count, int keyRange)
    {
        // A fixed seed gives the same inserts on each run, so a failure can be repeated.
        var random = new System.Random(seed);
        var tree = new Tree();
        // the expected in-order walk: a new element goes before every element with an equal key
        var reference = new List<Element>();
        for (int i = 0; i < count; i++)
        {
            var element = new Element(random.Next(keyRange), "#" + i);
            tree.Add(element);
            // Binary search for the first element whose key is not smaller. With keys 3, 5, 5, 8
            // and a new 5, hi drops to 2 and then 1, at rises to 1, and the element goes before
            // both fives.
            int at = 0, hi = reference.Count;
            while (at < hi)
            {
                int mid = (at + hi) / 2;
                if (reference[mid].key < element.key) at = mid + 1;
                else hi = mid;
            }
            reference.Insert(at, element);

            var inOrder = CheckTree(tree);
            // Links and balance are checked after each insert, the full comparison with the
            // reference on every 97th and on the last.
            if (i % 97 == 0 || i == count - 1)
            {
                Assert.Equal(reference.Count, inOrder.Count);
                // Compares by reference, because equal keys alone would not reveal duplicates in
                // the wrong order.
                for (int j = 0; j < inOrder.Count; j++)
                    Assert.True(ReferenceEquals(reference[j], inOrder[j]), DescribeMismatch(reference, inOrder, j, i));
                var probe = reference[random.Next(reference.Count)];
                // Only the key is compared, since with duplicates Find may return a different
                // element than the one probed. Random.Next gives no negative keys, so -1 is sure
                // to be missing.
                Assert.Equal(probe.key, tree.Find(probe.key)!.key);
                Assert.Null(tree.Find(-1));
            }
        }
        Assert.Equal(count, tree.Height);
        // An AVL tree of n nodes has at most about 1.44 * log2(n + 2) levels. For 3000 elements
        // the limit here comes to 16.
        Assert.InRange(tree.GetHeight(), 1, (int)(1.45 * Math.Log2(count + 2)));
    }

    private static string DescribeMismatch(List<Element> expected, List<Element> actual, int index, int insert)
    {
        var sb = new StringBuilder("after insert ").Append(insert).Append(", index ").Append(index)
            .Append(": expected ").Append(expected[index]).Append(", got ").Append(actual[index]);
        return sb.ToString();
    }
}
