namespace Plumpfin.Services;

/// <summary>
/// A plain, unbalanced search tree keyed by an int; the caller holds the root. Equal keys go right.
/// Sorted input makes it a long chain, so the walks are loops rather than recursion.
/// </summary>
public class BinaryTree<T>
{
    /// <summary>Inserts under <paramref name="root"/> and returns the subtree's root (a new node when it was null).</summary>
    public BinaryTreeNode<T> Insert(BinaryTreeNode<T>? root, int v, T obj)
    {
        var node = new BinaryTreeNode<T>(v, obj);
        if (root == null) return node;
        var at = root;
        while (true)
        {
            if (v < at.value)
            {
                if (at.left == null) { at.left = node; break; }
                at = at.left;
            }
            else
            {
                if (at.right == null) { at.right = node; break; }
                at = at.right;
            }
        }
        return root;
    }

    /// <summary>Visits every node, left subtree before right; it has no effect of its own.</summary>
    public void Traverse(BinaryTreeNode<T>? root)
    {
        if (root == null) return;
        var pending = new Stack<BinaryTreeNode<T>>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            if (n.right != null) pending.Push(n.right);
            if (n.left != null) pending.Push(n.left);
        }
    }
}
