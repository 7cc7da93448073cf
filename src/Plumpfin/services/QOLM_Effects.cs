using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>
/// Plays the game's particle effects by name. Each effect has its scene emitter plus copies made once on the
/// first frame; plays take them in turn so a new burst does not cut off one still running.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_Effects : Component
{
    /// <summary>One entry of the effect list.</summary>
    public struct NamedEffect
    {
        [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
        public string name;
        [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
        public ParticleEmitter? particles;
        /// <summary>Emitters in all, the scene one included; below 1 counts as 1.</summary>
        [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
        public int numInstances;

        public NamedEffect(string name, ParticleEmitter? particles, int numInstances)
        {
            this.name = name;
            this.particles = particles;
            this.numInstances = numInstances;
        }
    }

    /// <summary>An effect's emitters: the scene one first, then its copies (siblings under the same parent).</summary>
    public class ParticleClone
    {
        private readonly ParticleEmitter[] particles;
        private int useClone;

        public ParticleClone(ParticleEmitter bass, int clones)
        {
            particles = new ParticleEmitter[Math.Max(clones, 1)];
            particles[0] = bass;
            for (int i = 1; i < particles.Length; i++)
            {
                var copy = bass.Scene.Instantiate(bass.SceneObject, bass.Transform.Parent);
                particles[i] = copy.GetComponent<ParticleEmitter>()!;
            }
        }

        public int Count => particles.Length;

        public ParticleEmitter this[int index] => particles[index];

        /// <summary>The next emitter of the rotation (with three: 1, 2, 0, 1, ...).</summary>
        public ParticleEmitter GetParticles()
        {
            useClone = (useClone + 1) % particles.Length;
            return particles[useClone];
        }
    }

    private static readonly Vector3 WorldForward = new(0, 0, 1);

    public static QOLM_Effects? Instance => Scene.Current?.Singletons.Get<QOLM_Effects>();

    public NamedEffect[] EffectList = Array.Empty<NamedEffect>();

    private Dictionary<string, ParticleClone> effectDictionary = new();
    private readonly LogOnce unknown = new("ParticleEffect ", " nicht gefunden.");

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
        effectDictionary = new Dictionary<string, ParticleClone>(StringComparer.Ordinal);
    }

    protected override void OnStart()
    {
        foreach (var entry in EffectList)
        {
            if (entry.name == null || entry.particles == null) continue;
            if (effectDictionary.ContainsKey(entry.name))
            {
                // names must be unique; the first entry stays and no copies are made for the second
                Log.Debug("QOLM_Effects: duplicate effect name " + entry.name);
                continue;
            }
            effectDictionary.Add(entry.name, new ParticleClone(entry.particles, entry.numInstances));
        }
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    /// <summary>The emitters of an effect, or null (for the scene wiring and tests).</summary>
    public ParticleClone? GetEffect(string effect) => effectDictionary.TryGetValue(effect, out var c) ? c : null;

    public void PlayEffect(string effect)
    {
        if (!TryGet(effect, out var clone)) return;
        clone.GetParticles().Play(true);
    }

    public void PlayEffectAt(string effect, Transform? trans)
    {
        if (!TryGet(effect, out var clone)) return;
        var e = clone.GetParticles();
        if (trans != null)
        {
            e.Transform.Position = trans.Position;
            e.Transform.Rotation = trans.Rotation;
            e.Transform.LocalScale = trans.LocalScale;
        }
        e.Play(true);
    }

    public void PlayEffectAt(string effect, Vector3 position)
    {
        if (!TryGet(effect, out var clone)) return;
        var e = clone.GetParticles();
        e.Transform.Position = position;
        e.Play(true);
    }

    public void PlayEffectAt(string effect, Vector3 position, Vector3 upwards)
    {
        if (!TryGet(effect, out var clone)) return;
        var e = clone.GetParticles();
        e.Transform.Position = position;
        e.Transform.Rotation = Rotations.Look(WorldForward, upwards);
        e.Play(true);
    }

    public void StopEffect(string effect)
    {
        if (!TryGet(effect, out var clone)) return;
        clone.GetParticles().Stop(true);
        clone.GetParticles().Stop(true);
    }

    /// <summary>The effect's emitters; an unknown name is logged the first time (a mistyped name would otherwise play nothing unseen).</summary>
    private bool TryGet(string effect, out ParticleClone clone)
    {
        // less motion: the bursts go, what made them (a pop, a break, a splash) still shows
        if (QOLM_GameOptions.LessMotion) { clone = null!; return false; }
        if (effect != null && effectDictionary.TryGetValue(effect, out clone!)) return true;
        if (effect != null) unknown.Name(effect);
        clone = null!;
        return false;
    }
}
