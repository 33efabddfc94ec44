/*
 * Runs the sounds and soundcheck commands in process and checks their exit codes, text and files.
 * The first tests export the synthesized clips as WAV files and read them back. The soundcheck
 * tests build their own evidence: Session mixes the same clips into a float capture and writes a
 * matching log, then the command compares the two. OnTime is the good schedule, and With changes
 * one entry of it to make a fault. Exit code 0 means all was well, 1 that the check found
 * something wrong, and 2 that the arguments were refused.
 */
using System.Buffers.Binary;
using System.Text;
using Vorset.Levels.Commands;
using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Tests.Tools;

public sealed class SoundToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder, made in the
    /// constructor and removed with its contents in Dispose. Session can therefore use fixed file
    /// names.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vorset-sound-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Static and lazy, so the clips are synthesized once, on first use, and shared by the tests
    /// that need them. They are only read here.
    /// </summary>
    private static readonly Lazy<SoundSet> sounds = new(GameSounds.Synthesize);

    public SoundToolsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Sounds_writes_every_effect_and_the_music_as_wav_files_that_read_back_the_same()
    {
        var output = new StringWriter();
        Assert.Equal(0, new SoundsCommand().Run([dir], output, TextWriter.Null));
        // Both lists are sorted because the order of directory entries is not guaranteed.
        // Comparing whole lists makes an extra file fail as well as a missing one.
        var names = GameSounds.EffectNames.Append(GameSounds.MusicName).Order().ToArray();
        Assert.Equal(names, Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToArray());
        foreach (var name in new[] { "CellButton", GameSounds.MusicName })
        {
            var clip = name == GameSounds.MusicName ? sounds.Value.music : sounds.Value.effects[name];
            var (channels, rate) = WavFile.Read(Path.Combine(dir, name + ".wav"));
            Assert.Equal(clip.sampleRate, rate);
            Assert.Equal(clip.channels, channels.Length);
            // Samples are interleaved, so in a stereo clip index 997 is channel 1, frame 498. The
            // step is odd, which makes the probe alternate between the two channels, and large
            // enough to keep the loop short. Dividing by 32768 turns a 16-bit sample into the
            // float scale the reader returns.
            for (int i = 0; i < clip.samples.Length; i += 997)
                Assert.Equal(clip.samples[i] / 32768f, channels[i % clip.channels][i / clip.channels]);
        }
    }

    [Fact]
    public void Sounds_needs_its_folder()
    {
        var error = new StringWriter();
        Assert.Equal(2, new SoundsCommand().Run([], TextWriter.Null, error));
        Assert.Contains("OUTDIR", error.ToString());
    }

    // ---- soundcheck on captures made here -----------------------------------------------------------

    private const int Rate = 48000;

    /// <summary>
    /// A capture as OpenAL's wave writer makes it (32-bit float stereo, extensible header) holding the given sounds
    /// at the given times and levels, and the log of the session that asked for them.
    /// </summary>
    private (string wav, string log) Session((string sound, double asked, double heard, float gain)[] plays,
        double musicAsked, double musicHeard, double seconds = 6, float extra = 0f)
    {
        int n = (int)(seconds * Rate);
        var left = new float[n];
        var right = new float[n];
        // Adds to what the channels already hold, so overlapping sounds sum as in a real mix. A
        // part of the clip that would fall past the end of the capture is dropped.
        void Put(SoundClip clip, double at, float gain)
        {
            int c = clip.channels, frames = clip.samples.Length / c;
            for (int i = 0; i < n; i++)
            {
                // The position in the clip, in clip frames, at output frame i. For a 24000 Hz clip
                // heard at 0.5 s, output frame 24001 gives x = 0.5, halfway between clip frames 0
                // and 1. The range test below leaves out the last frame because the interpolation
                // also reads frame k + 1.
                double x = (i / (double)Rate - at) * clip.sampleRate;
                if (x < 0 || x >= frames - 1)
                    continue;
                int k = (int)x;
                double f = x - k;
                for (int ch = 0; ch < 2; ch++)
                {
                    // A mono clip has only source channel 0, so this sends it to both sides.
                    int src = Math.Min(ch, c - 1);
                    double s = clip.samples[k * c + src] + (clip.samples[(k + 1) * c + src] - clip.samples[k * c + src]) * f;
                    (ch == 0 ? left : right)[i] += (float)(gain * s / 32768.0);
                }
            }
        }
        var log = new List<string> { "Info: Vorset starting" };
        if (musicAsked >= 0)
        {
            Put(sounds.Value.music, musicHeard, 0.6f);
            log.Add($"2026-01-01 00:00:00.000 Info: music start: frame 40 t={musicAsked:0.0000} volume=0.6");
        }
        int frame = 60;
        foreach (var (sound, asked, heard, gain) in plays)
        {
            // A negative heard time leaves the sound out of the capture while its two log lines
            // are still written. That is how a missing sound is made.
            if (heard >= 0)
                Put(sounds.Value.effects[sound], heard, gain * 0.6f);
            log.Add($"2026-01-01 00:00:00.000 Info: sound request: frame {frame} t={asked:0.0000} sound={sound} haptic=none volume=1");
            log.Add($"2026-01-01 00:00:00.000 Info: sound played: {sound} gain={gain:0.000}");
            frame += 20;
        }
        // Overwrites one left sample in the middle of the capture. A value beyond 1, such as 1.5,
        // is out of full scale and gives the clipping case.
        if (extra != 0f)
            left[n / 2] = extra;

        // The header takes 68 bytes: 12 for RIFF and WAVE, 8 + 40 for the format chunk and 8 for
        // the data chunk's head. Each frame then takes 8 bytes, two 4-byte floats, so the left
        // sample of frame i is at 68 + 8i and the right at 72 + 8i.
        var bytes = new byte[68 + n * 8];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 40);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 0xFFFE);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        BinaryPrimitives.WriteInt16LittleEndian(s[36..], 22);
        BinaryPrimitives.WriteInt16LittleEndian(s[38..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], 3);
        BinaryPrimitives.WriteUInt16LittleEndian(s[44..], 3); // the sub-format: IEEE float
        Encoding.ASCII.GetBytes("data", s[60..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[64..], n * 8);
        for (int i = 0; i < n; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[(68 + 8 * i)..], left[i]);
            BinaryPrimitives.WriteSingleLittleEndian(s[(72 + 8 * i)..], right[i]);
        }
        string wav = Path.Combine(dir, "capture.wav"), logPath = Path.Combine(dir, "vorset.log");
        File.WriteAllBytes(wav, bytes);
        File.WriteAllLines(logPath, log);
        return (wav, logPath);
    }

    /// <summary>
    /// Sound, time asked, time heard and gain. The delays are 0 or 10 ms, and some sounds start
    /// close together, such as LowClick at 1.00 and MoveRow at 1.02, so the check has to tell
    /// overlapping clips apart.
    /// </summary>
    private static readonly (string, double, double, float)[] OnTime =
    [
        ("CellButton", 0.50, 0.51, 1f),
        ("LowClick", 1.00, 1.00, 1f),
        ("MoveRow", 1.01, 1.02, 0.9f),
        ("Goal", 1.60, 1.60, 0.45f),
        ("CellButton", 1.65, 1.66, 0.5f),
        ("Teleport", 2.30, 2.31, 1f),
        ("OpenLock", 2.90, 2.90, 1f),
        ("Stop", 3.40, 3.41, 1f),
    ];

    /// <summary>
    /// Copies OnTime with only the heard time of one entry changed. The log keeps the old request
    /// time, so capture and log disagree at that entry alone.
    /// </summary>
    private static (string sound, double asked, double heard, float gain)[] With(int index, double heard) =>
        OnTime.Select((p, i) => i == index ? (p.Item1, p.Item2, heard, p.Item4) : p).ToArray();

    [Fact]
    public void Soundcheck_finds_every_sound_at_its_moment_and_the_music()
    {
        var (wav, log) = Session(OnTime, 0.3, 0.31);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(new SoundCheckCommand(sounds.Value).Run([wav, log], output, error) == 0, output + "\n" + error);
        Assert.Contains("8 sound(s) found at their requests, music heard 1 time(s)", output.ToString());
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "late", "sounds" },
        { "missing", "is not in the capture" },
        { "clipped", "clips" },
        { "no music", "no music start" },
        { "music late", "Music asked for at frame 40" },
    };

    /// <summary>
    /// Each fault changes one thing in a session that otherwise passes, so the message must come
    /// from that fault. The last switch arm serves "music late", where the music sounds 150 ms
    /// after its request; frame 40 in the expected text is the one Session logs for the music.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Soundcheck_names_what_went_wrong(string fault, string said)
    {
        var (wav, log) = fault switch
        {
            "late" => Session(With(5, 2.40), 0.3, 0.31),          // the teleport 100 ms after the rest's latency
            "missing" => Session(With(3, -1), 0.3, 0.31),         // the goal never sounded
            "clipped" => Session(OnTime, 0.3, 0.31, extra: 1.5f),
            "no music" => Session(OnTime, -1, -1),
            _ => Session(OnTime, 0.3, 0.45),
        };
        var error = new StringWriter();
        Assert.Equal(1, new SoundCheckCommand(sounds.Value).Run([wav, log], TextWriter.Null, error));
        Assert.Contains(said, error.ToString());
    }
}
