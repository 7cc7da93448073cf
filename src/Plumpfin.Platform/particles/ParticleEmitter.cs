using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Particles;

/// <summary>
/// Emits and simulates particles: a burst when played, a rate over time and over distance while emitting.
/// Particles come from a pool sized once (<see cref="MaxParticles"/>); a full pool drops new particles, so a
/// playing emitter never allocates. Simulated in the frame step on game time (a paused game freezes them).
/// Child emitters on objects below this one are played and stopped with it.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Start when the emitter joins the scene (continuous effects such as a trail).</summary>
    public bool PlayOnCreate;
    /// <summary>Emission repeats every <see cref="Duration"/> (with its burst) until stopped.</summary>
    public bool Loop;
    /// <summary>Seconds of emission per play.</summary>
    public float Duration = 1f;
    /// <summary>Particles emitted at once when played (and at each loop).</summary>
    public int Burst;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate;
    /// <summary>Particles per world unit the emitter moves while emitting (spread along the path).</summary>
    public float RatePerDistance;
    public int MaxParticles = 100;

    public float LifetimeMin = 1f, LifetimeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 1f;
    /// <summary>Half-angle in degrees of the emission cone about the emitter's up axis; 180 sprays every way.</summary>
    public float ConeAngle = 25f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float SpawnRadius;
    public float SizeMin = 0.2f, SizeMax = 0.2f;
    /// <summary>Size multipliers over a particle's life, keys evenly spaced from birth to death.</summary>
    public float[] SizeOverLife = { 1f, 1f };

    /// <summary>Colour of new particles; may be changed at any time (the trail follows the fish's speed).</summary>
    public Color StartColor = Color.White;
    /// <summary>When set, each new particle takes one of these at random instead of <see cref="StartColor"/>.</summary>
    public Color[]? Palette;
    /// <summary>Colour multipliers over a particle's life, keys evenly spaced.</summary>
    public Color[] ColorOverLife = { Color.White, Color.White.WithAlpha(0f) };

    /// <summary>Acceleration in world units per second² (in the emitter's axes under local simulation).</summary>
    public Vector3 Gravity;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    /// <summary>Spin speed range, degrees per second (either sign is drawn).</summary>
    public float SpinMin, SpinMax;

    public SimulationSpace Space = SimulationSpace.World;
    public ParticleLook Look = ParticleLook.Soft;
    /// <summary>Drawn adding light (sparks, glows) rather than covering what is behind.</summary>
    public bool Additive;

    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float emitTime;
    private float rateCarry;
    private float distanceCarry;
    private Vector3 lastEmitPosition;

    public int AliveCount => count;
    public ReadOnlySpan<Particle> Particles => new(pool, 0, count);

    /// <summary>Still emitting (played, not stopped, within its duration or looping).</summary>
    public bool IsEmitting => emitting;

    /// <summary>Emitting or with particles alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    /// <summary>This emitter or (with children) one below it is emitting or has particles alive.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsPlaying) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>
    /// Simulation space to world as drawn: identity for world space, the emitter's drawn matrix for local space (see
    /// <see cref="Transform.DrawToWorld"/>).
    /// </summary>
    public Matrix4x4 SimulationToWorld => Space == SimulationSpace.Local ? Transform.DrawToWorld : Matrix4x4.Identity;

    /// <summary>Factor from stored particle size to world size (local particles grow with the emitter).</summary>
    public float DrawScale => Space == SimulationSpace.Local ? UniformScale() : 1f;

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(Transform, play: true);
    }

    /// <summary>Stops emitting; particles alive live out their lifetime.</summary>
    public void Stop(bool withChildren = true)
    {
        emitting = false;
        if (withChildren) ForChildren(Transform, play: false);
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ClearBelow(Transform);
    }

    /// <summary>Emits <paramref name="n"/> particles at the emitter now.</summary>
    public void Emit(int n)
    {
        EnsurePool();
        var origin = Transform.Position;
        for (int i = 0; i < n; i++) Spawn(origin);
    }

    private void PlaySelf()
    {
        EnsurePool();
        emitting = true;
        emitTime = 0f;
        rateCarry = 0f;
        distanceCarry = 0f;
        lastEmitPosition = Transform.Position;
        if (Burst > 0) Emit(Burst);
        if (!Loop && Duration <= 0f) emitting = false;
    }

    private static void ForChildren(Transform t, bool play)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var e = child.SceneObject.GetComponent<ParticleEmitter>();
            if (e != null)
            {
                if (play) e.Play(true);
                else e.Stop(true);
            }
            else ForChildren(child, play);
        }
    }

    private static void ClearBelow(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var e = child.SceneObject.GetComponent<ParticleEmitter>();
            if (e != null) e.Clear(true);
            else ClearBelow(child);
        }
    }

    private static bool AnyChildAlive(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var e = child.SceneObject.GetComponent<ParticleEmitter>();
            if (e != null ? e.IsAlive(true) : AnyChildAlive(child)) return true;
        }
        return false;
    }

    internal void EnsurePool()
    {
        int size = Math.Max(1, MaxParticles);
        if (pool.Length != size)
        {
            var next = Scene.Particles.Rent(size);
            count = Math.Min(count, size);
            Array.Copy(pool, next, count);
            if (pool.Length > 0) Scene.Particles.Return(pool);
            pool = next;
        }
    }

    protected internal override void OnCreate()
    {
        EnsurePool();
        if (PlayOnCreate) Play(false);
    }

    protected internal override void OnEnabled() => Scene.Particles.Add(this);

    // level pieces come and go with their emitters: the next one takes this one's particles
    protected internal override void OnDestroyed()
    {
        if (pool.Length > 0) Scene.Particles.Return(pool);
        pool = Array.Empty<Particle>();
        count = 0;
    }

    protected internal override void OnDisabled() => Scene.Particles.Remove(this);

    protected internal override void OnUpdate() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!emitting) return;

        float active = dt;
        emitTime += dt;
        bool wrapped = false;
        if (emitTime >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                emitTime %= Duration;
                wrapped = true;
            }
            else
            {
                active = Math.Max(0f, dt - (emitTime - Duration));
                emitting = false;
            }
        }

        rateCarry += Rate * active;
        int n = (int)rateCarry;
        rateCarry -= n;
        var here = Transform.Position;
        for (int i = 0; i < n; i++) Spawn(here);

        if (RatePerDistance > 0f)
        {
            float moved = Vector3.Distance(here, lastEmitPosition);
            distanceCarry += moved * RatePerDistance;
            int m = (int)distanceCarry;
            distanceCarry -= m;
            // spread along the way travelled this frame so fast movement leaves an even line
            for (int i = 0; i < m; i++) Spawn(StableMath.Lerp(lastEmitPosition, here, (i + 1f) / m));
        }
        lastEmitPosition = here;

        if (wrapped && Burst > 0) Emit(Burst);
    }

    private void Age(float dt)
    {
        float keep = Math.Clamp(1f - Drag * dt, 0f, 1f);
        var g = Gravity * dt;
        int i = 0;
        while (i < count)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.AngularSpeed * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * EvaluateKeys(SizeOverLife, t);
            p.Color = Multiply(p.StartColor, EvaluateKeys(ColorOverLife, t));
            i++;
        }
    }

    private void Spawn(Vector3 worldOrigin)
    {
        if (count >= pool.Length) return;
        var r = Scene.Random;
        bool local = Space == SimulationSpace.Local;
        float scale = local ? 1f : UniformScale();

        // a direction uniformly on the spherical cap about +y
        float cosMax = StableMath.Cos(Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        float y = 1f + (cosMax - 1f) * r.Value;
        float phi = 2f * MathF.PI * r.Value;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var dir = new Vector3(s * StableMath.Cos(phi), y, s * StableMath.Sin(phi));
        if (!local) dir = Vector3.Transform(dir, Transform.Rotation);

        Vector3 offset = Vector3.Zero;
        if (SpawnRadius > 0f)
        {
            float oz = 2f * r.Value - 1f;
            float oPhi = 2f * MathF.PI * r.Value;
            float os = MathF.Sqrt(MathF.Max(0f, 1f - oz * oz));
            float radius = SpawnRadius * StableMath.Cbrt(r.Value) * scale;
            offset = new Vector3(os * StableMath.Cos(oPhi), oz, os * StableMath.Sin(oPhi)) * radius;
        }

        ref var p = ref pool[count++];
        p.Position = (local ? Transform.InverseTransformPoint(worldOrigin) : worldOrigin) + offset;
        p.Velocity = dir * (r.Range(SpeedMin, SpeedMax) * scale);
        p.Lifetime = MathF.Max(1e-3f, r.Range(LifetimeMin, LifetimeMax));
        p.Age = 0f;
        p.StartSize = r.Range(SizeMin, SizeMax) * scale;
        p.Size = p.StartSize * EvaluateKeys(SizeOverLife, 0f);
        p.StartColor = Palette is { Length: > 0 } pal ? pal[r.Range(0, pal.Length)] : StartColor;
        p.Color = Multiply(p.StartColor, EvaluateKeys(ColorOverLife, 0f));
        float spin = r.Range(SpinMin, SpinMax);
        p.AngularSpeed = r.Value < 0.5f ? -spin : spin;
        p.Angle = 360f * r.Value;
        float az = 2f * r.Value - 1f;
        float aPhi = 2f * MathF.PI * r.Value;
        float aS = MathF.Sqrt(MathF.Max(0f, 1f - az * az));
        p.Axis = new Vector3(aS * StableMath.Cos(aPhi), az, aS * StableMath.Sin(aPhi));
        p.Seed = r.Value;
    }

    private float UniformScale()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>Evenly spaced keys from t = 0 to t = 1, linearly blended; none reads as 1.</summary>
    public static float EvaluateKeys(float[]? keys, float t)
    {
        if (keys == null || keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        float f = x - i;
        return keys[i] + (keys[i + 1] - keys[i]) * f;
    }

    public static Color EvaluateKeys(Color[]? keys, float t)
    {
        if (keys == null || keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
