using System.Diagnostics.CodeAnalysis;
using Plumpfin.Names;
using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>
/// Plays the game's short sounds by name on six channels of its own, and holds the music channel. A request that
/// finds every channel busy is dropped: a playing sound is never cut off.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = KeptNames.Shell)]
public class QOLM_Sounds : Component
{
    /// <summary>One entry of the sound list.</summary>
    public struct NamedSound
    {
        [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
        public string name;
        [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
        public AudioClip? sound;

        public NamedSound(string name, AudioClip? sound)
        {
            this.name = name;
            this.sound = sound;
        }
    }

    public const int ChannelCount = 6;

    public static QOLM_Sounds? Instance => Scene.Current?.Singletons.Get<QOLM_Sounds>();

    public AudioChannel? BGMusic;
    public float BGMusicVolume = 0.1f;
    public NamedSound[] SoundList = Array.Empty<NamedSound>();

    private Dictionary<string, AudioClip?> soundDictionary = new();
    private AudioChannel[]? sources;
    private readonly LogOnce unknown = new("QOLM_Sounds: unknown sound name ");

    /// <summary>The effect channels in creation order (empty before the first frame).</summary>
    public ReadOnlySpan<AudioChannel> Channels => sources;

    protected override void OnCreate()
    {
        if (!Scene.Singletons.Claim(this)) { Scene.Destroy(SceneObject); return; }
        soundDictionary = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
    }

    protected override void OnStart()
    {
        foreach (var entry in SoundList)
        {
            if (entry.name == null) continue;
            // names must be unique; a second entry of a name would be a scene error, the first one stays
            if (!soundDictionary.TryAdd(entry.name, entry.sound))
                Log.Debug("QOLM_Sounds: duplicate sound name " + entry.name);
            Scene.Audio.Prepare(entry.sound);
        }

        sources = new AudioChannel[ChannelCount];
        for (int i = 0; i < ChannelCount; i++)
        {
            var obj = Scene.CreateObject("SoundChannel", Transform);
            sources[i] = (AudioChannel)obj.AddComponent(new AudioChannel { PlayOnCreate = false });
        }

        if (BGMusic != null) BGMusic.Volume = MusicOn ? BGMusicVolume : 0f;
    }

    protected override void OnDestroyed() => Scene.Singletons.Release(this);

    private static bool SoundOn => QOLM_GameOptions.Instance?.PlaySound ?? true;
    private static bool MusicOn => QOLM_GameOptions.Instance?.PlayMusic ?? true;

    public void PlaySound(string key, float volume)
    {
        if (sources == null || key == null) return;
        if (!soundDictionary.TryGetValue(key, out var clip))
        {
            unknown.Name(key);
            return;
        }
        if (!SoundOn || clip == null) return;
        foreach (var source in sources)
        {
            if (source.IsPlaying) continue;
            source.Clip = clip;
            source.Volume = volume;
            source.Play();
            return;
        }
    }

    public void PlayRandomSound(string key1, string key2, float volume) =>
        PlaySound(Scene.Random.Range(0f, 100f) < 50f ? key1 : key2, volume);
}
