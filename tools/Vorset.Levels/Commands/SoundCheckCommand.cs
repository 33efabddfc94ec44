using System.Globalization;
using System.Text.RegularExpressions;
using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Levels.Commands;

/// <summary>
/// "soundcheck CAPTURE.wav LOG": compares what a game session played (a wave capture of its sound output) with
/// what it asked for (its log, written with --log-sounds). Every effect the log says was played is looked for
/// in the capture by matching the clip the game makes near the time of the request, on the sound device's
/// clock; the offsets must agree with each other (the output's fixed latency) within the tolerance, the capture
/// must stay below full scale, and each music start must be heard. Exit 0 when all hold, 1 otherwise, 2 for a
/// bad command line or an unreadable file.
/// </summary>
public sealed partial class SoundCheckCommand : ICommand
{
    private readonly Func<SoundSet> makeSounds;

    /// <param name="sounds">The game's sounds, when already made (they are made otherwise).</param>
    public SoundCheckCommand(SoundSet? sounds = null) => makeSounds = sounds != null ? () => sounds : GameSounds.Synthesize;

    public string name => "soundcheck";
    public string summary => "find each logged sound in a capture of the session: soundcheck CAPTURE.wav LOG [--tolerance S]";

    /// <summary>How well a clip must match the capture to count as found (normalised correlation).</summary>
    public const double FoundMatch = 0.6;
    /// <summary>
    /// Seconds of each effect matched, from just before it first reaches a tenth of its peak: short, so that two of
    /// the same sound asked for a few frames apart are told apart.
    /// </summary>
    private const double MatchSeconds = 0.05;
    /// <summary>
    /// The device mixes in steps (OpenAL Soft: 20 ms), so a sound starts up to one step after it was asked for.
    /// A sound is looked for within the tolerance before its request and the tolerance and one step after it; one
    /// not found there is looked for again from 50 ms before to 250 ms after, to say how far off it is.
    /// </summary>
    private const double DeviceStep = 0.02, WideBefore = 0.05, WideAfter = 0.25;

    [GeneratedRegex(@"sound request: frame (\d+) t=([0-9.]+) sound=(\S*) haptic=(\S*) volume=(\S+)")]
    private static partial Regex RequestLine();
    [GeneratedRegex(@"sound played: (\S+) gain=([0-9.]+)")]
    private static partial Regex PlayedLine();
    [GeneratedRegex(@"music start: frame (\d+) t=([0-9.]+) volume=([0-9.]+)")]
    private static partial Regex MusicLine();

    public sealed record Request(int frame, double time, string sound, float gain);

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        double tolerance = 2 / 60.0;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--tolerance" && i + 1 < args.Length
                && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out tolerance) && tolerance > 0)
                continue;
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"soundcheck: unknown or bad option {args[i]}");
                return 2;
            }
            files.Add(args[i]);
        }
        if (files.Count != 2)
        {
            error.WriteLine("soundcheck: needs CAPTURE.wav and LOG");
            return 2;
        }
        float[][] capture;
        int rate;
        string[] log;
        try
        {
            (capture, rate) = WavFile.Read(files[0]);
            log = File.ReadAllLines(files[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"soundcheck: {e.Message}");
            return 2;
        }

        var (played, musicStarts) = ReadLog(log);
        var sounds = makeSounds();
        // The left channel: the effects sound in both alike (they are mono, in the middle), the music's left is its own.
        var signal = capture[0];
        float peak = capture.Max(c => c.Length == 0 ? 0f : c.Max(Math.Abs));
        double seconds = signal.Length / (double)rate;
        output.WriteLine(Inv($"capture: {seconds:0.00} s at {rate} Hz, {capture.Length} channel(s), peak {peak:0.0000} ({Db(peak):0.0} dBFS)"));
        var failures = new List<string>();
        if (peak >= 1f)
            failures.Add(Inv($"the capture reaches full scale ({peak:0.0000}): it clips"));

        // What is looked for: each effect played (by its onset), and each music start (by two seconds from its second
        // second, where the pad has swelled in).
        const double musicFrom = 1.0, musicLength = 2.0;
        var items = new List<Item>();
        foreach (var r in played)
        {
            if (r.time + MatchSeconds > seconds)
                output.WriteLine(Inv($"  frame {r.frame,4} t={r.time:0.0000} {r.sound}: past the end of the capture, not checked"));
            else
            {
                var clip = Resample(sounds.effects[r.sound], rate, 0, int.MaxValue);
                items.Add(new Item(r.frame, r.time, r.sound, r.gain, clip, Onset(clip, rate), MatchSeconds));
            }
        }
        float[]? music = null;
        foreach (var (frame, time, volume) in musicStarts)
        {
            if (volume <= 0f || time + musicFrom + musicLength > seconds)
            {
                output.WriteLine(Inv($"  music start frame {frame} t={time:0.0000}: {(volume <= 0f ? "silent (music off)" : "too close to the end of the capture")}, not checked"));
                continue;
            }
            // As much of the music as the capture can hold.
            music ??= Resample(sounds.music, rate, 0, signal.Length);
            items.Add(new Item(frame, time, GameSounds.MusicName, volume, music, musicFrom, musicLength));
        }
        if (musicStarts.Count == 0)
            failures.Add("the log shows no music start (was the game run with --log-sounds?)");

        // Each is looked for with the others already taken out of the capture (in the order asked, then twice more
        // with all the others out), so that a sound under another, a bell still ringing or the music does not hide it.
        // The same sound asked for twice sounds in the order asked: each is looked for after the one before it
        // and before the one after it (10 ms apart at least), so two look-alikes close together are not swapped.
        // Looked for within the tolerance of its request (and one device step more after it).
        double window = tolerance;
        var residual = (float[])signal.Clone();
        var found = new (double at, double match, double level)[items.Count];
        var placed = new bool[items.Count];
        for (int pass = 0; pass < 3; pass++)
            for (int k = 0; k < items.Count; k++)
            {
                var it = items[k];
                if (placed[k])
                    Subtract(residual, rate, it.clip, found[k].at, -found[k].level);
                double earliest = double.NegativeInfinity, latest = double.PositiveInfinity;
                for (int j = 0; j < items.Count; j++)
                    if (j != k && placed[j] && items[j].name == it.name && found[j].match >= FoundMatch)
                    {
                        if (items[j].time <= it.time && j < k)
                            earliest = Math.Max(earliest, found[j].at + 0.01 + it.from);
                        else if (items[j].time >= it.time && j > k)
                            latest = Math.Min(latest, found[j].at - 0.01 + it.from);
                    }
                var f = Locate(residual, rate, it.clip, it.from, it.length, it.time + it.from, window, window + DeviceStep, earliest, latest);
                found[k] = (f.at - it.from, f.match, f.level);
                placed[k] = true;
                Subtract(residual, rate, it.clip, found[k].at, f.level);
            }

        var good = Enumerable.Range(0, items.Count).Where(k => found[k].match >= FoundMatch).ToList();
        // What was not found near its request is looked for further off, to tell how far off it is.
        for (int k = 0; k < items.Count; k++)
        {
            if (found[k].match >= FoundMatch)
                continue;
            var it = items[k];
            Subtract(residual, rate, it.clip, found[k].at, -found[k].level);
            var f = Locate(residual, rate, it.clip, it.from, it.length, it.time + it.from, WideBefore, WideAfter);
            if (f.match > found[k].match)
                found[k] = (f.at - it.from, f.match, f.level);
            Subtract(residual, rate, it.clip, found[k].at, found[k].level);
        }
        double latency = Median(good.Select(k => found[k].at - items[k].time));
        // How loud a voice of gain 1 comes out (the device's panning of a mono voice), from the clean matches.
        double panGain = Median(good.Where(k => items[k].name != GameSounds.MusicName && found[k].match >= 0.9)
            .Select(k => found[k].level / items[k].gain));
        int musicHeard = 0, effectsFound = 0;
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            var (at, match, level) = found[k];
            double offset = at - it.time;
            bool isMusic = it.name == GameSounds.MusicName;
            double expected = isMusic ? it.gain : it.gain * panGain;
            // Found: a close match; or, for a quiet voice under louder ones, a fair match at the level it was played at.
            bool matched = match >= FoundMatch || match >= 0.3 && expected > 0 && Math.Abs(level / expected - 1) <= 0.25;
            bool onTime = Math.Abs(offset - latency) <= tolerance;
            string what = isMusic ? Inv($"  music start frame {it.frame,4} t={it.time:0.0000}") : Inv($"  frame {it.frame,4} t={it.time:0.0000} {it.name,-10} gain {it.gain:0.00}");
            output.WriteLine(what + ": " + (matched
                ? Inv($"found at {at:0.0000} s ({offset * 1000:+0.0;-0.0} ms, {(offset - latency) * 1000:+0.0;-0.0} ms from the latency), match {match:0.00}, level {level:0.00} of {expected:0.00}")
                : Inv($"NOT FOUND (best match {match:0.00}, level {level:0.00} of {expected:0.00})")));
            if (!matched)
                failures.Add(Inv($"{it.name} asked for at frame {it.frame} is not in the capture"));
            else if (!onTime)
                failures.Add(Inv($"{it.name} asked for at frame {it.frame} sounds {(offset - latency) * 1000:0.0} ms away from the others' latency"));
            else if (isMusic)
                musicHeard++;
            else
                effectsFound++;
        }
        var offsets = good.Select(k => (found[k].at - items[k].time - latency) * 1000).DefaultIfEmpty(0).ToList();
        output.WriteLine(Inv($"latency {latency * 1000:0.0} ms (median of {good.Count}); offsets from it {offsets.Min():+0.0;-0.0} .. {offsets.Max():+0.0;-0.0} ms; tolerance ±{tolerance * 1000:0.0} ms; a voice of gain 1 comes out at {panGain:0.00}"));
        if (latency is < -0.03 or > 0.2)
            failures.Add(Inv($"the sounds come {latency * 1000:0} ms after their requests"));
        if (musicStarts.Count > 0 && musicHeard == 0 && items.All(i => i.name != GameSounds.MusicName))
            failures.Add("no music start could be checked: the capture ends too soon after it");

        foreach (var f in failures)
            error.WriteLine("soundcheck: " + f);
        output.WriteLine(failures.Count == 0
            ? Inv($"soundcheck: {effectsFound} sound(s) found at their requests, music heard {musicHeard} time(s), peak {Db(peak):0.0} dBFS")
            : $"soundcheck: {failures.Count} problem(s)");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Something to look for: a clip, matched over <see cref="length"/> seconds from <see cref="from"/> seconds into it.</summary>
    private sealed record Item(int frame, double time, string name, float gain, float[] clip, double from, double length);

    /// <summary>The effects the log says were played (with their gains), and the music starts.</summary>
    public static (List<Request> played, List<(int frame, double time, float volume)> music) ReadLog(IReadOnlyList<string> lines)
    {
        var played = new List<Request>();
        var music = new List<(int, double, float)>();
        for (int i = 0; i < lines.Count; i++)
        {
            var m = RequestLine().Match(lines[i]);
            if (m.Success)
            {
                // The next line says whether it was played (and how loud), dropped, or skipped.
                if (i + 1 < lines.Count && PlayedLine().Match(lines[i + 1]) is { Success: true } p && p.Groups[1].Value == m.Groups[3].Value)
                {
                    float gain = float.Parse(p.Groups[2].Value, CultureInfo.InvariantCulture);
                    if (gain > 0f)
                        played.Add(new Request(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value, gain));
                }
                continue;
            }
            var s = MusicLine().Match(lines[i]);
            if (s.Success)
                music.Add((int.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture),
                    double.Parse(s.Groups[2].Value, CultureInfo.InvariantCulture),
                    float.Parse(s.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        return (played, music);
    }

    /// <summary>
    /// Where <paramref name="seconds"/> of <paramref name="clip"/> from <paramref name="from"/> seconds into it best
    /// match <paramref name="signal"/> near <paramref name="around"/> seconds (and within <paramref name="earliest"/> to
    /// <paramref name="latest"/>, when given), searched from <paramref name="before"/> seconds before to
    /// <paramref name="after"/> seconds after: the time that part's first sample lands, the normalised correlation there (1 = the same shape), and the level of the
    /// signal against the template's.
    /// </summary>
    public static (double at, double match, double level) Locate(float[] signal, int rate, float[] clip, double from, double seconds,
        double around, double before, double after, double earliest = double.NegativeInfinity, double latest = double.PositiveInfinity)
    {
        int skip = Math.Min((int)(from * rate), clip.Length);
        int n = Math.Min(clip.Length - skip, (int)(seconds * rate));
        int first = Math.Max(0, (int)(Math.Max(around - before, earliest) * rate));
        int last = Math.Min(signal.Length - n, (int)(Math.Min(around + after, latest) * rate));
        if (n <= 0 || last < first)
            return (around, 0, 0);
        // Correlation at every lag at once, through the Fourier transform of the stretch searched and of the template.
        int m = last - first + n;
        int size = 1;
        while (size < m)
            size <<= 1;
        var sr = new double[size];
        var si = new double[size];
        var tr = new double[size];
        var ti = new double[size];
        for (int i = 0; i < m; i++)
            sr[i] = signal[first + i];
        double tt = 0;
        for (int i = 0; i < n; i++)
        {
            tr[i] = clip[skip + i];
            tt += tr[i] * tr[i];
        }
        Fft(sr, si, false);
        Fft(tr, ti, false);
        for (int k = 0; k < size; k++)
        {
            // S times the conjugate of T.
            double re = sr[k] * tr[k] + si[k] * ti[k];
            double im = si[k] * tr[k] - sr[k] * ti[k];
            sr[k] = re;
            si[k] = im;
        }
        Fft(sr, si, true);
        // The signal's energy under the template at each lag, from running sums.
        var energy = new double[m + 1];
        for (int i = 0; i < m; i++)
            energy[i + 1] = energy[i] + signal[first + i] * (double)signal[first + i];
        int lags = last - first + 1;
        var r = new double[lags];
        double best = -1;
        for (int lag = 0; lag < lags; lag++)
        {
            double xx = energy[lag + n] - energy[lag];
            r[lag] = xx > 1e-12 && tt > 0 ? sr[lag] / size / Math.Sqrt(xx * tt) : 0;
            best = Math.Max(best, r[lag]);
        }
        int at = 0;
        for (int lag = 1; lag < lags; lag++)
            if (r[lag] > r[at])
                at = lag;
        int bestLag = first + at;
        best = r[at];
        double bestLevel = tt > 0 ? sr[at] / size / tt : 0;
        return (bestLag / (double)rate, Math.Max(0, best), bestLevel);
    }

    /// <summary>An in-place radix-2 Fourier transform (its length a power of two); <paramref name="inverse"/> leaves out the 1/N.</summary>
    private static void Fft(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = (inverse ? 2 : -2) * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }

    /// <summary>Seconds into a clip 5 ms before it first reaches a tenth of its peak.</summary>
    private static double Onset(float[] clip, int rate)
    {
        float peak = clip.Max(Math.Abs);
        int i = 0;
        while (i < clip.Length && Math.Abs(clip[i]) < 0.1f * peak)
            i++;
        return Math.Max(0, i / (double)rate - 0.005);
    }

    /// <summary>Takes <paramref name="level"/> times the clip out of the signal from <paramref name="at"/> seconds.</summary>
    private static void Subtract(float[] signal, int rate, float[] clip, double at, double level)
    {
        int start = (int)Math.Round(at * rate);
        for (int i = 0; i < clip.Length && start + i < signal.Length; i++)
            if (start + i >= 0)
                signal[start + i] -= (float)(level * clip[i]);
    }

    private const int SincHalf = 8, SincPhases = 256;
    private static readonly Lazy<float[]> sincTable = new(() =>
    {
        // The windowed sinc at SincPhases fractions of a sample, 2 x SincHalf taps each.
        var t = new float[(SincPhases + 1) * 2 * SincHalf];
        for (int p = 0; p <= SincPhases; p++)
            for (int j = 0; j < 2 * SincHalf; j++)
            {
                double d = p / (double)SincPhases + SincHalf - 1 - j;
                t[p * 2 * SincHalf + j] = (float)(Sinc(d) * Sinc(d / SincHalf));
            }
        return t;
    });

    /// <summary>
    /// One channel of a clip at another rate, at most <paramref name="maxFrames"/> of it, through a windowed sinc
    /// (close to what the device's own resampler does). Only upward (the game's 44.1 kHz to a 48 kHz device) is
    /// exact; a lower rate aliases a little, which the match tolerates.
    /// </summary>
    private static float[] Resample(SoundClip clip, int rate, int channel, int maxFrames)
    {
        int c = clip.channels, frames = clip.samples.Length / c;
        int n = (int)Math.Min(maxFrames, (long)frames * rate / clip.sampleRate);
        double step = clip.sampleRate / (double)rate;
        var table = sincTable.Value;
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = i * step;
            int k0 = (int)Math.Floor(x);
            int phase = (int)Math.Round((x - k0) * SincPhases);
            int row = phase * 2 * SincHalf;
            double sum = 0;
            for (int j = 0; j < 2 * SincHalf; j++)
            {
                int k = k0 - SincHalf + 1 + j;
                if (k >= 0 && k < frames)
                    sum += clip.samples[k * c + channel] * table[row + j];
            }
            result[i] = (float)(sum / 32768.0);
        }
        return result;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-9 ? 1.0 : Math.Abs(x) >= SincHalf ? 0.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0)
            return 0;
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }

    private static double Db(float x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
