/*
 * Carries one key, its payload and two child links for BinaryTree, which sends smaller keys left
 * and the rest right, so changing value after insertion would break later descents.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;

namespace Plumpfin.Services;

public class BinaryTreeNode<T>
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int value;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public T obj;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public BinaryTreeNode<T>? left;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public BinaryTreeNode<T>? right;

    public BinaryTreeNode(int value, T obj)
    {
        this.value = value;
        this.obj = obj;
    }
}
