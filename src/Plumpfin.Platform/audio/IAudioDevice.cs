namespace Plumpfin.Platform.Audio;

/// <summary>
/// The sound output. Channels drive it; it never decides on its own whether a channel plays (the clock does),
/// so the game behaves the same with or without one. Voices are the channels' ids.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Loads a clip ahead of its first use, so a first play costs nothing.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Starts the clip on the voice from <paramref name="offsetSeconds"/>, replacing what it played.</summary>
    void Start(int voice, AudioClip clip, float volume, bool loop, float offsetSeconds);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Once a frame: keeps looping voices fed.</summary>
    void Update();
}
