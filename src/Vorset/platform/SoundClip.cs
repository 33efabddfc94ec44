namespace Vorset.Platform;

/// <summary>A sound held in memory as 16-bit PCM, interleaved when it has two channels.</summary>
public sealed class SoundClip
{
    /// <summary>Frames per block of the clip's level outline (<see cref="BlockPeak"/>).</summary>
    public const int PeakBlock = 256;

    private readonly float[] blockPeaks;

    public SoundClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        this.samples = samples;
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
        this.channels = channels;
        blockPeaks = BlockPeaks(samples, channels);
        float p = 0f;
        foreach (float b in blockPeaks)
            p = Math.Max(p, b);
        peak = p;
    }

    public string name { get; }
    /// <summary>The samples; empty once a sound device took its own copy of them (<see cref="ReleaseSamples"/>).</summary>
    public short[] samples { get; private set; }

    /// <summary>How many samples the clip has (all channels), whether it still holds them or not.</summary>
    public int sampleCount { get; }

    /// <summary>At least one whole frame of sound: something to play.</summary>
    public bool audible => sampleCount >= channels;

    /// <summary>
    /// Lets go of the samples once a sound device holds its own copy (the music is some 12 MB): its length, peak and
    /// level outline stay.
    /// </summary>
    public void ReleaseSamples() => samples = [];
    public int sampleRate { get; }
    public int channels { get; }

    /// <summary>Length in seconds.</summary>
    public float length => sampleCount / (float)(channels * sampleRate);

    /// <summary>The largest sample magnitude, 0..1 of full scale.</summary>
    public float peak { get; }

    /// <summary>Blocks of <see cref="PeakBlock"/> frames the clip spans.</summary>
    public int blockCount => blockPeaks.Length;

    /// <summary>Seconds a block lasts.</summary>
    public double blockSeconds => PeakBlock / (double)sampleRate;

    /// <summary>The largest sample magnitude (0..1) within block <paramref name="block"/>; 0 outside the clip.</summary>
    public float BlockPeak(int block) => block >= 0 && block < blockPeaks.Length ? blockPeaks[block] : 0f;

    /// <summary>
    /// The largest sample magnitude (0..1) anywhere from <paramref name="seconds"/> − <paramref name="slack"/> to
    /// <paramref name="seconds"/> + <paramref name="slack"/> into the clip, by whole blocks; 0 wholly outside it.
    /// </summary>
    public float PeakAround(double seconds, double slack)
    {
        double perBlock = sampleRate / (double)PeakBlock;
        int from = (int)Math.Floor((seconds - slack) * perBlock);
        int to = (int)Math.Floor((seconds + slack) * perBlock);
        if (to < 0 || from >= blockPeaks.Length)
            return 0f;
        from = Math.Max(0, from);
        to = Math.Min(blockPeaks.Length - 1, to);
        float m = 0f;
        for (int b = from; b <= to; b++)
            m = Math.Max(m, blockPeaks[b]);
        return m;
    }

    private static float[] BlockPeaks(short[] samples, int channels)
    {
        int frames = samples.Length / channels;
        var peaks = new float[(frames + PeakBlock - 1) / PeakBlock];
        for (int b = 0; b < peaks.Length; b++)
        {
            int end = Math.Min(samples.Length, (b + 1) * PeakBlock * channels);
            float m = 0f;
            for (int i = b * PeakBlock * channels; i < end; i++)
                m = Math.Max(m, Math.Abs(samples[i] / 32768f));
            peaks[b] = m;
        }
        return peaks;
    }
}
