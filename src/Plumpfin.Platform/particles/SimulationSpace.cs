namespace Plumpfin.Platform.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>Left behind as the emitter moves (trails, bursts).</summary>
    World,
    /// <summary>Carried along with the emitter (effects fixed to the camera).</summary>
    Local,
}
