using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform;

namespace Plumpfin.Services;

/// <summary>
/// A self-balancing search tree of elements keyed by their int <c>key</c>; equal keys go left.
/// Subtree heights are recomputed on every check rather than stored, so it is meant for small sets.
/// </summary>
public class AVLTree<T, TValue> where T : Tuple<int, TValue>
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Node<T, TValue>? root;

    /// <summary>The number of elements added (not the tree's height: see <see cref="GetHeight()"/>).</summary>
    public int Height;

    public AVLTree()
    {
        root = null;
        Height = 0;
    }

    public void Add(T obj)
    {
        var node = new Node<T, TValue>(obj);
        if (root == null)
        {
            root = node;
            Height++;
            return;
        }
        AddRecursive(root, node);
        CheckBalance(node);
    }

    /// <summary>The first element with this id met on the way down from the root, or null.</summary>
    public T? Find(int id) => FindRecursive(root, id);

    /// <summary>Edges on the longest path from the root: 0 for one element, and for an empty tree.</summary>
    public int GetHeight() => root == null ? 0 : GetHeight(root) - 1;

    public void Traverse()
    {
        Log.Debug("----------------- TRAVERSING ---------------------");
        if (root == null)
        {
            Log.Debug("Tree is empty!");
            return;
        }
        TraverseRecursive(root);
    }

    private void AddRecursive(Node<T, TValue> parent, Node<T, TValue> node)
    {
        if (parent.data.key < node.data.key)
        {
            if (parent.right == null) Attach(parent, node, asLeft: false);
            else AddRecursive(parent.right, node);
        }
        else if (parent.left == null)
        {
            Attach(parent, node, asLeft: true);
        }
        else
        {
            AddRecursive(parent.left, node);
        }
    }

    private void Attach(Node<T, TValue> parent, Node<T, TValue> node, bool asLeft)
    {
        if (asLeft) parent.left = node;
        else parent.right = node;
        node.parent = parent;
        Height++;
    }

    private static T? FindRecursive(Node<T, TValue>? parent, int id)
    {
        if (parent == null) return null;
        if (parent.data.key == id) return parent.data;
        return FindRecursive(parent.data.key < id ? parent.right : parent.left, id);
    }

    /// <summary>Walks from <paramref name="node"/> up to the root, rebalancing every node out of balance.</summary>
    private void CheckBalance(Node<T, TValue> node)
    {
        for (Node<T, TValue>? n = node; n != null; n = n.parent)
        {
            if (Math.Abs(GetHeight(n.left) - GetHeight(n.right)) > 1)
                n = Rebalance(n); // carry on above the rotated subtree's new top
        }
    }

    /// <summary>Rotates the subtree at <paramref name="n"/> into balance; returns its new top node.</summary>
    private Node<T, TValue> Rebalance(Node<T, TValue> n)
    {
        var p = n.parent;
        Node<T, TValue> top;
        if (GetHeight(n.left) - GetHeight(n.right) > 1)
        {
            var l = n.left!;
            top = GetHeight(l.left) > GetHeight(l.right) ? RightRotate(n) : LeftRightRotate(n);
        }
        else
        {
            var r = n.right!;
            top = GetHeight(r.right) > GetHeight(r.left) ? LeftRotate(n) : RightLeftRotate(n);
        }

        if (p != null)
        {
            if (p.left == n) p.left = top;
            else p.right = top;
        }
        if (top.parent == null) root = top;
        return top;
    }

    private static Node<T, TValue> LeftRotate(Node<T, TValue> n)
    {
        var r = n.right!;
        n.right = r.left;
        if (r.left != null) r.left.parent = n;
        r.left = n;
        r.parent = n.parent;
        n.parent = r;
        return r;
    }

    private static Node<T, TValue> RightRotate(Node<T, TValue> n)
    {
        var l = n.left!;
        n.left = l.right;
        if (l.right != null) l.right.parent = n;
        l.right = n;
        l.parent = n.parent;
        n.parent = l;
        return l;
    }

    private static Node<T, TValue> RightLeftRotate(Node<T, TValue> n)
    {
        n.right = RightRotate(n.right!);
        return LeftRotate(n);
    }

    private static Node<T, TValue> LeftRightRotate(Node<T, TValue> n)
    {
        n.left = LeftRotate(n.left!);
        return RightRotate(n);
    }

    private static int GetHeight(Node<T, TValue>? node) =>
        node == null ? 0 : 1 + Math.Max(GetHeight(node.left), GetHeight(node.right));

    private static void TraverseRecursive(Node<T, TValue>? node)
    {
        if (node == null) return;
        TraverseRecursive(node.left);
        Log.Debug(node.data.ToString() ?? "");
        TraverseRecursive(node.right);
    }
}
