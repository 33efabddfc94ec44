using Vorset.Content;

namespace Vorset.Levels;

/// <summary>Where the level commands find their content: a folder or file given on the command line, else the repository's content/.</summary>
public static class ContentSource
{
    /// <summary>Loads <paramref name="path"/> (a content folder or one file), or the default content folder when null.
    /// Null with <paramref name="failure"/> set when there is nothing to load.</summary>
    public static ContentLoadResult? Load(string? path, out string? failure)
    {
        failure = null;
        path ??= ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _);
        if (path is null)
        {
            failure = "no content folder found; give its path";
            return null;
        }
        if (File.Exists(path))
            return ContentLoader.LoadFile(path);
        if (Directory.Exists(path))
            return ContentLoader.Load(path);
        failure = $"{path}: no such file or folder";
        return null;
    }

    /// <summary>
    /// The whole world to play (<see cref="Load"/>, loaded without faults and with maps); null, with the reason written
    /// to <paramref name="error"/>, otherwise.
    /// </summary>
    public static GameContent? LoadWorld(string? path, TextWriter error)
    {
        var loaded = Load(path, out string? failure);
        if (loaded == null || !loaded.ok || loaded.content.maps.Count == 0)
        {
            error.WriteLine(failure ?? "the content has no maps");
            return null;
        }
        return loaded.content;
    }

    /// <summary>A level by file path (see <see cref="LevelPlayer.LoadLevel"/>), or by name among the levels of the default content folder.</summary>
    public static LevelStructure? FindLevel(string target, out string? failure)
    {
        if (File.Exists(target))
            return LevelPlayer.LoadLevel(target, out failure);
        var content = Load(null, out failure);
        if (content is null)
            return null;
        string wanted = target.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? target[..^5] : target;
        var found = content.content.FindLevel(wanted);
        if (found is null)
            failure = $"level \"{target}\" not found (neither a file nor a level of {content.content.directory})";
        return found;
    }

    /// <summary>Every level with where it stands: map name and index on it, or no map for the flat list.</summary>
    public static IEnumerable<(string map, int index, LevelStructure level)> Placed(GameContent content)
    {
        var onMaps = new HashSet<LevelStructure>(ReferenceEqualityComparer.Instance);
        foreach (var map in content.maps)
            for (int i = 0; i < map.cells.Length; i++)
                if (map.cells[i]?.level is { } level)
                {
                    onMaps.Add(level);
                    yield return (map.name, i, level);
                }
        int k = 0;
        foreach (var level in content.allLevels)
            if (!onMaps.Contains(level))
                yield return ("", k++, level);
    }
}
