using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Audio;

/// <summary>
/// Plays one clip at a time. Whether it is playing follows the clip's length on the unscaled clock, so sounds
/// finish while the game is paused and the logic is the same with or without an audio device.
/// </summary>
public sealed class AudioChannel : Component
{
    /// <summary>Start playing when the channel joins the scene (as an editor's audio source does).</summary>
    public bool PlayOnCreate = true;
    public bool Loop;

    [Wired] private AudioClip? clip;
    [Wired] private float volume = 1f;
    private bool playing;
    private double startTime;
    private int voice;
    private SceneAudio? audio;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            if (playing) Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (volume == value) return;
            volume = value;
            if (IsPlaying) audio?.Device?.SetVolume(voice, volume);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (playing && !Loop && (clip == null || Elapsed >= clip.Length)) playing = false;
            return playing;
        }
    }

    /// <summary>Seconds into the clip (wrapping for a loop); 0 when stopped.</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying || clip == null || clip.Length <= 0) return 0f;
            double t = Elapsed;
            return (float)(Loop ? t % clip.Length : t);
        }
    }

    private double Elapsed => SceneObject.Scene == null ? 0 : Clock.RealTime - startTime;

    public void Play()
    {
        if (clip == null || SceneObject.Scene == null) return;
        playing = true;
        startTime = Clock.RealTime;
        if (clip.Length <= 0) { playing = false; return; }
        audio?.Device?.Start(voice, clip, volume, Loop, 0f);
    }

    public void Stop()
    {
        if (!playing) return;
        bool wasAudible = IsPlaying;
        playing = false;
        if (wasAudible) audio?.Device?.Stop(voice);
    }

    /// <summary>A newly attached device picks up where the channel is.</summary>
    internal void Resend()
    {
        if (IsPlaying && clip != null) audio?.Device?.Start(voice, clip, volume, Loop, Time);
    }

    protected internal override void OnCreate()
    {
        audio = Scene.Audio;
        voice = audio.Register(this);
        audio.Prepare(clip);
        if (PlayOnCreate) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        audio?.Unregister(this);
    }
}
