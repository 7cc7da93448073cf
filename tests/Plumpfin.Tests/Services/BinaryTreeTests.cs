/*
 * Checks the plain, unbalanced tree: where Insert puts a key, and that Insert and Traverse cope
 * with a very deep chain.
 */
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class BinaryTreeTests
{
    private static string Shape(BinaryTreeNode<string>? n)
    {
        if (n == null) return "-";
        if (n.left == null && n.right == null) return n.obj;
        return n.obj + "(" + Shape(n.left) + "," + Shape(n.right) + ")";
    }

    [Fact]
    public void Insert_keeps_the_root_sends_smaller_keys_left_and_equal_keys_right()
    {
        var tree = new BinaryTree<string>();
        var root = tree.Insert(null, 5, "a");
        Assert.Same(root, tree.Insert(root, 3, "b"));
        tree.Insert(root, 5, "c");
        tree.Insert(root, 8, "d");
        tree.Insert(root, 4, "e");
        // The third 5 goes right at "a", right again at "c", then left at 8, so it ends up below
        // "d".
        tree.Insert(root, 5, "f");
        Assert.Equal("a(b(-,e),c(-,d(f,-)))", Shape(root));
        Assert.Equal(5, root.right!.value);
    }

    [Fact]
    public void A_chain_far_too_deep_for_recursion_still_takes_inserts_and_walks()
    {
        const int depth = 200_000;
        var tree = new BinaryTree<string>();
        var root = new BinaryTreeNode<string>(0, "0");
        var last = root;
        // Linked by hand, as inserting rising keys would walk the whole chain each time. Recursion
        // this deep could overflow the stack, which ends the process.
        for (int i = 1; i < depth; i++) last = last.right = new BinaryTreeNode<string>(i, "n");

        Assert.Same(root, tree.Insert(root, depth, "end"));
        tree.Traverse(root);
        Assert.Equal("end", last.right!.obj);
    }
}
