/*
 * Checks the sounds, effects, music and trail that the feedback setup wires into a scene.
 * Reflection turns the name constants into theory cases, so a constant added later is tested
 * without touching this code. Most tests build a scene, run one frame and then look at the
 * players; the trail test makes its own scene, and the last test uses the full game harness to
 * look at the registered instances. The scenes and the harness are disposed by the test that asked
 * for them.
 */
using System.Numerics;
using System.Reflection;
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.SceneSetup;
using Plumpfin.Services;

namespace Plumpfin.Tests.Services;

public class FeedbackSetupTests
{
    // every sound and effect name the game may pass: each named constant must be wired up
    public static readonly TheoryData<string> AllSoundNames = Constants(typeof(SoundNames));
    public static readonly TheoryData<string> AllEffectNames = Constants(typeof(EffectNames));

    /// <summary>
    /// Collects the values of public constants by reflection. IsLiteral lets const fields through
    /// and leaves static readonly ones out; the cast requires the constants to be strings.
    /// </summary>
    private static TheoryData<string> Constants(Type holder)
    {
        var data = new TheoryData<string>();
        foreach (var f in holder.GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral) data.Add((string)f.GetRawConstantValue()!);
        return data;
    }

    /// <summary>
    /// Hands the scene to the caller, who must dispose it; the engine and the world are built on
    /// that same scene.
    /// </summary>
    private static Scene Build(out Engine engine, out FeedbackWorld world)
    {
        var scene = new Scene();
        engine = new Engine(scene);
        world = FeedbackSetup.Build(scene);
        // The first frame has to pass before a sound is requested, because the sound player drops
        // requests made earlier.
        engine.Tick(1 / 60f);
        return scene;
    }

    [Theory]
    [MemberData(nameof(AllSoundNames))]
    public void Every_sound_name_has_a_short_clean_clip_that_plays(string name)
    {
        using var scene = Build(out _, out var world);
        var entries = world.Sounds.SoundList.Where(s => s.name == name).ToArray();
        // Single fails both for a name without an entry and for a name listed twice.
        var clip = Assert.Single(entries).sound!;
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 2f);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // Max takes the largest absolute sample, so this peak check rejects a clip that is silent
        // or almost so, which the range check above would let through.
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.3f);

        world.Sounds.PlaySound(name, 0.5f);
        // In a fresh scene nothing else is playing, so the request lands on the lowest channel.
        Assert.Same(clip, world.Sounds.Channels[0].Clip);
        Assert.True(world.Sounds.Channels[0].IsPlaying);
    }

    [Theory]
    [MemberData(nameof(AllEffectNames))]
    public void Every_effect_name_has_emitters_that_burst_where_they_are_placed(string name)
    {
        using var scene = Build(out var engine, out var world);
        var effect = world.Effects.GetEffect(name);
        Assert.NotNull(effect);
        Assert.True(effect.Count >= 1);
        world.Effects.PlayEffectAt(name, new Vector3(3, 4, 0), Vector3.UnitY);
        engine.Tick(1 / 60f);
        // The first play uses index 1 of a group, wrapped by its size: with three emitters that is
        // index 1, with a single one 1 % 1 = 0.
        int first = 1 % effect.Count;
        Assert.True(effect[first].IsAlive());
        for (int i = 0; i < effect.Count; i++)
            if (i != first) Assert.False(effect[i].IsAlive());
    }

    [Fact]
    public void The_music_is_a_quiet_seamless_loop_that_plays_at_the_music_volume()
    {
        using var scene = Build(out _, out var world);
        var music = world.Music;
        // The channel returned by the setup must be the one the sound player controls, or the
        // music option would act on a different channel.
        Assert.Same(music, world.Sounds.BGMusic);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.1f, music.Volume);
        var s = music.Clip!.Samples;
        Assert.InRange(music.Clip.Length, 16f, 30f);
        // the wrap from the end to the start is no louder a step than the track's own steps
        float maxStep = 0f;
        // Finds the largest jump between neighbouring samples, the yardstick for the jump from the
        // last sample back to the first.
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep);
    }

    [Fact]
    public void The_trail_emits_all_the_time_and_takes_its_start_colour_from_outside()
    {
        using var scene = new Scene();
        var engine = new Engine(scene);
        var trail = FeedbackSetup.CreateTrail(scene, null);
        Assert.Equal(FeedbackSetup.TrailInvisible, trail.StartColor);
        // Set before the frames run, so particles emitted from here on take this colour; the last
        // check reads its alpha back from a particle.
        trail.StartColor = FeedbackSetup.TrailVisible;
        for (int i = 0; i < 30; i++)
        {
            // Moves 0.3 units a frame, so the trail emits in motion; after these 30 frames, half a
            // second, more than 20 particles must be alive.
            trail.Transform.Position = new Vector3(i * 0.3f, 0, 0);
            engine.Tick(1 / 60f);
        }
        Assert.True(trail.IsEmitting);
        Assert.True(trail.AliveCount > 20);
        Assert.Equal(FeedbackSetup.TrailVisible.A, trail.Particles[^1].StartColor.A);
    }

    [Fact]
    public void In_the_game_scene_the_players_are_the_registered_instances()
    {
        using var h = new GameHarness();
        h.Frames(2);
        Assert.NotNull(QOLM_Sounds.Instance);
        Assert.NotNull(QOLM_Effects.Instance);
        Assert.NotNull(QOLM_GameOptions.Instance);
        Assert.Equal(QOLM_Sounds.ChannelCount, QOLM_Sounds.Instance.Channels.Length);
        Assert.True(QOLM_Sounds.Instance.BGMusic!.IsPlaying);
        Assert.NotNull(QOLM_Effects.Instance.GetEffect("confetti"));
        // effects that play where they stand ride with the camera, so they are on screen
        foreach (var name in new[] { "gameEnd", "stars" })
        {
            var effect = QOLM_Effects.Instance.GetEffect(name)!;
            // An emitter's parent is the object holding its group, and that object's parent must
            // be the camera, hence two steps up.
            for (int i = 0; i < effect.Count; i++)
                Assert.Same(h.World.Camera.Transform, effect[i].Transform.Parent!.Parent);
        }
    }
}
