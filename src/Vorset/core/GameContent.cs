namespace Vorset.Core;

/// <summary>
/// Everything authored that the game reads at start: the levels in their stable order and the colour schemes
/// by name. Built by <see cref="ContentLoader"/>; read-only afterwards.
/// </summary>
public sealed class GameContent
{
    /// <summary>Process exit code of the game when its content has a fault.</summary>
    public const int ContentErrorExitCode = 2;

    private readonly Dictionary<string, LevelStructure> levelsByName;

    public GameContent(string directory, IReadOnlyList<LevelStructure> levels, IReadOnlyDictionary<string, ColorScheme> colorSchemes)
    {
        this.directory = directory;
        this.levels = levels;
        this.colorSchemes = colorSchemes;
        levelsByName = new Dictionary<string, LevelStructure>(StringComparer.Ordinal);
        foreach (var level in levels)
            levelsByName.TryAdd(level.name, level);
    }

    /// <summary>The content folder it was read from.</summary>
    public string directory { get; }

    /// <summary>Levels in the order of levels/order.json, or by file name when there is no such list.</summary>
    public IReadOnlyList<LevelStructure> levels { get; }

    public IReadOnlyDictionary<string, ColorScheme> colorSchemes { get; }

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
