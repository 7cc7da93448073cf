using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>Where the generator gets the templates of a resource folder ("ProcGen/Easy", ...), in a fixed order.</summary>
public interface IPieceSource
{
    IReadOnlyList<Template> LoadFolder(string folder);

    /// <summary>Goes up whenever a folder's pieces change while the game runs; the generator reads them again at its next level.</summary>
    int Version => 0;
}
