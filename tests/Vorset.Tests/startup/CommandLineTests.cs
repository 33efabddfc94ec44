/*
 * Pins down how the command line is read: which arguments are accepted, what values they produce
 * and which message a bad one gives. Two tables drive CommandLine.TryParse, one pairing good
 * arguments with a check on the parsed result, the other pairing bad arguments with the expected
 * error text. A last test looks at the data folder used when none is named. Parsing keeps no state
 * between calls, so the rows are independent of each other.
 */
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Tests.Startup;

public class CommandLineTests
{
    /// <summary>
    /// A row checks only the fields it is about, and the rows with no arguments hold the defaults.
    /// A value may follow its option as the next argument or after an equals sign. Absent options
    /// stay null where absence matters, as with frames, dt and dark: null for dark means that
    /// neither --dark nor --light was given. The --every option is 3 unless set.
    /// </summary>
    public static TheoryData<string[], Func<CommandLine, bool>> GoodLines => new()
    {
        { [], c => !c.help && c.frames == null && c.dt == null && c.dark == null && c.profile == DeviceProfile.desktop && !c.fullScreen },
        { ["--help"], c => c.help },
        { ["--data-dir", "/tmp/v d"], c => c.dataDirectory == "/tmp/v d" && c.EffectiveDataDirectory == "/tmp/v d" },
        { ["--cloud-dir", "/mnt/sync/v"], c => c.cloudDirectory == "/mnt/sync/v" },
        { ["--frames", "1"], c => c.cloudDirectory == null },
        { ["--content=/c"], c => c.contentDirectory == "/c" },
        { ["--level", "map1-3"], c => c.level == "map1-3" },
        { ["--scene", "shapes"], c => c.scene == "shapes" },
        { ["--frames", "120", "--screenshot", "out.png"], c => c.frames == 120 && c.screenshot == "out.png" },
        { ["--dt", "0.016666"], c => c.dt is > 0.01666f and < 0.01667f },
        { ["--dt=1e-2"], c => c.dt == 0.01f },
        { ["--dt", "1"], c => c.dt == 1f },
        { ["--profile", "phone"], c => c.profile == DeviceProfile.phone },
        { ["--profile=tv"], c => c.profile == DeviceProfile.tv },
        { ["--dark"], c => c.dark == true },
        { ["--light"], c => c.dark == false },
        { ["--fullscreen", "--frames", "1"], c => c.fullScreen && c.frames == 1 },
        { ["--script", "3, u,20", "--record", "frames"], c => c.script == "3, u,20" && c.record == "frames" && c.every == 3 },
        { ["--script=u", "--every", "1"], c => c.script == "u" && c.record == null && c.every == 1 },
        { ["--script", "d,0,u,c"], c => c.script == "d,0,u,c" },
        { ["--script", "3_u_20,pad:a"], c => c.script == "3_u_20,pad:a" }, // the play command's separator as well
        { ["--script", "pad:right,pad:a,darkmode,stick:up,key:ctrl+z,key:f11"], c => c.script == "pad:right,pad:a,darkmode,stick:up,key:ctrl+z,key:f11" },
        { ["--window", "3840x2160"], c => c.window == (3840, 2160) },
        { [], c => c.window == null && !c.logSounds && !c.skipTitle && !c.marks },
        { ["--marks", "--level", "anchor"], c => c.marks && c.level == "anchor" },
        { ["--script", "0,0,rest"], c => c.script == "0,0,rest" },
        { ["--skip-title", "--frames", "5"], c => c.skipTitle && c.frames == 5 },
        { ["--log-sounds", "--frames", "5"], c => c.logSounds && c.frames == 5 },
        // A later value wins.
        { ["--level", "a", "--level", "b"], c => c.level == "b" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Accepts(string[] args, Func<CommandLine, bool> check)
    {
        // The parser's message is passed on to the assertion, so a row that fails says why it was
        // refused.
        Assert.True(CommandLine.TryParse(args, out var c, out var error), error);
        // Success leaves an empty error, not null.
        Assert.Equal("", error);
        Assert.True(check(c));
    }

    /// <summary>
    /// The rows sit on the edges of the rules. A following argument that begins with two dashes is
    /// not taken as a value, so "--frames --dark" lacks one, whereas "-5" is read as a value and
    /// refused for its range. 99999999999 is too large for a 32-bit integer and gets the same
    /// message as 0. For --dt, 1 is accepted while 0, 2 and NaN are not, and "0,5" fails because
    /// the decimal sign is a point whatever the locale. Names are case-sensitive: "Phone" and
    /// "Confirm" are refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "level1" }, "unexpected argument \"level1\"")]
    [InlineData(new[] { "-h" }, "unexpected argument \"-h\"")]
    [InlineData(new[] { "--" }, "unexpected argument \"--\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--cloud-dir", " " }, "--cloud-dir needs a folder")]
    [InlineData(new[] { "--cloud-dir" }, "--cloud-dir needs a value")]
    [InlineData(new[] { "--frames", "--dark" }, "--frames needs a value")]
    [InlineData(new[] { "--level=" }, "--level needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number above 0")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number above 0")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a whole number above 0")]
    [InlineData(new[] { "--dt", "0" }, "--dt needs a number of seconds")]
    [InlineData(new[] { "--dt", "2" }, "--dt needs a number of seconds")]
    [InlineData(new[] { "--dt", "NaN" }, "--dt needs a number of seconds")]
    [InlineData(new[] { "--dt", "0,5" }, "--dt needs a number of seconds")]
    [InlineData(new[] { "--dt", "abc" }, "--dt needs a number of seconds")]
    [InlineData(new[] { "--profile", "watch" }, "--profile must be phone, tv or desktop")]
    [InlineData(new[] { "--profile", "Phone" }, "--profile must be phone, tv or desktop")]
    [InlineData(new[] { "--dark", "--light" }, "--dark and --light cannot be used together")]
    [InlineData(new[] { "--dark=yes" }, "--dark takes no value")]
    [InlineData(new[] { "--marks=1" }, "--marks takes no value")]
    [InlineData(new[] { "--script", "3,x" }, "--script takes cell taps 0..20, u, d, c, intents (confirm, left...), pad:, stick: and key: steps separated by commas (or _), not \"x\"")]
    [InlineData(new[] { "--window", "1280" }, "--window needs a size like 1280x720")]
    [InlineData(new[] { "--window", "0x720" }, "--window needs a size like 1280x720")]
    [InlineData(new[] { "--window", "1280x-1" }, "--window needs a size like 1280x720")]
    [InlineData(new[] { "--window", "9000x720" }, "--window needs a size like 1280x720")]
    [InlineData(new[] { "--script", "21" }, "--script takes cell taps 0..20")]
    [InlineData(new[] { "--script", "pad:z" }, "not \"pad:z\"")]
    [InlineData(new[] { "--script", "stick:north" }, "not \"stick:north\"")]
    [InlineData(new[] { "--script", "key:hyper+z" }, "not \"key:hyper+z\"")]
    [InlineData(new[] { "--script", "key:none" }, "not \"key:none\"")]
    [InlineData(new[] { "--script", "Confirm" }, "not \"Confirm\"")]
    [InlineData(new[] { "--script", "none" }, "not \"none\"")]
    [InlineData(new[] { "--record", "out" }, "--record needs --script")]
    [InlineData(new[] { "--script", "0", "--every", "0" }, "--every needs a whole number above 0")]
    public void RejectsWithOneLine(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        // Some rows give only a fragment of the message, such as the rejected step, so this looks
        // for the text inside it.
        Assert.Contains(expected, error);
        // A caller can print the error as a single line only if it holds no line break itself.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void DefaultDataDirectoryEndsInGameFolder()
    {
        // The parent folder depends on the machine and user, so only the last folder name and the
        // absolute path are checked.
        Assert.True(CommandLine.TryParse([], out var c, out _));
        Assert.Equal("Vorset", Path.GetFileName(c.EffectiveDataDirectory));
        Assert.True(Path.IsPathRooted(c.EffectiveDataDirectory));
    }
}
