namespace Vorset.Platform;

/// <summary>
/// One sine partial of a synthesised sound. Times in seconds, frequencies in hertz. The amplitude rises over
/// <see cref="attack"/> (a raised cosine, so it starts at exactly 0), falls exponentially with the time constant
/// <see cref="decay"/> (0: it holds) and is closed over <see cref="release"/> at the end of <see cref="length"/>.
/// The pitch glides exponentially from <see cref="freq"/> to <see cref="freqEnd"/> over <see cref="glide"/>
/// seconds (0: the whole length).
/// </summary>
public record struct Tone(double start, double length, double freq, float amp)
{
    public double freqEnd { get; init; } = freq;
    public double glide { get; init; }
    public double attack { get; init; } = 0.002;
    public double decay { get; init; }
    public double release { get; init; } = 0.005;
    /// <summary>-1 left .. 1 right (stereo buffers only).</summary>
    public float pan { get; init; }
    /// <summary>Vibrato: rate in hertz and depth as a fraction of the frequency.</summary>
    public double vibratoRate { get; init; }
    public double vibratoDepth { get; init; }
    /// <summary>Tremolo: rate in hertz and depth 0..1.</summary>
    public double tremoloRate { get; init; }
    public double tremoloDepth { get; init; }
    /// <summary>Starting phase in turns (0..1).</summary>
    public double phase { get; init; }
}

/// <summary>
/// A burst of filtered white noise. The band-pass centre glides from <see cref="centre"/> to
/// <see cref="centreEnd"/> over the length (exponentially); <see cref="q"/> sets its width. <see cref="lowPass"/>
/// instead of a band turns the filter into a low-pass at <see cref="centre"/>, <see cref="highPass"/> into a
/// high-pass. <see cref="grain"/> (0..1) roughens the level with slow random swells, as of wood rubbing on wood.
/// </summary>
public record struct Noise(double start, double length, float amp, double centre)
{
    public double centreEnd { get; init; } = centre;
    public double q { get; init; } = 1.0;
    /// <summary>Filters in a row: 2 makes the skirts twice as steep (12 dB an octave for the band, 24 for the low- and high-pass).</summary>
    public int stages { get; init; } = 1;
    public bool lowPass { get; init; }
    public bool highPass { get; init; }
    public double attack { get; init; } = 0.002;
    public double decay { get; init; }
    public double release { get; init; } = 0.005;
    public float pan { get; init; }
    public double grain { get; init; }
    /// <summary>Rate of the grain's swells in hertz.</summary>
    public double grainRate { get; init; } = 40;
}
