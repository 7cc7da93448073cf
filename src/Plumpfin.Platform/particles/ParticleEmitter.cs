using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Particles;

/// <summary>A particle emitter (outline: the simulation and drawing are being written).</summary>
public class ParticleEmitter : Component
{
    public Color StartColor = Color.White;

    public void Play(bool withChildren = true) { }
    public void Stop(bool withChildren = true) { }
}
