using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// Every sound of the game, made by <see cref="SynthBuffer"/> when the game starts: no sound file ships. The
/// effects are short and soft, each pitched (the keys of the music, D major's pentatonic notes, where a pitch
/// is heard), and the music is a calm loop of the same voices: the effects' bell, pluck and wooden tick over a
/// slow pad and a round bass. Each sound has its own fixed seed, so two runs make the same samples.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;
    /// <summary>Name of the music clip.</summary>
    public const string MusicName = "Music";

    /// <summary>The effect names, as the requests spell them.</summary>
    public static readonly string[] EffectNames =
    [
        "Percusive", "LowClick", "CellButton", "MoveRow", "Teleport", "Goal", "WaveBor", "Morph", "Bulb",
        "MapCell", "Kick", "Stop", "OpenLock", "CloseLock", "DoubleMove",
    ];

    private static Task<IReadOnlyDictionary<string, SoundClip>>? sharedEffects;
    private static Task<SoundClip>? sharedMusic;
    private static readonly object sharedGate = new();
    private static Task makeAfter = Task.CompletedTask;

    /// <summary>
    /// The shared sounds are made only once <paramref name="gate"/> has completed (the desktop game: once its first
    /// frame is shown), so that their making does not take the processor, and its collections, from the start. Has no
    /// effect once the making has begun.
    /// </summary>
    public static void MakeAfter(Task gate)
    {
        lock (sharedGate)
            makeAfter = gate;
    }

    /// <summary>
    /// The effects of this process, made once on a worker thread (a few tens of milliseconds): the first call
    /// starts the work, every call gets the same task.
    /// </summary>
    public static Task<IReadOnlyDictionary<string, SoundClip>> SharedEffects()
    {
        lock (sharedGate)
            return sharedEffects ??= makeAfter.ContinueWith(_ => Effects(), TaskScheduler.Default);
    }

    /// <summary>The music of this process, made once on a worker thread after the effects (about a second).</summary>
    public static Task<SoundClip> SharedMusic()
    {
        lock (sharedGate)
            return sharedMusic ??= SharedEffects().ContinueWith(_ => Music(), TaskScheduler.Default);
    }

    /// <summary>Makes every effect and the music.</summary>
    public static SoundSet Synthesize() => new(Effects(), Music());

    /// <summary>Makes every effect, by name.</summary>
    public static IReadOnlyDictionary<string, SoundClip> Effects()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var effects = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach (var name in EffectNames)
            effects[name] = Effect(name)!;
        effectsMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return effects;
    }

    /// <summary>How long the last making of the effects and of the music took, in milliseconds.</summary>
    public static double effectsMilliseconds { get; private set; }
    public static double musicMilliseconds { get; private set; }

    /// <summary>The effect of that name, made now; null for a name that is not an effect.</summary>
    public static SoundClip? Effect(string name)
    {
        var r = new SynthRandom(Seed(name));
        switch (name)
        {
            case "CellButton":
            {
                // A light click: a high tick with a short metallic overtone over a soft body.
                var b = new SynthBuffer(0.18);
                b.AddPartials(0, 0.12, 1568.0, 1f, [1, 2.76], [1f, 0.3f], [0.018, 0.007], attack: 0.0008);
                b.Add(new Tone(0, 0.12, 784.0, 0.45f) { decay = 0.03, attack = 0.001 });
                b.Add(new Noise(0, 0.012, 0.3f, 5000) { q = 1.2, attack = 0.0005, decay = 0.002 }, r);
                b.ApplyReverb(0.08f, 0.7f, 0.4f, 0.5);
                return b.ToClip(name, 0.5f);
            }
            case "LowClick":
            {
                // A lower, rounder click.
                var b = new SynthBuffer(0.2);
                b.AddPartials(0, 0.16, 659.26, 1f, [1, 2.3], [1f, 0.25f], [0.03, 0.012], attack: 0.001);
                b.Add(new Tone(0, 0.16, 329.63, 0.6f) { decay = 0.045, attack = 0.0015 });
                b.Add(new Noise(0, 0.012, 0.3f, 2500) { q = 1.0, attack = 0.0005, decay = 0.003 }, r);
                b.ApplyReverb(0.1f, 0.7f, 0.4f, 0.5);
                return b.ToClip(name, 0.5f);
            }
            case "Percusive":
            {
                // A small woodblock.
                var b = new SynthBuffer(0.15);
                WoodTick(b, 0, 1174.66, 1f, r);
                b.ApplyReverb(0.08f, 0.7f, 0.4f, 0.5);
                return b.ToClip(name, 0.4f);
            }
            case "MoveRow":
            {
                // A wooden slide: a rough band of noise gliding up over a hollow tone while the row slides, set down with
                // a tick. (The tap's own click marks the start.)
                var b = new SynthBuffer(0.62);
                b.Add(new Noise(0.06, 0.38, 1f, 650) { centreEnd = 1300, q = 2, stages = 2, attack = 0.12, release = 0.15, grain = 0.5, grainRate = 35 }, r);
                b.Add(new Tone(0.06, 0.38, 293.66, 0.035f) { freqEnd = 329.63, attack = 0.12, release = 0.15 });
                WoodTick(b, 0.43, 739.99, 0.18f, r);
                b.ApplyReverb(0.12f, 0.72f, 0.4f, 0.6);
                return b.ToClip(name, 0.45f);
            }
            case "Teleport":
            {
                // A quick rising shimmer: an A major chord's notes, one after another, gliding up a fifth with a fast tremolo,
                // and a little glitter of high noise.
                var b = new SynthBuffer(0.72);
                double[] notes = [880.0, 1108.73, 1318.51, 1760.0, 2217.46];
                for (int k = 0; k < notes.Length; k++)
                    b.Add(new Tone(k * 0.035, 0.42 - k * 0.035, notes[k], 0.22f)
                    {
                        freqEnd = notes[k] * 1.5, glide = 0.3, attack = 0.03, decay = 0.18, release = 0.08,
                        tremoloRate = 22 + 3 * k, tremoloDepth = 0.4, phase = 0.17 * k,
                    });
                b.Add(new Noise(0, 0.35, 0.05f, 6000) { centreEnd = 9000, q = 2, stages = 2, attack = 0.05, decay = 0.12, grain = 0.7, grainRate = 60 }, r);
                b.ApplyReverb(0.25f, 0.78f, 0.35f, 0.8);
                return b.ToClip(name, 0.4f);
            }
            case "Goal":
            {
                // A soft bell on A5 with its fifth.
                var b = new SynthBuffer(1.6);
                Bell(b, 0, 880.0, 1f, 1.25);
                Bell(b, 0, 1318.51, 0.22f, 1.0);
                b.ApplyReverb(0.15f, 0.78f, 0.35f, 0.8);
                return b.ToClip(name, 0.5f);
            }
            case "WaveBor":
            {
                // A soft wave: breathy noise swelling open and closing again over a tone rising from D4 to A4.
                var b = new SynthBuffer(0.72);
                b.Add(new Noise(0, 0.32, 0.8f, 500) { centreEnd = 2000, lowPass = true, q = 0.9, stages = 2, attack = 0.2, release = 0.12 }, r);
                b.Add(new Noise(0.22, 0.36, 0.8f, 2000) { centreEnd = 500, lowPass = true, q = 0.9, stages = 2, attack = 0.08, release = 0.25 }, r);
                b.Add(new Tone(0, 0.55, 293.66, 0.25f) { freqEnd = 440.0, attack = 0.15, release = 0.3, vibratoRate = 5, vibratoDepth = 0.004 });
                b.ApplyReverb(0.2f, 0.78f, 0.35f, 0.8);
                return b.ToClip(name, 0.4f);
            }
            case "Morph":
            {
                // A tone gliding from D5 to A5 whose overtones swell in and fade out again, so its colour changes on the way.
                var b = new SynthBuffer(0.46);
                b.Add(new Tone(0, 0.33, 587.33, 0.6f) { freqEnd = 880.0, attack = 0.02, release = 0.12, vibratoRate = 7, vibratoDepth = 0.006 });
                b.Add(new Tone(0, 0.33, 1174.66, 0.2f) { freqEnd = 1760.0, attack = 0.12, release = 0.15, vibratoRate = 7, vibratoDepth = 0.006 });
                b.Add(new Tone(0, 0.33, 1761.99, 0.12f) { freqEnd = 2640.0, attack = 0.15, release = 0.12 });
                b.ApplyReverb(0.15f, 0.75f, 0.35f, 0.7);
                return b.ToClip(name, 0.4f);
            }
            case "Bulb":
            {
                // A round bubble: a sine sweeping quickly up, and its octave just after.
                var b = new SynthBuffer(0.3);
                b.Add(new Tone(0, 0.16, 420, 1f) { freqEnd = 1050, glide = 0.08, attack = 0.004, decay = 0.05, release = 0.06 });
                b.Add(new Tone(0.05, 0.16, 840, 0.35f) { freqEnd = 1680, glide = 0.06, attack = 0.004, decay = 0.04, release = 0.06 });
                b.ApplyReverb(0.15f, 0.72f, 0.35f, 0.6);
                return b.ToClip(name, 0.4f);
            }
            case "MapCell":
            {
                // A short soft pluck on D6: many follow each other while a grid unfolds.
                var b = new SynthBuffer(0.3);
                Pluck(b, 0, 1174.66, 1f, 0.28);
                b.ApplyReverb(0.1f, 0.72f, 0.35f, 0.6);
                return b.ToClip(name, 0.35f);
            }
            case "Kick":
            {
                // A soft thump: a sine falling from 150 to 52 Hz, with a faint woody top.
                var b = new SynthBuffer(0.3);
                b.Add(new Tone(0, 0.25, 150, 1f) { freqEnd = 52, glide = 0.09, attack = 0.002, decay = 0.07, release = 0.05 });
                b.Add(new Noise(0, 0.012, 0.2f, 1800) { lowPass = true, attack = 0.0005, decay = 0.003 }, r);
                b.Add(new Tone(0, 0.06, 659.26, 0.12f) { attack = 0.001, decay = 0.012 });
                return b.ToClip(name, 0.5f);
            }
            case "Stop":
            {
                // A dull knock: a low damped tone and a muffled thud.
                var b = new SynthBuffer(0.22);
                b.Add(new Tone(0, 0.18, 196, 1f) { freqEnd = 170, attack = 0.0015, decay = 0.035 });
                b.Add(new Tone(0, 0.18, 98, 0.5f) { attack = 0.002, decay = 0.05 });
                b.Add(new Noise(0, 0.03, 0.5f, 700) { lowPass = true, q = 0.8, attack = 0.0005, decay = 0.008 }, r);
                b.ApplyReverb(0.08f, 0.7f, 0.45f, 0.5);
                return b.ToClip(name, 0.5f);
            }
            case "OpenLock":
            {
                // A small metal latch opening: click, then a brighter clack and the ring of a little spring.
                var b = new SynthBuffer(0.26);
                Latch(b, 0, 2349.32, 0.6f, r);
                Latch(b, 0.075, 2793.83, 1f, r);
                b.Add(new Tone(0.075, 0.15, 1396.91, 0.1f) { attack = 0.001, decay = 0.05 });
                b.ApplyReverb(0.1f, 0.72f, 0.4f, 0.5);
                return b.ToClip(name, 0.45f);
            }
            case "CloseLock":
            {
                // The latch closing: a bright click, then a lower catch with a little body.
                var b = new SynthBuffer(0.24);
                Latch(b, 0, 2793.83, 0.7f, r);
                Latch(b, 0.06, 1975.53, 1f, r);
                b.Add(new Tone(0.06, 0.12, 554.37, 0.3f) { attack = 0.001, decay = 0.03 });
                b.ApplyReverb(0.1f, 0.72f, 0.4f, 0.5);
                return b.ToClip(name, 0.45f);
            }
            case "DoubleMove":
            {
                // Two quick wooden slides and a tick.
                var b = new SynthBuffer(0.46);
                b.Add(new Noise(0, 0.14, 1f, 800) { centreEnd = 1250, q = 2, stages = 2, attack = 0.03, release = 0.08, grain = 0.4 }, r);
                b.Add(new Noise(0.15, 0.16, 1f, 900) { centreEnd = 1400, q = 2, stages = 2, attack = 0.03, release = 0.09, grain = 0.4 }, r);
                WoodTick(b, 0.3, 880.0, 0.4f, r);
                b.ApplyReverb(0.1f, 0.72f, 0.4f, 0.5);
                return b.ToClip(name, 0.4f);
            }
        }
        return null;
    }

    /// <summary>A fixed seed per sound, from its name (the same on every run and every machine).</summary>
    private static ulong Seed(string name)
    {
        ulong h = 1469598103934665603UL;
        foreach (char c in name)
            h = (h ^ c) * 1099511628211UL;
        return h;
    }

    private static void WoodTick(SynthBuffer b, double t, double f, float amp, SynthRandom r)
    {
        b.AddPartials(t, 0.09, f, amp, [1, 2.57, 4.1], [1f, 0.35f, 0.12f], [0.022, 0.009, 0.005], attack: 0.0008);
        b.Add(new Noise(t, 0.012, amp * 0.25f, f * 3) { q = 1.5, attack = 0.0005, decay = 0.003 }, r);
    }

    private static void WoodTick(SynthBuffer b, double t, double f, float amp, SynthRandom r, float pan)
    {
        b.AddPartials(t, 0.09, f, amp, [1, 2.57, 4.1], [1f, 0.35f, 0.12f], [0.022, 0.009, 0.005], attack: 0.0008, pan: pan);
        b.Add(new Noise(t, 0.012, amp * 0.25f, f * 3) { q = 1.5, attack = 0.0005, decay = 0.003, pan = pan }, r);
    }

    private static void Bell(SynthBuffer b, double t, double f, float amp, double length, float pan = 0f) =>
        b.AddPartials(t, length, f, amp, [1, 2.0, 2.76, 4.07, 5.43], [1f, 0.28f, 0.16f, 0.06f, 0.03f],
            [length * 0.45, length * 0.25, length * 0.15, length * 0.1, length * 0.06], attack: 0.003, pan: pan);

    private static void Pluck(SynthBuffer b, double t, double f, float amp, double length, float pan = 0f) =>
        b.AddPartials(t, length, f, amp, [1, 2, 3, 4.01], [1f, 0.4f, 0.15f, 0.06f],
            [length * 0.3, length * 0.15, length * 0.08, length * 0.05], attack: 0.002, pan: pan);

    private static void Latch(SynthBuffer b, double t, double f, float amp, SynthRandom r)
    {
        b.AddPartials(t, 0.1, f, amp, [1, 1.73, 2.41, 3.86], [1f, 0.6f, 0.4f, 0.2f], [0.03, 0.02, 0.014, 0.008], attack: 0.0005);
        b.Add(new Noise(t, 0.008, amp * 0.4f, 6000) { highPass = true, attack = 0.0005, decay = 0.002 }, r);
    }

    private static double Midi(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    // ---- the music ------------------------------------------------------------------------------

    /// <summary>Beat length in seconds (75 beats a minute), four beats a bar, two bars a chord.</summary>
    public const double Beat = 0.8;
    private const double Bar = 4 * Beat;
    private const double ChordLength = 2 * Bar;

    private static readonly (int bass, int[] pad)[] chords =
    [
        (38, [62, 66, 69, 76]), // Dmaj9
        (35, [62, 66, 69, 71]), // Bm7
        (43, [62, 66, 67, 71]), // Gmaj7
        (45, [64, 66, 69, 71]), // A6/9
        (38, [62, 66, 69, 74]), // D
        (42, [64, 66, 69, 73]), // F#m7
        (43, [62, 66, 67, 71]), // Gmaj7
        (40, [62, 66, 67, 71]), // Em9
        (45, [62, 64, 69, 71]), // Asus
        (38, [62, 66, 69, 76]), // Dmaj9
    ];

    private static readonly int[] melodyScale = [69, 71, 74, 76, 78, 81, 83, 86, 88];

    private static readonly int[][] rhythms =
    [
        [0, 3, 4], [0, 2, 6], [1, 4], [0, 4, 5], [2, 6], [0, 3, 6], [0, 6], [],
    ];

    /// <summary>
    /// The music: ten chords of two bars (64 s) and the last chord left to ring, about 70 s in all, in stereo. Pad
    /// and bass from the start; the bell melody from the third bar; a pluck arpeggio and soft wooden ticks in the
    /// middle. It rises from and falls back to silence, so its repeats (and the pause between them) never click.
    /// </summary>
    public static SoundClip Music()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        double total = chords.Length * ChordLength + 6.0;
        // Two halves made side by side: every other chord's pad with the bass, and the rest of the pad with the
        // melody, the arpeggio and the ticks; then added together in a fixed order, so the result never depends on
        // which half finished first.
        var b = new SynthBuffer(total, SampleRate, stereo: true);
        var other = new SynthBuffer(total, SampleRate, stereo: true);
        Parallel.Invoke(
            () =>
            {
                Pad(b, 0);
                Bass(b);
            },
            () =>
            {
                Pad(other, 1);
                Melody(other, new SynthRandom(Seed(MusicName + ".melody")));
                Arpeggio(other);
                Ticks(other, new SynthRandom(Seed(MusicName + ".ticks")));
            });
        b.Mix(other, 0, 1f);
        b.ApplyReverb(0.35f, 0.84f, 0.4f, 1.2);
        b.FadeEdges(0.5, 3.0);
        var clip = b.ToClip(MusicName, 0.25f);
        musicMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return clip;
    }

    private static int Bars => chords.Length * 2;

    /// <summary>The pad of every other chord from <paramref name="first"/>: pairs of slightly detuned sines, slowly swelling.</summary>
    private static void Pad(SynthBuffer b, int first)
    {
        for (int c = first; c < chords.Length; c += 2)
        {
            var (_, pad) = chords[c];
            double t0 = c * ChordLength;
            bool last = c == chords.Length - 1;
            double padLength = last ? ChordLength + 5.5 : ChordLength + 1.6;
            for (int n = 0; n < pad.Length; n++)
            {
                double f = Midi(pad[n]);
                foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                    b.Add(new Tone(t0, padLength, f * (1 + side * 0.0012), 0.045f)
                    {
                        attack = 1.6, release = last ? 4.5 : 1.8, pan = side * 0.5f,
                        tremoloRate = 0.15 + 0.03 * n, tremoloDepth = 0.25, phase = 0.21 * n + (side > 0 ? 0.5 : 0),
                    });
            }
        }
    }

    /// <summary>A round bass: each chord's root twice, a bar apart.</summary>
    private static void Bass(SynthBuffer b)
    {
        for (int c = 0; c < chords.Length; c++)
        {
            bool last = c == chords.Length - 1;
            for (int half = 0; half < 2; half++)
            {
                double t = c * ChordLength + half * Bar;
                double f = Midi(chords[c].bass);
                b.Add(new Tone(t, last && half == 1 ? 5.0 : 3.0, f, 0.2f) { attack = 0.03, decay = 1.2, release = 0.4 });
                b.Add(new Tone(t, 2.0, 2 * f, 0.045f) { attack = 0.03, decay = 0.6, release = 0.3 });
            }
        }
    }

    /// <summary>The bell melody, a random walk on the pentatonic scale that lands on a chord tone at each chord's start.</summary>
    private static void Melody(SynthBuffer b, SynthRandom r)
    {
        int at = 4;
        for (int bar = 2; bar < Bars - 2; bar++)
        {
            var (_, pad) = chords[bar / 2];
            var rhythm = rhythms[r.Next(rhythms.Length)];
            for (int k = 0; k < rhythm.Length; k++)
            {
                at = Math.Clamp(at + r.Next(5) - 2, 0, melodyScale.Length - 1);
                if (bar % 2 == 0 && k == 0)
                    at = NearestChordTone(at, pad);
                double t = bar * Bar + rhythm[k] * Beat / 2;
                Bell(b, t, Midi(melodyScale[at]), 0.16f, 2.2, (float)r.Range(-0.35, 0.35));
            }
        }
        // The last chord's bell.
        Bell(b, chords.Length * ChordLength, Midi(86), 0.14f, 3.0);
    }

    /// <summary>A pluck arpeggio on the offbeats of the middle eight bars.</summary>
    private static void Arpeggio(SynthBuffer b)
    {
        for (int bar = 8; bar < 16; bar++)
        {
            var (_, pad) = chords[bar / 2];
            for (int e = 0; e < 4; e++)
            {
                double t = bar * Bar + (2 * e + 1) * Beat / 2;
                Pluck(b, t, Midi(pad[e % pad.Length] + 12), 0.055f, 0.6, e % 2 == 0 ? -0.4f : 0.4f);
            }
        }
    }

    /// <summary>Soft wooden ticks on beats two and four, and a faint shaker on the offbeats in the middle.</summary>
    private static void Ticks(SynthBuffer b, SynthRandom r)
    {
        for (int bar = 4; bar < Bars - 2; bar++)
        {
            WoodTick(b, bar * Bar + Beat, 1174.66, 0.05f, r, 0.2f);
            WoodTick(b, bar * Bar + 3 * Beat, 1174.66, 0.045f, r, 0.2f);
            if (bar is >= 8 and < 16)
                for (int e = 0; e < 4; e++)
                    b.Add(new Noise(bar * Bar + (2 * e + 1) * Beat / 2, 0.05, 0.02f, 7000) { highPass = true, attack = 0.005, decay = 0.012, pan = -0.3f }, r);
        }
    }

    private static int NearestChordTone(int index, int[] pad)
    {
        for (int d = 0; d < melodyScale.Length; d++)
            foreach (int i in (ReadOnlySpan<int>)[index - d, index + d])
                if (i >= 0 && i < melodyScale.Length && Array.Exists(pad, p => p % 12 == melodyScale[i] % 12))
                    return i;
        return index;
    }
}

/// <summary>The game's sounds once made: the effects by name, and the music.</summary>
public sealed class SoundSet
{
    public SoundSet(IReadOnlyDictionary<string, SoundClip> effects, SoundClip music)
    {
        this.effects = effects;
        this.music = music;
    }

    public IReadOnlyDictionary<string, SoundClip> effects { get; }
    public SoundClip music { get; }
}
