namespace Vorset.Platform;

/// <summary>
/// The synthesiser's noise and choices: a 64-bit xorshift generator with a fixed seed, so a sound made twice
/// is the same sound, sample for sample, on every run.
/// </summary>
public sealed class SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextBits()
    {
        ulong x = state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A value in [0, 1).</summary>
    public double Next01() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A value in [-1, 1): white noise.</summary>
    public float NextNoise() => (float)(Next01() * 2.0 - 1.0);

    /// <summary>A whole number in [0, count).</summary>
    public int Next(int count) => count <= 1 ? 0 : (int)(Next01() * count);

    /// <summary>A value in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * Next01();
}
