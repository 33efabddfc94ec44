using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>One level on a map at a 1-based matrix position (column x, row y).</summary>
public sealed class MapItemPrefs
{
    [JsonConstructor]
    public MapItemPrefs()
    {
    }

    public MapItemPrefs(Vector2Int position, LevelStructure level)
    {
        this.position = position;
        this.level = level;
    }

    public Vector2Int position { get; set; }
    /// <summary>The level; a file names it and the loader puts the loaded level in its place.</summary>
    public LevelStructure? level { get; set; }
}
