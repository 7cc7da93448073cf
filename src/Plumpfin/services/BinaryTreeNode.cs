namespace Plumpfin.Services;

public class BinaryTreeNode<T>
{
    public int value;
    public T obj;
    public BinaryTreeNode<T>? left;
    public BinaryTreeNode<T>? right;

    public BinaryTreeNode(int value, T obj)
    {
        this.value = value;
        this.obj = obj;
    }
}
