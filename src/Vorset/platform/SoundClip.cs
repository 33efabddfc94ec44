namespace Vorset.Platform;

/// <summary>A sound held in memory as 16-bit PCM, interleaved when it has two channels.</summary>
public sealed class SoundClip
{
    /// <summary>Frames per block of <see cref="RemainingPeak"/>.</summary>
    public const int PeakBlock = 256;

    private readonly float[] remainingPeaks;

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
        remainingPeaks = RemainingPeaks(samples, channels);
        peak = remainingPeaks.Length > 0 ? remainingPeaks[0] : 0f;
    }

    public string name { get; }
    public short[] samples { get; }
    public int sampleRate { get; }
    public int channels { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)(channels * sampleRate);

    /// <summary>The largest sample magnitude, 0..1 of full scale.</summary>
    public float peak { get; }

    /// <summary>
    /// The largest sample magnitude (0..1) from <paramref name="seconds"/> into the clip to its end, measured in
    /// blocks of <see cref="PeakBlock"/> frames (so it may count a little of what came just before). 0 past the end.
    /// </summary>
    public float RemainingPeak(double seconds)
    {
        if (remainingPeaks.Length == 0)
            return 0f;
        if (seconds <= 0)
            return remainingPeaks[0];
        double block = seconds * sampleRate / PeakBlock;
        return block >= remainingPeaks.Length ? 0f : remainingPeaks[(int)block];
    }

    private static float[] RemainingPeaks(short[] samples, int channels)
    {
        int frames = samples.Length / channels;
        var peaks = new float[(frames + PeakBlock - 1) / PeakBlock];
        float tail = 0f;
        for (int b = peaks.Length - 1; b >= 0; b--)
        {
            int end = Math.Min(samples.Length, (b + 1) * PeakBlock * channels);
            for (int i = b * PeakBlock * channels; i < end; i++)
                tail = Math.Max(tail, Math.Abs(samples[i] / 32768f));
            peaks[b] = tail;
        }
        return peaks;
    }
}
