/*
 * Turns the argument list of a run into one CommandLine object, and refuses the whole list at the
 * first thing it can't accept. TryParse walks the arguments once: switches without a value are
 * handled on the spot, while the rest are checked by IsValued, paired with a value and handed to
 * Apply, which validates and stores it. Rules that involve two options wait until the walk has
 * ended, so the order in which options are typed doesn't matter to them. The properties have
 * private setters and keep their defaults for options not given. The Effective properties work out
 * a folder when they are read, not while parsing.
 */
using System.Globalization;
using Vorset.Platform;

namespace Vorset.Startup;

/// <summary>
/// The options of the desktop game. <see cref="TryParse"/> reads them (invariant culture; "--name value"
/// or "--name=value"); a bad command line yields one line saying what is wrong.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// The defaults and ranges in this text are typed by hand. When changing the initial value of
    /// every, the limits on --dt or the list of options, change them here too.
    /// </summary>
    public const string Usage =
        """
        Usage: Vorset [options]

          --help               show this text and exit
          --data-dir DIR       where settings, logs and screenshots are kept
                               (default: the user's local data folder + /Vorset)
          --content DIR        folder of the authored content (default: content/ next to the game)
          --level NAME         open this level at start
          --skip-title         start on the map (or the level) without the title screen
          --scene NAME         run another scene instead of the game (e.g. "basic", "shapes", "map")
          --frames N           quit after N frames
          --screenshot FILE    write the last frame as a PNG file before quitting
          --dt SECONDS         advance every frame by exactly this time (0 < SECONDS <= 1)
          --profile KIND       lay out for "desktop" (default), "phone" or "tv"
          --dark, --light      start with the dark or the light colour scheme
          --fullscreen         start in full screen (F11 or Alt+Enter toggle it)
          --window WxH         size of the window in pixels (default 1280x720)
          --script STEPS       play these steps one after another, e.g. "3,u,20" or "3_u_20"
                               (cell taps 0..20 as the play tool takes them, u = undo,
                               d = switch dark mode, c = next colour scheme; or an intent
                               such as confirm, left, restart; a pad button pad:a, pad:rb;
                               the stick stick:up; a key key:z, key:ctrl+z; a click on a
                               button click:background, click:music), then quit
                               ("rest" as the last step: stay, do not quit)
          --record DIR         with --script: save frames of every move as PNG files in DIR
          --every N            with --record: keep every N-th frame of a move (default 3)
          --log-sounds         write every sound request, with its frame, to the log
          --cloud-dir DIR      keep the saved game also in DIR, a folder a sync client keeps
                               in step between machines (default: no cloud copy)
          --marks              print "mark ..." lines on standard output: the first frame shown,
                               the first frame with the scene in it, then every frame shown
                               (read by the level tool's "bench --startup")
          --check-regions      after each frame drawn in regions over the kept picture, draw
                               it whole and compare; log every difference, and exit with 1
                               if there was one
        """;

    /// <summary>
    /// Setting this doesn't end parsing: "--help --bogus" still fails with the error for --bogus.
    /// </summary>
    public bool help { get; private set; }
    /// <summary>
    /// Null when the option is absent. Read EffectiveDataDirectory to get a folder in either case.
    /// </summary>
    public string? dataDirectory { get; private set; }
    public string? contentDirectory { get; private set; }
    /// <summary>
    /// Stored as typed; parsing doesn't check that such a level exists.
    /// </summary>
    public string? level { get; private set; }
    /// <summary>Start without the title screen (--skip-title).</summary>
    public bool skipTitle { get; private set; }
    public string? scene { get; private set; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? frames { get; private set; }
    /// <summary>
    /// Accepted by the parser without --frames or --script.
    /// </summary>
    public string? screenshot { get; private set; }
    /// <summary>Fixed frame time in seconds; null runs at 60 frames per second of real time.</summary>
    public float? dt { get; private set; }
    /// <summary>
    /// Parsing sets this from an exact, lower-case name; see Apply.
    /// </summary>
    public DeviceProfile profile { get; private set; } = DeviceProfile.desktop;
    /// <summary>True: dark scheme, false: light, null: as the settings say.</summary>
    public bool? dark { get; private set; }
    public bool fullScreen { get; private set; }
    /// <summary>Window size in pixels (--window), or null for the default.</summary>
    public (int width, int height)? window { get; private set; }
    /// <summary>Moves to play one after another ("3,u"), or null.</summary>
    public string? script { get; private set; }
    /// <summary>Folder for the frames of the scripted moves, or null.</summary>
    public string? record { get; private set; }
    /// <summary>
    /// Stays above 0, since Apply refuses 0. The parser accepts --every without --record.
    /// </summary>
    public int every { get; private set; } = 3;
    /// <summary>Log every sound request with its frame (--log-sounds).</summary>
    public bool logSounds { get; private set; }
    /// <summary>Print the frame marks the start-up bench reads (--marks).</summary>
    public bool marks { get; private set; }
    /// <summary>Compare every frame drawn in regions with the same frame drawn whole (--check-regions).</summary>
    public bool checkRegions { get; private set; }
    /// <summary>The cloud folder (--cloud-dir), or null.</summary>
    public string? cloudDirectory { get; private set; }

    /// <summary>The data folder in effect: the option, or the platform's folder of the game (see <see cref="DataFolder"/>).</summary>
    public string EffectiveDataDirectory => dataDirectory ?? DefaultDataDirectory();

    /// <summary>The content folder in effect: the option, or "content" next to the executable.</summary>
    public string EffectiveContentDirectory => contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The platform's data folder of the game, the same one <see cref="DataFolder.Resolve"/> uses.</summary>
    public static string DefaultDataDirectory() =>
        DataFolder.DefaultPath(DataFolder.CurrentOS(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Reads the arguments; on failure <paramref name="error"/> is one line for the player.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string error)
    {
        // Assigned before any check, so a failed parse still hands back an object, holding
        // whatever was stored before the bad argument. Callers must go by the return value.
        result = new CommandLine();
        error = "";
        // Two flags rather than writing dark directly: a single value would keep just the later
        // option and hide the conflict tested after the loop.
        bool sawDark = false, sawLight = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Refuses plain words, single-dash options, an empty argument and a bare "--". Values
            // given as a separate argument don't reach this test, because the loop has already
            // stepped over them.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument \"{arg}\" (options start with --; see --help)";
                return false;
            }
            string name = arg;
            string? inlineValue = null;
            // Splits at the first '=', so the value may contain more of them: "--content=a=b"
            // gives the name "--content" and the value "a=b".
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Options that stand alone. A new one needs both a case label and its own branch
            // below, or it would fall into the last else and switch on full screen. It must stay
            // out of IsValued.
            switch (name)
            {
                case "--help":
                case "--dark":
                case "--light":
                case "--fullscreen":
                case "--log-sounds":
                case "--skip-title":
                case "--marks":
                case "--check-regions":
                    // Tests for null, not for empty, so "--dark=" is refused as well.
                    if (inlineValue != null)
                    {
                        error = $"{name} takes no value";
                        return false;
                    }
                    if (name == "--help") result.help = true;
                    else if (name == "--dark") sawDark = true;
                    else if (name == "--light") sawLight = true;
                    else if (name == "--log-sounds") result.logSounds = true;
                    else if (name == "--skip-title") result.skipTitle = true;
                    else if (name == "--marks") result.marks = true;
                    else if (name == "--check-regions") result.checkRegions = true;
                    else result.fullScreen = true;
                    // Continues the for loop, not the switch, and so skips the value handling
                    // below.
                    continue;
            }

            // Comes before a value is looked for, so a mistyped name is reported as unknown rather
            // than as lacking a value.
            if (!IsValued(name))
            {
                error = $"unknown option {name} (see --help)";
                return false;
            }
            string? value = inlineValue;
            if (value == null)
            {
                // An argument starting with "--" is taken as the next option, so "--level --dark"
                // fails here. A value that really begins that way has to be written inline, as in
                // "--level=--dark".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }
                // Moves the loop index onto the value, so that the next round starts after it.
                value = args[++i];
            }
            // Catches both "--level=" and an empty string passed as a separate argument.
            if (value.Length == 0)
            {
                error = $"{name} needs a value";
                return false;
            }
            // Apply overwrites error on each call and leaves it empty on success. An option given
            // twice keeps its last value.
            if (!Apply(result, name, value, out error))
                return false;
        }
        if (sawDark && sawLight)
        {
            error = "--dark and --light cannot be used together";
            return false;
        }
        // Three outcomes: true for --dark, false for --light, and null when neither was given,
        // which leaves the choice to the settings.
        result.dark = sawDark ? true : sawLight ? false : null;
        // Checked after the loop so that --record may come before --script.
        if (result.record != null && result.script == null)
        {
            error = "--record needs --script";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Must name the same options as the cases in Apply. One missing here is rejected as unknown
    /// before Apply sees it.
    /// </summary>
    private static bool IsValued(string name) => name is "--data-dir" or "--content" or "--level" or "--frames"
        or "--screenshot" or "--dt" or "--scene" or "--profile" or "--script" or "--record" or "--every" or "--window" or "--cloud-dir";

    /// <summary>
    /// Validates one value and stores it in r. On failure the property concerned is left as it was
    /// and error describes the problem.
    /// </summary>
    private static bool Apply(CommandLine r, string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--data-dir": r.dataDirectory = value; return true;
            case "--cloud-dir":
                // A value of spaces passes the empty test in TryParse, so it is caught here. The
                // value itself is stored untrimmed.
                if (value.Trim().Length == 0)
                {
                    error = "--cloud-dir needs a folder";
                    return false;
                }
                r.cloudDirectory = value;
                return true;
            case "--content": r.contentDirectory = value; return true;
            case "--level": r.level = value; return true;
            case "--scene": r.scene = value; return true;
            case "--screenshot": r.screenshot = value; return true;
            case "--record": r.record = value; return true;
            case "--script":
                // A null result means that each step was accepted; otherwise the offending step is
                // quoted in the message. What is stored is the text, not the parsed steps.
                if (ScriptedSteps.FirstInvalidToken(value) is { } bad)
                {
                    error = $"--script takes cell taps 0..20, u, d, c, intents (confirm, left...), pad:, stick: and key: steps separated by commas (or _), not \"{bad}\"";
                    return false;
                }
                r.script = value;
                return true;
            case "--window":
                if (!TryParseSize(value, out int ww, out int wh))
                {
                    error = $"--window needs a size like 1280x720 (16 to 8192 pixels a side), not \"{value}\"";
                    return false;
                }
                r.window = (ww, wh);
                return true;
            case "--every":
                // NumberStyles.None admits digits alone, so "-3", "+3" and " 3" fail to parse, as
                // does a number too large for an int. The comparison then rules out 0.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every <= 0)
                {
                    error = $"--every needs a whole number above 0, not \"{value}\"";
                    return false;
                }
                r.every = every;
                return true;
            case "--frames":
                // Same rule as --every: digits alone, and at least 1.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                {
                    error = $"--frames needs a whole number above 0, not \"{value}\"";
                    return false;
                }
                r.frames = n;
                return true;
            case "--dt":
                // No sign or surrounding space is allowed, but an exponent is: "1e-2" gives 0.01.
                // The IsFinite test is needed for NaN, which would slip through both comparisons
                // because each is false for it.
                if (!float.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float dt)
                    || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
                {
                    error = $"--dt needs a number of seconds above 0 and at most 1, not \"{value}\"";
                    return false;
                }
                r.dt = dt;
                return true;
            case "--profile":
                // Exact match on lower-case names, so "TV" is refused.
                switch (value)
                {
                    case "desktop": r.profile = DeviceProfile.desktop; return true;
                    case "phone": r.profile = DeviceProfile.phone; return true;
                    case "tv": r.profile = DeviceProfile.tv; return true;
                }
                error = $"--profile must be phone, tv or desktop, not \"{value}\"";
                return false;
        }
        // Reached when IsValued lets a name through that has no case above.
        error = $"unknown option {name} (see --help)";
        return false;
    }

    /// <summary>"WxH" with both sides whole numbers from 16 to 8192.</summary>
    private static bool TryParseSize(string value, out int width, out int height)
    {
        // Both outputs need a value up front, because the && chain below may stop before either
        // parse runs.
        width = height = 0;
        // For "1280x720" x is 4, giving "1280" and "720". Without an 'x' it is -1, and for "x720"
        // it is 0; both fail the x > 0 test. A capital 'X' isn't recognised, and "1280x720x2"
        // fails because "720x2" is no number.
        int x = value.IndexOf('x');
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }
}
