using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Particles;

/// <summary>The scene's active emitters, in activation order, for the drawer.</summary>
public sealed class ParticleRegistry
{
    // the emitters of every piece in memory at once: one more piece joining never grows the list in play
    private readonly List<ParticleEmitter> emitters = new(256);
    private readonly List<ParticleEmitter> prepareScratch = new();

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    internal void Add(ParticleEmitter e)
    {
        if (!emitters.Contains(e)) emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    /// <summary>
    /// Gives the emitters of an object tree not yet in the scene (a copy of a template made ahead) their particle
    /// buffers now, rather than in the frame it joins.
    /// </summary>
    public void Prepare(SceneObject root)
    {
        prepareScratch.Clear();
        root.GetComponentsInChildren(prepareScratch);
        foreach (var e in prepareScratch) e.EnsurePool();
        prepareScratch.Clear();
    }

    // particle buffers of destroyed emitters, by size, for the emitters made after them; each stack is made full
    // size with the first buffer of its size, so giving a buffer back never allocates (more are left to the GC)
    private readonly Dictionary<int, Stack<Particle[]>> spare = new();
    public const int MaxSparePerSize = 32;

    internal Particle[] Rent(int size)
    {
        if (!spare.TryGetValue(size, out var s)) spare[size] = s = new Stack<Particle[]>(MaxSparePerSize);
        return s.Count > 0 ? s.Pop() : new Particle[size];
    }

    internal void Return(Particle[] buffer)
    {
        Array.Clear(buffer);
        if (spare.TryGetValue(buffer.Length, out var s) && s.Count < MaxSparePerSize) s.Push(buffer);
    }
}
