/*
 * Builds the objects behind sound, music and particle effects and returns their components in a
 * FeedbackWorld. Build creates the options, then the audio, then walks EffectCounts and has
 * CreateEffect make one scene emitter per entry. Each effect puts its main emitter on its own
 * object and hangs further layers on child objects, so the names in the table and in the switch
 * have to agree. CreateTrail and AddGlassShards stand outside that walk, though the star burst
 * reuses the shards. Some colour arrays serve several effects, so editing one can change more than
 * the effect at hand.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.Particles;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.SceneSetup;

/// <summary>
/// Wires the feedback services into the scene: the options, the sound player with every named sound and the
/// music, the effect player with an emitter (and its copies) for every named effect; and the speed trail.
/// </summary>
public static class FeedbackSetup
{
    /// <summary>Emitters per effect, the scene one included: enough that bursts in quick succession all finish.</summary>
    public static readonly (string name, int copies)[] EffectCounts =
    {
        (EffectNames.GameEnd, 1), (EffectNames.Respawn, 2), (EffectNames.Splash, 4), (EffectNames.Death, 2), (EffectNames.Confetti, 4),
        (EffectNames.Starpoof, 3), (EffectNames.Stars, 2), (EffectNames.StarBurst, 3), (EffectNames.WaterImpact, 2), (EffectNames.Currency, 2),
    };

    /// <summary>The trail's colours from rest to full speed (the fish blends between them).</summary>
    public static readonly Color TrailVisible = new(0.85f, 0.97f, 1f, 0.85f);
    /// <summary>
    /// Same red, green and blue as TrailVisible, so blending between the two changes only the
    /// opacity and never the hue.
    /// </summary>
    public static readonly Color TrailInvisible = new(0.85f, 0.97f, 1f, 0f);

    private static readonly Color[] Bright =
    {
        Color.Hex("#FF4F9A"), Color.Hex("#FFD23F"), Color.Hex("#3FD2FF"), Color.Hex("#5BE37D"),
        Color.Hex("#FF8C42"), Color.Hex("#B36BFF"), Color.Hex("#FFFFFF"),
    };
    /// <summary>
    /// Used by the star poof, the stars, the star burst and the currency burst: a change here
    /// recolours all four.
    /// </summary>
    private static readonly Color[] Gold = { Color.Hex("#FFD84A"), Color.Hex("#FFE98A"), Color.Hex("#FFC21F"), Color.Hex("#FFFFFF") };
    private static readonly Color[] Electric = { Color.Hex("#FFE600"), Color.Hex("#00C8FF"), Color.Hex("#FFF6A0"), Color.Hex("#7A5CFF"), Color.Hex("#FFD000") };
    private static readonly Color[] Bubbles = { Color.Hex("#FFFFFF"), Color.Hex("#A8ECFF"), Color.Hex("#5CD6FF") };
    private static readonly Color[] Water = { Color.Hex("#FFFFFF"), Color.Hex("#C8F3FF"), Color.Hex("#8FE0FF") };
    private static readonly Color[] GlassTints = { Color.Hex("#E8FBFF"), Color.Hex("#BFEFFF"), Color.Hex("#D9F7EC"), Color.Hex("#FFFFFF") };

    /// <summary>
    /// The keys stay white and only the last loses its alpha, so a particle keeps its own tint
    /// while it fades.
    /// </summary>
    private static readonly Color[] FadeOut = { Color.White, Color.White, Color.White.WithAlpha(0f) };
    /// <summary>
    /// One more opaque key than FadeOut, so the drop to clear is the last of three steps instead of
    /// the last of two. It suits pieces that should stay readable while they fly, such as confetti,
    /// shards and stars.
    /// </summary>
    private static readonly Color[] FadeLate = { Color.White, Color.White, Color.White, Color.White.WithAlpha(0f) };

    public static FeedbackWorld Build(Scene scene)
    {
        var root = scene.CreateObject("Feedback");
        // options first: the sound player and the option screen read them on their first frames
        var options = scene.CreateObject("GameOptions", root.Transform).AddComponent<QOLM_GameOptions>();

        var soundsObj = scene.CreateObject("Sounds", root.Transform);
        // The track loops from creation at volume 0, so it is running but silent until something
        // raises the volume. The same channel goes to the sound player as BGMusic and to the
        // caller as Music.
        var music = (AudioChannel)scene.CreateObject("BGMusic", soundsObj.Transform)
            .AddComponent(new AudioChannel { Clip = MusicTrack.Shared, Loop = true, Volume = 0f, PlayOnCreate = true });
        var sounds = soundsObj.AddComponent<QOLM_Sounds>();
        var clips = SoundBank.Shared;
        var list = new QOLM_Sounds.NamedSound[clips.Length];
        // Each clip is registered under its own name, so a sound added to the bank is listed
        // without a change here.
        for (int i = 0; i < clips.Length; i++) list[i] = new QOLM_Sounds.NamedSound(clips[i].Name, clips[i]);
        sounds.SoundList = list;
        sounds.BGMusic = music;

        var effectsObj = scene.CreateObject("Effects", root.Transform);
        var onCamera = scene.CreateObject("EffectsOnCamera", root.Transform);
        // With a zero offset the anchor's children are placed relative to the camera itself.
        // GameEnd and Stars rely on this for their local positions.
        onCamera.AddComponent<CameraAnchor>().LocalOffset = Vector3.Zero;
        var effects = effectsObj.AddComponent<QOLM_Effects>();
        var entries = new QOLM_Effects.NamedEffect[EffectCounts.Length];
        for (int i = 0; i < EffectCounts.Length; i++)
        {
            var (name, copies) = EffectCounts[i];
            // These two effects belong to the view and not to a spot in the world, so they hang on
            // the camera anchor. An effect moved into this group also needs a local position in
            // front of the camera, or it would sit at the camera's own point.
            var parent = name is EffectNames.GameEnd or EffectNames.Stars ? onCamera.Transform : effectsObj.Transform;
            // CreateEffect builds a single emitter with its layers; the count is only passed along
            // in the entry for the effect player to use.
            entries[i] = new QOLM_Effects.NamedEffect(name, CreateEffect(scene, name, parent), copies);
        }
        effects.EffectList = entries;

        return new FeedbackWorld { Options = options, Sounds = sounds, Effects = effects, Music = music };
    }

    /// <summary>
    /// The fish's speed trail: soft glowing particles left behind in the world. It emits all the time; the fish
    /// sets its start colour from <see cref="TrailInvisible"/> at rest to <see cref="TrailVisible"/> at speed.
    /// </summary>
    public static ParticleEmitter CreateTrail(Scene scene, Transform? parent)
    {
        var o = scene.CreateObject("Trail", parent);
        // The time rate feeds the trail even at rest: 20 a second living at most 0.6 seconds is
        // about 12 particles. The distance rate adds more as the fish moves, so the trail doesn't
        // thin out at speed, and the cap of 220 leaves room for that. It starts with
        // TrailInvisible, so nothing shows until the start colour is changed.
        var e = new ParticleEmitter
        {
            PlayOnCreate = true, Loop = true, Duration = 1f, Rate = 20f, RatePerDistance = 5f, MaxParticles = 220,
            LifetimeMin = 0.4f, LifetimeMax = 0.6f, SpeedMin = 0f, SpeedMax = 0.3f, ConeAngle = 180f, SpawnRadius = 0.08f,
            SizeMin = 0.32f, SizeMax = 0.46f, SizeOverLife = new[] { 1f, 0.75f, 0.2f },
            StartColor = TrailInvisible, ColorOverLife = new[] { Color.White, Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0f) },
            Look = ParticleLook.Soft, Additive = true,
        };
        o.AddComponent(e);
        return e;
    }

    /// <summary>The named effect's scene emitter under <paramref name="parent"/>.</summary>
    public static ParticleEmitter CreateEffect(Scene scene, string name, Transform parent)
    {
        var o = scene.CreateObject(name, parent);
        // Confetti only returns an emitter, so it is attached here; the other cases attach their
        // own main emitter to the object and add any child layers themselves.
        switch (name)
        {
            case EffectNames.Confetti: o.AddComponent(Confetti(60, 4f, 9f)); break;
            case EffectNames.GameEnd: GameEnd(scene, o); break;
            case EffectNames.Respawn: Respawn(scene, o); break;
            case EffectNames.Splash: Splash(scene, o); break;
            case EffectNames.Death: Death(scene, o); break;
            case EffectNames.Starpoof: StarPoof(scene, o); break;
            case EffectNames.Stars: Stars(o); break;
            case EffectNames.StarBurst: StarBurst(scene, o); break;
            case EffectNames.WaterImpact: WaterImpact(scene, o); break;
            case EffectNames.Currency: Currency(scene, o); break;
            // A name added to EffectCounts needs a case above, otherwise Build stops here and
            // returns no FeedbackWorld.
            default: throw new ArgumentException("no such effect: " + name, nameof(name));
        }
        // Not null, because each case above puts an emitter on the object itself and not only on
        // its children. The child layers are not part of the result; they are reached through the
        // object's hierarchy.
        return o.GetComponent<ParticleEmitter>()!;
    }

    /// <summary>Glass splinters for a breaking object (add to the breakable's object or template object).</summary>
    public static ParticleEmitter AddGlassShards(SceneObject host)
    {
        // The last size key is 0.7 and not 0, so splinters keep their bulk and vanish through
        // FadeLate's alpha. The cap of 32 stays above the burst of 26; a larger burst needs a
        // larger cap.
        var e = new ParticleEmitter
        {
            Burst = 26, Duration = 0f, MaxParticles = 32, LifetimeMin = 0.9f, LifetimeMax = 1.5f,
            SpeedMin = 2.5f, SpeedMax = 6.5f, ConeAngle = 100f, SpawnRadius = 0.35f, Gravity = new Vector3(0, -14f, 0), Drag = 0.6f,
            SizeMin = 0.14f, SizeMax = 0.34f, SizeOverLife = new[] { 1f, 1f, 0.7f }, Palette = GlassTints, ColorOverLife = FadeLate,
            SpinMin = 240f, SpinMax = 900f, Look = ParticleLook.Shard,
        };
        host.AddComponent(e);
        return e;
    }

    /// <summary>
    /// Parenting a layer to the effect's object makes it follow that object's position, turn and
    /// scale, so moving the effect moves all its layers.
    /// </summary>
    private static SceneObject Child(Scene scene, SceneObject parent, string name) => scene.CreateObject(name, parent.Transform);

    /// <summary>A still ring (or a couple) that widens and fades where the effect plays.</summary>
    private static ParticleEmitter Ring(int count, float lifeMin, float lifeMax, float sizeMin, float sizeMax, float[] sizeOverLife, Color color) =>
        new()
        {
            Burst = count, Duration = 0f, MaxParticles = count, LifetimeMin = lifeMin, LifetimeMax = lifeMax, SpeedMin = 0f, SpeedMax = 0f,
            SizeMin = sizeMin, SizeMax = sizeMax, SizeOverLife = sizeOverLife, StartColor = color, ColorOverLife = FadeOut,
            Look = ParticleLook.Ring,
        };

    /// <summary>
    /// Returns a fresh emitter on each call, so a caller may change its fields without touching
    /// other confetti. The cap follows the burst, 60 pieces giving 70, which means a caller that
    /// uses Rate with a burst of 0 gets a cap of only 10 and must raise it.
    /// </summary>
    private static ParticleEmitter Confetti(int burst, float speedMin, float speedMax) =>
        new()
        {
            Burst = burst, Duration = 0f, MaxParticles = burst + 10, LifetimeMin = 1.3f, LifetimeMax = 2.1f,
            SpeedMin = speedMin, SpeedMax = speedMax, ConeAngle = 180f, SpawnRadius = 0.3f,
            Gravity = new Vector3(0, -7f, 0), Drag = 1.8f,
            SizeMin = 0.28f, SizeMax = 0.46f, SizeOverLife = new[] { 0.6f, 1f, 1f, 0.7f }, Palette = Bright, ColorOverLife = FadeLate,
            SpinMin = 200f, SpinMax = 720f, Look = ParticleLook.Confetti,
        };

    // game over: a shower of confetti from the top of the view, then a short drizzle
    private static void GameEnd(Scene scene, SceneObject o)
    {
        // Relative to the camera anchor: 11 units up and 18 units into the view.
        o.Transform.LocalPosition = new Vector3(0f, 11f, 18f);
        var e = Confetti(140, 2f, 7f);
        // Local space keeps the pieces with the camera; otherwise a moving camera would leave the
        // shower behind.
        e.Space = SimulationSpace.Local;
        e.MaxParticles = 150;
        e.SpawnRadius = 6f;
        e.ConeAngle = 120f;
        // Longer lives, together with the weaker gravity and drag below, let the pieces drift down
        // through the view instead of fading near the top.
        e.LifetimeMin = 3f; e.LifetimeMax = 4.5f;
        e.Gravity = new Vector3(0, -5f, 0);
        e.Drag = 0.9f;
        o.AddComponent(e);
        // No burst: this layer comes from the rate alone, so the speeds are low and the pieces
        // trickle instead of shooting out.
        var rain = Confetti(0, 0.5f, 2f);
        rain.Space = SimulationSpace.Local;
        // 45 a second for 2.5 seconds makes about 112 pieces. They live at least 3 seconds, so all
        // of them can be alive at once, and the cap of 180 has to stay above that sum.
        rain.Rate = 45f; rain.Duration = 2.5f; rain.MaxParticles = 180;
        rain.SpawnRadius = 7f; rain.ConeAngle = 180f;
        rain.LifetimeMin = 3f; rain.LifetimeMax = 4f;
        rain.Gravity = new Vector3(0, -4f, 0);
        Child(scene, o, "gameEndRain").AddComponent(rain);
    }

    // the fish comes back: a ring of bubbles opening out (sized for the small fish's scale it copies)
    private static void Respawn(Scene scene, SceneObject o)
    {
        // Gravity points up here, so the bubbles rise once the strong drag has used up their
        // outward speed.
        o.AddComponent(new ParticleEmitter
        {
            Burst = 30, Duration = 0f, MaxParticles = 36, LifetimeMin = 0.6f, LifetimeMax = 1f,
            SpeedMin = 6f, SpeedMax = 11f, ConeAngle = 180f, Drag = 3.5f, Gravity = new Vector3(0, 3f, 0),
            SizeMin = 0.6f, SizeMax = 1.2f, SizeOverLife = new[] { 0.4f, 1f, 0.8f }, Palette = Bubbles, ColorOverLife = FadeOut,
            Look = ParticleLook.Soft,
        });
        // Two rings with slightly different lives and sizes, so they separate as they widen. The
        // larger can reach 3.2 * 2.2 = 7.04 units before the object's scale applies.
        Child(scene, o, "respawnRing").AddComponent(Ring(2, 0.45f, 0.6f, 2.5f, 3.2f, new[] { 0.3f, 1.6f, 2.2f }, Color.Hex("#5CD6FF")));
    }

    // a bumper pushes the puffed fish: droplets off the contact and a quick ring
    private static void Splash(Scene scene, SceneObject o)
    {
        // The 55 degree cone keeps the droplets to one side of the contact, so the direction the
        // effect is turned in matters. All are gone within half a second.
        o.AddComponent(new ParticleEmitter
        {
            Burst = 14, Duration = 0f, MaxParticles = 16, LifetimeMin = 0.3f, LifetimeMax = 0.5f,
            SpeedMin = 3f, SpeedMax = 7f, ConeAngle = 55f, Drag = 4f, Gravity = new Vector3(0, -6f, 0),
            SizeMin = 0.22f, SizeMax = 0.42f, SizeOverLife = new[] { 1f, 0.8f, 0f },
            Palette = new[] { Color.White, Color.Hex("#FFB3D6"), Color.Hex("#FF7FBF") }, ColorOverLife = FadeOut,
            Look = ParticleLook.Soft,
        });
        // Equal minimum and maximum make the ring the same each time: it widens from 1.2 * 0.4 =
        // 0.48 to 1.2 * 2 = 2.4.
        Child(scene, o, "splashRing").AddComponent(Ring(1, 0.3f, 0.3f, 1.2f, 1.2f, new[] { 0.4f, 1.5f, 2f }, Color.Hex("#FF7FBF")));
    }

    // electric death: a quick flash, crackling sparks shooting out along the contact's normal, an electric
    // ring and a puff of dark smoke; saturated colours so it reads on the bright background
    private static void Death(Scene scene, SceneObject o)
    {
        // The main layer, and the one CreateEffect returns. The cone is wide but still directed,
        // so the object has to be turned along the contact's normal.
        o.AddComponent(new ParticleEmitter
        {
            Burst = 50, Duration = 0f, MaxParticles = 60, LifetimeMin = 0.3f, LifetimeMax = 0.75f,
            SpeedMin = 6f, SpeedMax = 16f, ConeAngle = 85f, Drag = 2.5f, Gravity = new Vector3(0, -6f, 0),
            SizeMin = 0.11f, SizeMax = 0.2f, SizeOverLife = new[] { 1f, 1f, 0.3f }, Palette = Electric, ColorOverLife = FadeLate,
            Look = ParticleLook.Spark,
        });
        // Gone after 0.22 seconds at most, before the first spark can die at 0.3, so the flash
        // reads as the start of the burst.
        Child(scene, o, "deathFlash").AddComponent(new ParticleEmitter
        {
            Burst = 2, Duration = 0f, MaxParticles = 2, LifetimeMin = 0.14f, LifetimeMax = 0.22f, SpeedMin = 0f, SpeedMax = 0.3f,
            SizeMin = 1.8f, SizeMax = 2.4f, SizeOverLife = new[] { 0.7f, 1.2f, 1.3f }, StartColor = new Color(1f, 0.97f, 0.55f, 0.85f),
            ColorOverLife = FadeOut, Look = ParticleLook.Soft,
        });
        Child(scene, o, "deathRing").AddComponent(Ring(1, 0.35f, 0.35f, 1.6f, 1.6f, new[] { 0.4f, 1.6f, 2.2f }, Color.Hex("#00C8FF")));
        // Fast and very short-lived, with no drag or gravity set: a bolt covers between 18 * 0.14
        // = 2.5 and 26 * 0.26 = 6.8 units. Raising speed or life lengthens that reach directly.
        Child(scene, o, "deathBolts").AddComponent(new ParticleEmitter
        {
            Burst = 10, Duration = 0f, MaxParticles = 12, LifetimeMin = 0.14f, LifetimeMax = 0.26f,
            SpeedMin = 18f, SpeedMax = 26f, ConeAngle = 120f, SizeMin = 0.14f, SizeMax = 0.22f,
            Palette = new[] { Color.Hex("#FFFFFF"), Color.Hex("#7DF9FF") }, ColorOverLife = FadeOut, Look = ParticleLook.Spark, Additive = true,
        });
        // Positive gravity makes the smoke rise. It outlives the other layers, so its 1.3 seconds
        // set how long the whole death effect lasts.
        Child(scene, o, "deathSmoke").AddComponent(new ParticleEmitter
        {
            Burst = 9, Duration = 0f, MaxParticles = 10, LifetimeMin = 0.8f, LifetimeMax = 1.3f, SpeedMin = 0.5f, SpeedMax = 1.6f,
            ConeAngle = 60f, SpawnRadius = 0.35f, Gravity = new Vector3(0, 1.2f, 0), Drag = 1f,
            SizeMin = 0.7f, SizeMax = 1.1f, SizeOverLife = new[] { 0.5f, 1.3f, 1.8f },
            StartColor = new Color(0.3f, 0.26f, 0.4f, 0.6f), ColorOverLife = FadeOut, Look = ParticleLook.Soft,
        });
    }

    // a star balloon pops: a golden puff with stars flung out
    private static void StarPoof(Scene scene, SceneObject o)
    {
        // The puff has its own fade because it starts at 0.8 alpha: it is see-through from the
        // first moment and lets the stars show.
        o.AddComponent(new ParticleEmitter
        {
            Burst = 22, Duration = 0f, MaxParticles = 26, LifetimeMin = 0.45f, LifetimeMax = 0.8f,
            SpeedMin = 2f, SpeedMax = 5f, ConeAngle = 180f, Drag = 3f,
            SizeMin = 0.6f, SizeMax = 1.1f, SizeOverLife = new[] { 0.5f, 1.2f, 1.5f }, Palette = Gold,
            ColorOverLife = new[] { Color.White.WithAlpha(0.8f), Color.White.WithAlpha(0.5f), Color.White.WithAlpha(0f) },
            Look = ParticleLook.Soft,
        });
        // Faster and longer-lived than the puff (speeds 4 to 8 against 2 to 5), so the stars break
        // out of it and are still falling when it has faded.
        Child(scene, o, "starpoofStars").AddComponent(new ParticleEmitter
        {
            Burst = 12, Duration = 0f, MaxParticles = 14, LifetimeMin = 0.7f, LifetimeMax = 1.1f,
            SpeedMin = 4f, SpeedMax = 8f, ConeAngle = 180f, Drag = 2f, Gravity = new Vector3(0, -5f, 0),
            SizeMin = 0.35f, SizeMax = 0.6f, SizeOverLife = new[] { 1f, 1f, 0f }, Palette = Gold, ColorOverLife = FadeLate,
            SpinMin = 120f, SpinMax = 360f, Look = ParticleLook.Star,
        });
    }

    // level-up and star collected: stars fountain from the top of the view (where the score sits)
    private static void Stars(SceneObject o)
    {
        // Relative to the camera anchor, like GameEnd but lower; local space below keeps the stars
        // in place on the screen while the camera moves.
        o.Transform.LocalPosition = new Vector3(0f, 6.5f, 18f);
        o.AddComponent(new ParticleEmitter
        {
            Burst = 28, Duration = 0f, MaxParticles = 32, LifetimeMin = 1f, LifetimeMax = 1.6f,
            SpeedMin = 5f, SpeedMax = 10f, ConeAngle = 55f, Drag = 1f, Gravity = new Vector3(0, -9f, 0),
            SizeMin = 0.45f, SizeMax = 0.85f, SizeOverLife = new[] { 0.5f, 1f, 1f, 0f }, Palette = Gold, ColorOverLife = FadeLate,
            SpinMin = 90f, SpinMax = 270f, Look = ParticleLook.Star, Space = SimulationSpace.Local,
        });
    }

    // a breakable marked for a star burst: glass shards and stars
    private static void StarBurst(Scene scene, SceneObject o)
    {
        o.AddComponent(new ParticleEmitter
        {
            Burst = 20, Duration = 0f, MaxParticles = 24, LifetimeMin = 0.8f, LifetimeMax = 1.3f,
            SpeedMin = 3f, SpeedMax = 7f, ConeAngle = 180f, Drag = 1.5f, Gravity = new Vector3(0, -6f, 0),
            SizeMin = 0.35f, SizeMax = 0.65f, SizeOverLife = new[] { 0.6f, 1f, 0f }, Palette = Gold, ColorOverLife = FadeLate,
            SpinMin = 120f, SpinMax = 400f, Look = ParticleLook.Star,
        });
        // The shards sit on a child so that the object's own emitter stays the star layer. They
        // are the same as a breakable's shards, so tuning AddGlassShards changes both.
        AddGlassShards(Child(scene, o, "starBurstShards"));
    }

    // the fish hits the finale's water: a tall crown of droplets, foam and a ring
    private static void WaterImpact(Scene scene, SceneObject o)
    {
        // The narrow cone and strong gravity shape the crown. Leaving the slight drag aside, the
        // fastest drop at 13 units a second peaks after 13 / 16 = 0.8 seconds at about 5.3 units,
        // and lives of 0.8 to 1.3 seconds let such drops start falling back.
        o.AddComponent(new ParticleEmitter
        {
            Burst = 55, Duration = 0f, MaxParticles = 60, LifetimeMin = 0.8f, LifetimeMax = 1.3f,
            SpeedMin = 6f, SpeedMax = 13f, ConeAngle = 32f, SpawnRadius = 0.4f, Gravity = new Vector3(0, -16f, 0), Drag = 0.4f,
            SizeMin = 0.28f, SizeMax = 0.6f, SizeOverLife = new[] { 1f, 0.9f, 0.5f }, Palette = Water, ColorOverLife = FadeLate,
            Look = ParticleLook.Soft,
        });
        // A wide cone, low speed and no gravity set keep the foam spreading near the impact while
        // the drops rise out of it.
        Child(scene, o, "waterFoam").AddComponent(new ParticleEmitter
        {
            Burst = 14, Duration = 0f, MaxParticles = 16, LifetimeMin = 0.7f, LifetimeMax = 1.1f,
            SpeedMin = 1.5f, SpeedMax = 4f, ConeAngle = 85f, Drag = 2.5f,
            SizeMin = 0.8f, SizeMax = 1.3f, SizeOverLife = new[] { 0.6f, 1.4f, 1.8f }, StartColor = new Color(1f, 1f, 1f, 0.8f),
            ColorOverLife = FadeOut, Look = ParticleLook.Soft,
        });
        // The two rings live between 0.6 and 0.9 seconds, so they usually widen at different
        // paces, like ripples.
        Child(scene, o, "waterRing").AddComponent(Ring(2, 0.6f, 0.9f, 2f, 2.6f, new[] { 0.4f, 1.8f, 2.6f }, Color.White));
    }

    // the currency count-up finishes: coins of light bursting from the display
    private static void Currency(Scene scene, SceneObject o)
    {
        o.AddComponent(new ParticleEmitter
        {
            Burst = 26, Duration = 0f, MaxParticles = 30, LifetimeMin = 0.6f, LifetimeMax = 1f,
            SpeedMin = 3f, SpeedMax = 7f, ConeAngle = 180f, Drag = 2.5f, Gravity = new Vector3(0, -4f, 0),
            SizeMin = 0.3f, SizeMax = 0.55f, SizeOverLife = new[] { 0.6f, 1f, 0f }, Palette = Gold, ColorOverLife = FadeLate,
            SpinMin = 90f, SpinMax = 300f, Look = ParticleLook.Star,
        });
        // One particle with fixed life and size, so the glow is identical each time: it swells
        // from 2.5 * 0.5 = 1.25 to 2.5 * 1.3 = 3.25 units while it fades.
        Child(scene, o, "currencyGlow").AddComponent(new ParticleEmitter
        {
            Burst = 1, Duration = 0f, MaxParticles = 1, LifetimeMin = 0.35f, LifetimeMax = 0.35f, SpeedMin = 0f, SpeedMax = 0f,
            SizeMin = 2.5f, SizeMax = 2.5f, SizeOverLife = new[] { 0.5f, 1.3f }, StartColor = Color.Hex("#FFE98A"), ColorOverLife = FadeOut,
            Look = ParticleLook.Soft, Additive = true,
        });
    }
}
