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
    public string name => "soundcheck";
    public string summary => "find each logged sound in a capture of the session: soundcheck CAPTURE.wav LOG [--tolerance S]";

    /// <summary>How well a clip must match the capture to count as found (normalised correlation).</summary>
    public const double FoundMatch = 0.6;
    /// <summary>Seconds of each effect matched: its onset.</summary>
    private const double MatchSeconds = 0.1;
    /// <summary>
    /// Where a sound is looked for, from its request's time: a little before (the capture's clock may run a little
    /// ahead of the game's), and up to 120 ms after (the device mixes in steps of some milliseconds).
    /// </summary>
    private const double SearchBefore = 0.05, SearchAfter = 0.12;

    [GeneratedRegex(@"sound request: frame (\d+) t=([0-9.]+) sound=(\S*) haptic=(\S*) volume=(\S+)")]
    private static partial Regex RequestLine();
    [GeneratedRegex(@"sound played: (\S+) gain=([0-9.]+)")]
    private static partial Regex PlayedLine();
    [GeneratedRegex(@"music start: frame (\d+) t=([0-9.]+) volume=([0-9.]+)")]
    private static partial Regex MusicLine();

    public sealed record Request(int frame, double time, string sound, float gain);
    public sealed record Found(Request request, double at, double match, double level);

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
        var sounds = GameSounds.Synthesize();
        var mono = Mono(capture);
        float peak = capture.Max(c => c.Length == 0 ? 0f : c.Max(Math.Abs));
        double seconds = mono.Length / (double)rate;
        output.WriteLine(Inv($"capture: {seconds:0.00} s at {rate} Hz, {capture.Length} channel(s), peak {peak:0.0000} ({Db(peak):0.0} dBFS)"));
        var failures = new List<string>();
        if (peak >= 1f)
            failures.Add(Inv($"the capture reaches full scale ({peak:0.0000}): it clips"));

        // Each sound is looked for with the others already taken out of the capture (in the order asked, then once
        // more with all the others out), so that a sound under another, or a bell still ringing, does not hide it.
        var checkable = new List<(Request request, float[] clip)>();
        foreach (var r in played)
        {
            if (r.time + MatchSeconds > seconds)
                output.WriteLine(Inv($"  frame {r.frame,4} t={r.time:0.0000} {r.sound}: past the end of the capture, not checked"));
            else
                checkable.Add((r, Resample(sounds.effects[r.sound], rate, 0)));
        }
        var residual = (float[])mono.Clone();
        var found = new Found[checkable.Count];
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < checkable.Count; k++)
            {
                var (r, clip) = checkable[k];
                if (pass > 0)
                    Subtract(residual, rate, clip, found[k].at, -found[k].level);
                var f = Locate(residual, rate, clip, MatchSeconds, r.time);
                found[k] = new Found(r, f.at, f.match, f.level);
                Subtract(residual, rate, clip, f.at, f.level);
            }
        double latency = Median(found.Where(f => f.match >= FoundMatch).Select(f => f.at - f.request.time));
        foreach (var f in found)
        {
            double offset = f.at - f.request.time;
            bool ok = f.match >= FoundMatch && Math.Abs(offset - latency) <= tolerance;
            output.WriteLine(Inv($"  frame {f.request.frame,4} t={f.request.time:0.0000} {f.request.sound,-10} gain {f.request.gain:0.00}: ")
                + (f.match >= FoundMatch
                    ? Inv($"found at {f.at:0.0000} s ({offset * 1000:+0.0;-0.0} ms, {(offset - latency) * 1000:+0.0;-0.0} ms from the latency), match {f.match:0.00}, level {f.level:0.00}")
                    : Inv($"NOT FOUND (best match {f.match:0.00})")));
            if (!ok)
                failures.Add(f.match < FoundMatch
                    ? Inv($"{f.request.sound} asked for at frame {f.request.frame} is not in the capture")
                    : Inv($"{f.request.sound} asked for at frame {f.request.frame} sounds {(offset - latency) * 1000:0.0} ms away from the others' latency"));
        }
        if (found.Length > 0)
        {
            var offsets = found.Where(f => f.match >= FoundMatch).Select(f => (f.at - f.request.time - latency) * 1000).ToList();
            output.WriteLine(Inv($"latency {latency * 1000:0.0} ms (median of {offsets.Count}); offsets from it {offsets.DefaultIfEmpty(0).Min():+0.0;-0.0} .. {offsets.DefaultIfEmpty(0).Max():+0.0;-0.0} ms; tolerance ±{tolerance * 1000:0.0} ms"));
            if (latency is < -0.03 or > 0.2)
                failures.Add(Inv($"the sounds come {latency * 1000:0} ms after their requests"));
        }

        int musicHeard = 0;
        foreach (var (frame, time, volume) in musicStarts)
        {
            // A stretch well into the music, where the pad has swelled in: two seconds from its second second.
            double from = 1.0, length = 2.0;
            if (volume <= 0f || time + from + length > seconds)
            {
                output.WriteLine(Inv($"  music start frame {frame} t={time:0.0000}: {(volume <= 0f ? "silent (music off)" : "too close to the end of the capture")}, not checked"));
                continue;
            }
            var left = Resample(sounds.music, rate, 0);
            var segment = left.AsSpan((int)(from * rate), (int)(length * rate)).ToArray();
            var f = Locate(capture[0], rate, segment, length, time + from);
            double offset = f.at - time - from;
            output.WriteLine(Inv($"  music start frame {frame} t={time:0.0000}: found at {offset * 1000:+0.0;-0.0} ms, match {f.match:0.00}, level {f.level:0.00}"));
            if (f.match < FoundMatch || Math.Abs(offset - latency) > tolerance)
                failures.Add(Inv($"the music started at frame {frame} is not heard where it should be"));
            else
                musicHeard++;
        }
        if (musicStarts.Count == 0)
            failures.Add("the log shows no music start (was the game run with --log-sounds?)");

        foreach (var f in failures)
            error.WriteLine("soundcheck: " + f);
        output.WriteLine(failures.Count == 0
            ? Inv($"soundcheck: {found.Length} sound(s) found at their requests, music heard {musicHeard} time(s), peak {Db(peak):0.0} dBFS")
            : $"soundcheck: {failures.Count} problem(s)");
        return failures.Count == 0 ? 0 : 1;
    }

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
    /// Where <paramref name="template"/> best matches <paramref name="signal"/> near <paramref name="around"/> seconds:
    /// the time its first sample lands, the normalised correlation there (1 = the same shape), and the level of the
    /// signal against the template's.
    /// </summary>
    public static (double at, double match, double level) Locate(float[] signal, int rate, float[] template, double seconds, double around)
    {
        int n = Math.Min(template.Length, (int)(seconds * rate));
        double tt = 0;
        for (int i = 0; i < n; i++)
            tt += template[i] * (double)template[i];
        int from = Math.Max(0, (int)((around - SearchBefore) * rate));
        int to = Math.Min(signal.Length - n, (int)((around + SearchAfter) * rate));
        double best = -1, bestLevel = 0;
        int bestLag = from;
        for (int lag = from; lag <= to; lag++)
        {
            double xt = 0, xx = 0;
            for (int i = 0; i < n; i++)
            {
                double x = signal[lag + i];
                xt += x * template[i];
                xx += x * x;
            }
            double r = xx > 0 && tt > 0 ? xt / Math.Sqrt(xx * tt) : 0;
            if (r > best)
            {
                best = r;
                bestLag = lag;
                bestLevel = tt > 0 ? xt / tt : 0;
            }
        }
        return (bestLag / (double)rate, Math.Max(0, best), bestLevel);
    }

    /// <summary>Takes <paramref name="level"/> times the clip out of the signal from <paramref name="at"/> seconds.</summary>
    private static void Subtract(float[] signal, int rate, float[] clip, double at, double level)
    {
        int start = (int)Math.Round(at * rate);
        for (int i = 0; i < clip.Length && start + i < signal.Length; i++)
            if (start + i >= 0)
                signal[start + i] -= (float)(level * clip[i]);
    }

    /// <summary>The sum of the channels.</summary>
    private static float[] Mono(float[][] channels)
    {
        int n = channels.Length == 0 ? 0 : channels.Min(c => c.Length);
        var m = new float[n];
        foreach (var c in channels)
            for (int i = 0; i < n; i++)
                m[i] += c[i];
        return m;
    }

    /// <summary>One channel of a clip at another rate (linear interpolation).</summary>
    private static float[] Resample(SoundClip clip, int rate, int channel)
    {
        int c = clip.channels, frames = clip.samples.Length / c;
        int n = (int)((long)frames * rate / clip.sampleRate);
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = i * (double)clip.sampleRate / rate;
            int k = (int)x;
            double f = x - k;
            double a = clip.samples[Math.Min(frames - 1, k) * c + channel], b = clip.samples[Math.Min(frames - 1, k + 1) * c + channel];
            result[i] = (float)((a + (b - a) * f) / 32768.0);
        }
        return result;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }

    private static double Db(float x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
