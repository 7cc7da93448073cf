namespace Plumpfin.Platform.Storage;

/// <summary>The data folder's lock cannot be held: this copy must not write there.</summary>
public class DataFolderLockException : IOException
{
    public DataFolderLockException(string folder, string message, Exception inner) : base(message, inner) => Folder = folder;

    public string Folder { get; }
}
