using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Startup;

/// <summary>What a run of the game starts with: the level list, the level to open and the device variant.</summary>
public sealed class GameSetup
{
    /// <summary>The flat level list, played one after another only when a level is named at start (for authors).</summary>
    public IReadOnlyList<LevelStructure> levels { get; init; } = [];
    /// <summary>The world maps; the game starts on them unless a level is named.</summary>
    public IReadOnlyList<MapStructure> maps { get; init; } = [];

    /// <summary>The game is played through the world maps: there are maps and no start level was named.</summary>
    public bool useMap => maps.Count > 0 && startLevel == null;
    /// <summary>Name of the level to open first; null or unknown opens the first level.</summary>
    public string? startLevel { get; init; }
    public DeviceProfile profile { get; init; } = DeviceProfile.desktop;
    /// <summary>Colours to build with; null uses the built-in scheme.</summary>
    public ColorScheme? colorScheme { get; init; }
    /// <summary>The light and the dark scheme the dark-mode switch fades between; null: the start level's pair.</summary>
    public ColorScheme? lightColorScheme { get; init; }
    public ColorScheme? darkColorScheme { get; init; }
    /// <summary>The schemes the scheme cycling (the C key) walks through, in this order.</summary>
    public IReadOnlyList<ColorScheme> colorSchemes { get; init; } = [];
    /// <summary>A line shown along the bottom of the view for the whole run (saving is off), or null.</summary>
    public string? notice { get; init; }
    /// <summary>Log every sound request with its frame.</summary>
    public bool logSounds { get; init; }
    /// <summary>The cloud folder (--cloud-dir) that keeps the saved game between machines; null: no cloud.</summary>
    public string? cloudDirectory { get; init; }

    /// <summary>The address the menu's support button opens (configuration); only an absolute http or https address is opened.</summary>
    public string? supportUrl { get; init; }

    /// <summary>The environment variable that configures the support page's address.</summary>
    public const string SupportUrlVariable = "VORSET_SUPPORT_URL";

    /// <summary>The support page's address as configured, or null when none is.</summary>
    public static string? ConfiguredSupportUrl() => Environment.GetEnvironmentVariable(SupportUrlVariable) is { Length: > 0 } url ? url : null;

    /// <summary>Index of <see cref="startLevel"/> in <see cref="levels"/>; 0 when absent or unknown.</summary>
    public int StartIndex()
    {
        if (startLevel == null)
            return 0;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i]?.name == startLevel)
                return i;
        return 0;
    }

    /// <summary>True when a start level was asked for but is not in the list.</summary>
    public bool StartLevelMissing => startLevel != null && levels.All(l => l?.name != startLevel);
}
