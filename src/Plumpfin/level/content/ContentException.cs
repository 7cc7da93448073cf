namespace Plumpfin.Level.Content;

/// <summary>The content folder cannot make a level (missing, or a category without one loadable piece).</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
