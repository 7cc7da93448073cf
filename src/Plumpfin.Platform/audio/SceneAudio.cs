namespace Plumpfin.Platform.Audio;

/// <summary>
/// The scene's audio: its channels and the optional output device. Without a device everything still runs:
/// channels keep their playing state by the clock, only nothing is heard.
/// </summary>
public sealed class SceneAudio
{
    private readonly List<AudioChannel> channels = new();
    private readonly List<AudioClip> prepared = new();
    private IAudioDevice? device;
    private int nextVoice = 1;

    /// <summary>The output. Attaching one late starts what is already playing (music mid-loop).</summary>
    public IAudioDevice? Device
    {
        get => device;
        set
        {
            if (device == value) return;
            device = value;
            if (device == null) return;
            foreach (var clip in prepared) device.Prepare(clip);
            foreach (var ch in channels) ch.Resend();
        }
    }

    public IReadOnlyList<AudioChannel> Channels => channels;

    /// <summary>Loads the clip into the device now and into any device attached later.</summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip == null || prepared.Contains(clip)) return;
        prepared.Add(clip);
        device?.Prepare(clip);
    }

    internal int Register(AudioChannel channel)
    {
        channels.Add(channel);
        return nextVoice++;
    }

    internal void Unregister(AudioChannel channel) => channels.Remove(channel);

    /// <summary>Called by the engine once a frame.</summary>
    internal void Update() => device?.Update();
}
