namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// A template whose clones clone templates of their own (a vase its broken version, the finale its balloons) says
/// which, so copies of those can be made ahead along with it. Called on the template's components, which never run.
/// </summary>
public interface IClonesTemplates
{
    /// <summary>Adds to <paramref name="counts"/> how many clones of which templates one live copy may make.</summary>
    void CountClones(TemplateStock.Counts counts);
}
