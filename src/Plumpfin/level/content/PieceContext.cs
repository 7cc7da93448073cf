using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>What the builders of one piece share: the template, the named gates and the references still to resolve.</summary>
internal sealed class PieceContext
{
    private readonly Dictionary<string, SternTor> gates = new(StringComparer.Ordinal);
    private readonly List<(Luftballon balloon, string gate, string where)> gateRefs = new();

    public PieceContext(Template template) => Template = template;

    public Template Template { get; }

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
