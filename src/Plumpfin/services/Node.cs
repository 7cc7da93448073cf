/*
 * Holds one value and its links to two children and a parent; the constructor sets only the value,
 * so links start null and the code that joins nodes must keep both directions in step.
 */
using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;

namespace Plumpfin.Services;

/// <summary>A node of <see cref="AVLTree{T, TValue}"/>, linked both ways.</summary>
public class Node<T, TValue>
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public T data;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Node<T, TValue>? left;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Node<T, TValue>? right;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Node<T, TValue>? parent;

    public Node(T obj) => data = obj;
}
