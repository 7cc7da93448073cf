namespace Plumpfin.Platform.Storage;

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : DataFolderLockException
{
    public DataFolderInUseException(string folder, Exception inner)
        : base(folder, "the data folder " + folder + " is in use by another copy of the game", inner) { }
}
