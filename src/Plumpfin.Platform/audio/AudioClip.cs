/*
 * Holds samples with their rate, from which Length derives the seconds that channels time playback
 * by: 22050 samples at 44100 last 0.5.
 */
namespace Plumpfin.Platform.Audio;

/// <summary>A mono sound held in memory as float samples (-1..1).</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        // Length divides by the rate; zero would give infinity or NaN.
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        // Kept by reference, so later writes to the caller's array change the clip.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public override string ToString() => Name;
}
