namespace Plumpfin.Services;

/// <summary>A node of <see cref="AVLTree{T, X}"/>, linked both ways.</summary>
public class Node<T, X>
{
    public T data;
    public Node<T, X>? left;
    public Node<T, X>? right;
    public Node<T, X>? parent;

    public Node(T obj) => data = obj;
}
