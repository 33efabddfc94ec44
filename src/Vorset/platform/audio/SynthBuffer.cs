using System.Runtime.CompilerServices;

namespace Vorset.Platform;

/// <summary>
/// A sound being made: one or two channels of float samples to which partials (<see cref="Tone"/>) and noise
/// bursts (<see cref="Noise"/>) are added, then a small room (<see cref="ApplyReverb"/>), and which ends as a
/// <see cref="SoundClip"/> scaled to a chosen peak with its first and last sample at exactly 0. Pure arithmetic:
/// the same calls give the same samples on every run.
/// </summary>
public sealed class SynthBuffer
{
    private const int TableSize = 4096;
    private static readonly float[] sineTable = BuildSineTable();

    public SynthBuffer(double seconds, int sampleRate = 44100, bool stereo = false)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.sampleRate = sampleRate;
        length = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        left = new float[length];
        right = stereo ? new float[length] : null;
    }

    public int sampleRate { get; }
    /// <summary>Length in samples (per channel).</summary>
    public int length { get; }
    public float[] left { get; }
    /// <summary>The second channel, or null for a mono sound.</summary>
    public float[]? right { get; }
    public bool stereo => right != null;
    public double seconds => length / (double)sampleRate;

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            t[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in turns (any value; only its fraction counts).</summary>
    public static float Sin(double turns)
    {
        double f = turns - Math.Floor(turns);
        double x = f * TableSize;
        int i = (int)x;
        if (i >= TableSize)
            i = TableSize - 1;
        float frac = (float)(x - i);
        return sineTable[i] + (sineTable[i + 1] - sineTable[i]) * frac;
    }

    /// <summary>Gains of the two channels for a pan position (equal power; centre 0.707 each).</summary>
    private static (float l, float r) PanGains(float pan)
    {
        double a = (Math.Clamp(pan, -1f, 1f) + 1.0) * 0.125; // turns: 0 .. 0.25
        return (Sin(a + 0.25), Sin(a));
    }

    /// <summary>The raised-cosine edges of every envelope: 0 at t = 0, 1 at t = width.</summary>
    private static double Rise(double t, double width) =>
        width <= 0 || t >= width ? 1.0 : t <= 0 ? 0.0 : 0.5 - 0.5 * Sin(t / width * 0.5 + 0.25);

    /// <summary>Samples between the points at which a slow envelope is worked out (and drawn straight between).</summary>
    private const int ControlBlock = 16;

    /// <summary>The tone's level apart from its decay: the rise, the close and the tremolo, at <paramref name="t"/> seconds.</summary>
    private static double Shape(in Tone tone, double t, double dt)
    {
        double env = Rise(t, tone.attack) * Rise(tone.length - t - dt, tone.release);
        if (tone.tremoloDepth > 0)
            env *= 1.0 - tone.tremoloDepth * (0.5 + 0.5 * Sin(t * tone.tremoloRate));
        return env;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(in Tone tone)
    {
        int i0 = (int)Math.Round(tone.start * sampleRate);
        int n = (int)Math.Round(tone.length * sampleRate);
        if (n <= 0 || tone.freq <= 0)
            return;
        double dt = 1.0 / sampleRate;
        double glideSamples = (tone.glide > 0 ? tone.glide : tone.length) * sampleRate;
        double ratio = tone.freqEnd > 0 && tone.freqEnd != tone.freq ? Math.Pow(tone.freqEnd / tone.freq, 1.0 / glideSamples) : 1.0;
        double freq = tone.freq;
        double decayStep = tone.decay > 0 ? Math.Exp(-dt / tone.decay) : 1.0;
        double level = 1.0;
        double phase = tone.phase;
        var (gl, gr) = stereo ? PanGains(tone.pan) : (1f, 0f);
        // Slow edges (5 ms and more) are worked out every few samples; quick ones, as of a click, at every sample.
        bool slow = tone.attack >= 0.005 && tone.release >= 0.005 && tone.tremoloRate < 100 && tone.vibratoRate < 100;
        double shape0 = 0, shapeStep = 0, vibrato = 1;
        int kEnd = Math.Min(n, length - i0);
        for (int k = 0; k < kEnd; k++)
        {
            double t = k * dt;
            double env;
            if (slow)
            {
                int j = k % ControlBlock;
                if (j == 0)
                {
                    shape0 = Shape(tone, t, dt);
                    shapeStep = (Shape(tone, t + ControlBlock * dt, dt) - shape0) / ControlBlock;
                    if (tone.vibratoDepth > 0)
                        vibrato = 1.0 + tone.vibratoDepth * Sin(t * tone.vibratoRate);
                }
                env = shape0 + shapeStep * j;
            }
            else
            {
                env = Shape(tone, t, dt);
                if (tone.vibratoDepth > 0)
                    vibrato = 1.0 + tone.vibratoDepth * Sin(t * tone.vibratoRate);
            }
            env *= level;
            if (t >= tone.attack)
                level *= decayStep;
            phase += freq * vibrato * dt;
            if (k < glideSamples)
                freq *= ratio;
            int i = i0 + k;
            if (i < 0)
                continue;
            float s = (float)(tone.amp * env) * Sin(phase);
            left[i] += s * gl;
            if (right != null)
                right[i] += s * gr;
        }
    }

    /// <summary>A bell or pluck: partials at <paramref name="ratios"/> of <paramref name="freq"/>, each with its level and decay.</summary>
    public void AddPartials(double start, double length, double freq, float amp, ReadOnlySpan<double> ratios,
        ReadOnlySpan<float> levels, ReadOnlySpan<double> decays, double attack = 0.002, float pan = 0f)
    {
        for (int p = 0; p < ratios.Length; p++)
            Add(new Tone(start, length, freq * ratios[p], amp * levels[p])
            {
                decay = decays[p],
                attack = attack,
                release = Math.Min(0.02, length * 0.25),
                pan = pan,
                phase = p * 0.13,
            });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(in Noise noise, SynthRandom random)
    {
        int i0 = (int)Math.Round(noise.start * sampleRate);
        int n = (int)Math.Round(noise.length * sampleRate);
        if (n <= 0)
            return;
        double dt = 1.0 / sampleRate;
        double decayStep = noise.decay > 0 ? Math.Exp(-dt / noise.decay) : 1.0;
        double level = 1.0;
        var (gl, gr) = stereo ? PanGains(noise.pan) : (1f, 0f);
        double centreRatio = noise.centreEnd > 0 && noise.centreEnd != noise.centre ? Math.Pow(noise.centreEnd / noise.centre, 1.0 / n) : 1.0;
        double centre = noise.centre;
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        double u1 = 0, u2 = 0, v1 = 0, v2 = 0;
        bool twice = noise.stages >= 2;
        // The grain: a level that moves smoothly between random targets.
        double grainFrom = random.Next01(), grainTo = random.Next01(), grainPos = 0;
        double grainStep = noise.grainRate * dt;
        for (int k = 0; k < n; k++)
        {
            if ((k & 15) == 0)
                Coefficients(noise, centre, out b0, out b1, out b2, out a1, out a2);
            centre *= centreRatio;
            double t = k * dt;
            double x = random.NextNoise();
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            if (twice)
            {
                double z = b0 * y + b1 * u1 + b2 * u2 - a1 * v1 - a2 * v2;
                u2 = u1; u1 = y; v2 = v1; v1 = z;
                y = z;
            }
            double env = level * Rise(t, noise.attack) * Rise(noise.length - t - dt, noise.release);
            if (t >= noise.attack)
                level *= decayStep;
            if (noise.grain > 0)
            {
                grainPos += grainStep;
                if (grainPos >= 1)
                {
                    grainPos -= 1;
                    grainFrom = grainTo;
                    grainTo = random.Next01();
                }
                double g = grainFrom + (grainTo - grainFrom) * (0.5 - 0.5 * Sin(grainPos * 0.5 + 0.25));
                env *= 1.0 - noise.grain + noise.grain * g;
            }
            int i = i0 + k;
            if (i < 0)
                continue;
            if (i >= length)
                break;
            float s = (float)(noise.amp * env * y);
            left[i] += s * gl;
            if (right != null)
                right[i] += s * gr;
        }
    }

    private void Coefficients(in Noise noise, double centre, out double b0, out double b1, out double b2, out double a1, out double a2)
    {
        double w = Math.Clamp(centre / sampleRate, 1e-4, 0.49);
        double cos = Sin(w + 0.25), sin = Sin(w);
        double alpha = sin / (2.0 * Math.Max(0.1, noise.q));
        double a0 = 1.0 + alpha;
        if (noise.lowPass)
        {
            b0 = (1 - cos) * 0.5; b1 = 1 - cos; b2 = b0;
        }
        else if (noise.highPass)
        {
            b0 = (1 + cos) * 0.5; b1 = -(1 + cos); b2 = b0;
        }
        else
        {
            b0 = alpha; b1 = 0; b2 = -alpha;
        }
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2.0 * cos / a0;
        a2 = (1.0 - alpha) / a0;
    }

    /// <summary>Adds another sound at <paramref name="at"/> seconds (a mono one into both channels).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(SynthBuffer other, double at, float gain, float pan = 0f)
    {
        int i0 = (int)Math.Round(at * sampleRate);
        var (gl, gr) = stereo && !other.stereo ? PanGains(pan) : (1f, 1f);
        for (int k = 0; k < other.length; k++)
        {
            int i = i0 + k;
            if (i < 0)
                continue;
            if (i >= length)
                break;
            left[i] += other.left[k] * gain * gl;
            if (right != null)
                right[i] += (other.right ?? other.left)[k] * gain * gr;
        }
    }

    private static readonly int[] combLengths = [1031, 1153, 1259, 1361, 1433, 1511, 1601, 1693];
    private static readonly int[] allPassLengths = [557, 441, 341, 225];

    /// <summary>
    /// A small room: eight damped feedback delays and four all-pass stages per channel (the right channel's delays
    /// a little longer, for width), added to the dry sound at <paramref name="wet"/>. <paramref name="size"/> scales
    /// the delays, <paramref name="feedback"/> (below 1) sets how long the room rings, <paramref name="damp"/> how
    /// quickly its highs fade.
    /// </summary>
    public void ApplyReverb(float wet, float feedback = 0.8f, float damp = 0.35f, double size = 1.0)
    {
        var input = new float[length];
        for (int i = 0; i < length; i++)
            input[i] = right == null ? left[i] : 0.5f * (left[i] + right[i]);
        if (right == null)
            Reverberate(input, left, wet, feedback, damp, size, 0);
        else
            Parallel.Invoke(
                () => Reverberate(input, left, wet, feedback, damp, size, 0),
                () => Reverberate(input, right, wet, feedback, damp, size, 29));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Reverberate(float[] input, float[] into, float wet, float feedback, float damp, double size, int spread)
    {
        double scale = size * sampleRate / 44100.0;
        var wetBus = new float[length];
        foreach (int baseLength in combLengths)
        {
            var line = new float[Math.Max(1, (int)((baseLength + spread) * scale))];
            int at = 0;
            float store = 0;
            for (int i = 0; i < length; i++)
            {
                float y = line[at];
                store = y * (1 - damp) + store * damp;
                line[at] = input[i] + store * feedback;
                if (++at == line.Length)
                    at = 0;
                wetBus[i] += y;
            }
        }
        foreach (int baseLength in allPassLengths)
        {
            var line = new float[Math.Max(1, (int)((baseLength + spread) * scale))];
            int at = 0;
            for (int i = 0; i < length; i++)
            {
                float delayed = line[at];
                float x = wetBus[i];
                line[at] = x + delayed * 0.5f;
                wetBus[i] = delayed - x;
                if (++at == line.Length)
                    at = 0;
            }
        }
        float gain = wet / combLengths.Length;
        for (int i = 0; i < length; i++)
            into[i] += wetBus[i] * gain;
    }

    /// <summary>Multiplies the sound by a raised-cosine rise over the first and a fall over the last seconds given.</summary>
    public void FadeEdges(double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(length, (int)Math.Round(fadeIn * sampleRate));
        int nOut = Math.Min(length, (int)Math.Round(fadeOut * sampleRate));
        for (int k = 0; k < nIn; k++)
        {
            float g = (float)Rise(k, nIn);
            left[k] *= g;
            if (right != null)
                right[k] *= g;
        }
        for (int k = 0; k < nOut; k++)
        {
            float g = (float)Rise(k, nOut);
            left[length - 1 - k] *= g;
            if (right != null)
                right[length - 1 - k] *= g;
        }
    }

    /// <summary>The largest magnitude of any sample.</summary>
    public float Peak()
    {
        float m = 0;
        foreach (float s in left)
            m = Math.Max(m, Math.Abs(s));
        if (right != null)
            foreach (float s in right)
                m = Math.Max(m, Math.Abs(s));
        return m;
    }

    /// <summary>Seconds over which <see cref="ToClip"/> closes a sound: a fifth of its length, at least 2 ms, at most 0.3 s.</summary>
    public static double TailFade(double seconds) => Math.Clamp(0.2 * seconds, 0.002, 0.3);

    /// <summary>
    /// The finished sound as 16-bit PCM: opened over its first 2 ms and closed over its tail (<see cref="TailFade"/>),
    /// so that it starts and ends at exactly 0 and whatever still rings at the end fades rather than stops, then
    /// scaled so that its largest sample is <paramref name="peak"/> of full scale.
    /// </summary>
    public SoundClip ToClip(string name, float peak)
    {
        FadeEdges(0.002, TailFade(seconds));
        float p = Peak();
        float gain = p > 0 ? Math.Clamp(peak, 0f, 1f) / p : 0f;
        int channels = stereo ? 2 : 1;
        var samples = new short[length * channels];
        for (int i = 0; i < length; i++)
        {
            samples[i * channels] = Quantise(left[i] * gain);
            if (right != null)
                samples[i * 2 + 1] = Quantise(right[i] * gain);
        }
        return new SoundClip(name, samples, sampleRate, channels);
    }

    private static short Quantise(float x) => (short)Math.Clamp((int)Math.Round(x * 32767f), -32767, 32767);
}
