
namespace Vorset.Content;

/// <summary>
/// Everything authored that the game reads at start: the flat level list in its stable order, the world maps in
/// map index order with the levels they place, and the colour schemes by name. Built by <see cref="ContentLoader"/>;
/// read-only afterwards.
/// </summary>
public sealed class GameContent
{
    /// <summary>Process exit code of the game when its content has a fault.</summary>
    public const int ContentErrorExitCode = 2;

    private readonly Dictionary<string, LevelStructure> levelsByName;

    public GameContent(string directory, IReadOnlyList<LevelStructure> levels, IReadOnlyDictionary<string, ColorScheme> colorSchemes,
        IReadOnlyList<MapStructure>? maps = null, IReadOnlyList<LevelStructure>? mapLevels = null,
        IReadOnlyDictionary<LevelStructure, string>? levelFiles = null)
    {
        this.levelFiles = levelFiles ?? new Dictionary<LevelStructure, string>();
        this.directory = directory;
        this.levels = levels;
        this.colorSchemes = colorSchemes;
        this.maps = maps ?? [];
        this.mapLevels = mapLevels ?? [];
        levelsByName = new Dictionary<string, LevelStructure>(StringComparer.Ordinal);
        foreach (var level in levels)
            levelsByName.TryAdd(level.name, level);
        foreach (var level in this.mapLevels)
            levelsByName.TryAdd(level.name, level);
        allLevels = [.. levels, .. this.mapLevels.Where(l => !levels.Contains(l))];
    }

    /// <summary>The content folder it was read from.</summary>
    public string directory { get; }

    /// <summary>Levels in the order of levels/order.json, or by file name when there is no such list.</summary>
    public IReadOnlyList<LevelStructure> levels { get; }

    public IReadOnlyDictionary<string, ColorScheme> colorSchemes { get; }

    /// <summary>The world maps; the list index is the map index.</summary>
    public IReadOnlyList<MapStructure> maps { get; }

    /// <summary>Levels kept in the sub-folders of levels/ (the maps' levels), by folder and file name.</summary>
    public IReadOnlyList<LevelStructure> mapLevels { get; }

    /// <summary>Every level: the flat list first, then the maps' levels.</summary>
    public IReadOnlyList<LevelStructure> allLevels { get; }

    /// <summary>The file each level was read from, relative to <see cref="directory"/> ("levels/rotation/quarter.json").</summary>
    public IReadOnlyDictionary<LevelStructure, string> levelFiles { get; }

    public string FileOf(LevelStructure level) => levelFiles.GetValueOrDefault(level) ?? $"levels/{level.name}.json";

    public MapStructure? FindMap(string name) => maps.FirstOrDefault(m => m.name == name);

    public LevelStructure? FindLevel(string name) => levelsByName.GetValueOrDefault(name);

    public ColorScheme? FindColorScheme(string name) => colorSchemes.GetValueOrDefault(name);

    /// <summary>
    /// Loads <paramref name="directory"/>. With any fault it returns null and gives the first fault as the one
    /// line the game prints before leaving with <see cref="ContentErrorExitCode"/>:
    /// "content error: &lt;file&gt;: &lt;field&gt;: &lt;fault&gt;". Prints and writes nothing itself.
    /// </summary>
    public static GameContent? LoadOrFail(string directory, out string? failure)
    {
        var result = ContentLoader.Load(directory);
        failure = result.FailureLine;
        return result.ok ? result.content : null;
    }

    /// <summary>The line printed for a content fault.</summary>
    public static string FailureLineOf(ContentError error) => $"content error: {error}";
}
