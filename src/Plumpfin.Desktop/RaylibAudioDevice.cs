using Plumpfin.Platform;
using Plumpfin.Platform.Audio;
using Raylib_cs;

namespace Plumpfin.Desktop;

/// <summary>
/// The sound card through Raylib. Each clip is loaded once as a sound; each channel plays its own alias of it, so
/// one clip can sound on several channels at once. Looping channels (the music) stream from the clip with
/// a generous buffer, so a slow frame does not starve them. Owns every native audio resource and the device.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames per half of a stream buffer (about 0.19 s at 44.1 kHz).</summary>
    private const int StreamChunk = 8192;

    private sealed class Voice
    {
        public Sound Current;
        public bool HasCurrent;
        public AudioStream Stream;
        public bool HasStream;
        public bool Streaming;
        public AudioClip? StreamClip;
        public int StreamPos;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, AudioClip), Sound> aliases = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly float[] chunk = new float[StreamChunk];
    private bool disposed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the default output; null (logged once) when there is none, and the game runs silently.</summary>
    public static RaylibAudioDevice? Open()
    {
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Debug("audio: no sound device found, playing silently");
            return null;
        }
        return new RaylibAudioDevice();
    }

    public void Prepare(AudioClip clip)
    {
        if (disposed || sounds.ContainsKey(clip) || clip.Samples.Length == 0) return;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; mono, so the same as samples
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // the sound gets its own converted copy of the samples
            sounds[clip] = Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Start(int voice, AudioClip clip, float volume, bool loop, float offsetSeconds)
    {
        if (disposed || clip.Samples.Length == 0) return;
        var v = VoiceOf(voice);
        StopVoice(v);
        if (loop)
        {
            if (!v.HasStream)
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
                v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
                Raylib.SetAudioStreamBufferSizeDefault(0);
                v.HasStream = true;
            }
            v.Streaming = true;
            v.StreamClip = clip;
            v.StreamPos = (int)(offsetSeconds * clip.SampleRate) % clip.Samples.Length;
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
            return;
        }

        Prepare(clip);
        var key = (voice, clip);
        if (!aliases.TryGetValue(key, out var alias))
        {
            alias = Raylib.LoadSoundAlias(sounds[clip]);
            aliases[key] = alias;
        }
        v.Current = alias;
        v.HasCurrent = true;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
    }

    public void Stop(int voice)
    {
        if (!disposed && voices.TryGetValue(voice, out var v)) StopVoice(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (disposed || !voices.TryGetValue(voice, out var v)) return;
        if (v.Streaming) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else if (v.HasCurrent) Raylib.SetSoundVolume(v.Current, volume);
    }

    public void Update()
    {
        if (disposed) return;
        foreach (var v in voices.Values)
            if (v.Streaming) Feed(v);
    }

    private Voice VoiceOf(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) voices[voice] = v = new Voice();
        return v;
    }

    private static void StopVoice(Voice v)
    {
        if (v.Streaming)
        {
            Raylib.StopAudioStream(v.Stream);
            v.Streaming = false;
            v.StreamClip = null;
        }
        if (v.HasCurrent) Raylib.StopSound(v.Current);
    }

    /// <summary>Refills every half-buffer the stream has used up, wrapping round the clip.</summary>
    private void Feed(Voice v)
    {
        var clip = v.StreamClip!;
        var src = clip.Samples;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                chunk[i] = src[v.StreamPos];
                if (++v.StreamPos >= src.Length) v.StreamPos = 0;
            }
            fixed (float* p = chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunk);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values)
        {
            StopVoice(v);
            if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        }
        foreach (var a in aliases.Values) Raylib.UnloadSoundAlias(a);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        voices.Clear();
        aliases.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
