namespace Plumpfin.Level.Content;

/// <summary>A fault in a piece, with the object it was found in.</summary>
internal sealed class PieceException : Exception
{
    public PieceException(string where, string message) : base(message) => Where = where;
    public string Where { get; }
}
