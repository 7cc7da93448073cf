namespace Plumpfin.Platform.Particles;

/// <summary>The scene's active emitters, in activation order, for the drawer.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleEmitter> emitters = new();

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    internal void Add(ParticleEmitter e)
    {
        if (!emitters.Contains(e)) emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);
}
