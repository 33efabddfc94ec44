namespace Vorset.Platform;

/// <summary>A sound held in memory as 16-bit PCM, interleaved when it has two channels.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    public string name { get; }
    public short[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)(channels * sampleRate);
}
