using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>Where the generator gets the templates of a resource folder ("ProcGen/Easy", ...), in a fixed order.</summary>
public interface IPieceSource
{
    IReadOnlyList<Template> LoadFolder(string folder);
}
