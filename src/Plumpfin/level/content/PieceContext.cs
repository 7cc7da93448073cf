using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>What the builders of one piece share: the template, the named gates and the references still to resolve.</summary>
internal sealed class PieceContext
{
    private readonly Dictionary<string, SternTor> gates = new(StringComparer.Ordinal);
    private readonly List<(Luftballon balloon, string gate, string where)> gateRefs = new();

    private int parts;

    public PieceContext(Template template) => Template = template;

    public Template Template { get; }

    /// <summary>
    /// Counts what the builder of <paramref name="built"/> made (the object, its parts, the children it added) against
    /// <see cref="PieceLoader.MaxParts"/>, so that a hostile piece is refused before it eats the memory.
    /// </summary>
    public void CountParts(SceneObject built, string where)
    {
        parts += PartsOf(built);
        if (parts > PieceLoader.MaxParts)
            throw new PieceException(where, "the piece has more than " + PieceLoader.MaxParts + " objects and parts; it is larger than any level");
    }

    private static int PartsOf(SceneObject o)
    {
        int n = 1 + o.Components.Count;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += PartsOf(o.Transform.GetChild(i).SceneObject);
        return n;
    }

    public void AddGate(string name, SternTor gate, string where)
    {
        if (!gates.TryAdd(name, gate)) throw new PieceException(where, "two star gates are named '" + name + "'");
    }

    public void RefGate(Luftballon balloon, string gate, string where) => gateRefs.Add((balloon, gate, where));

    public void ResolveReferences()
    {
        foreach (var (balloon, gate, where) in gateRefs)
        {
            if (!gates.TryGetValue(gate, out var g)) throw new PieceException(where, "no star gate named '" + gate + "' in this piece");
            balloon.sternTor = g;
        }
    }
}
