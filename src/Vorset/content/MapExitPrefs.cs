using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>One exit cell of a map: it leads to a level and an arrival exit on another map.</summary>
public sealed class MapExitPrefs
{
    [JsonConstructor]
    public MapExitPrefs()
    {
    }

    public MapExitPrefs(Vector2Int position, int destinationMapIndex, int destinationLevelIndex, int destinationExitIndex,
        MapStructure? desination, int completedAmount, int iconOrientation)
    {
        this.position = position;
        this.destinationMapIndex = destinationMapIndex;
        this.destinationLevelIndex = destinationLevelIndex;
        this.destinationExitIndex = destinationExitIndex;
        this.desination = desination;
        this.completedAmount = completedAmount;
        this.iconOrientation = iconOrientation;
    }

    /// <summary>1-based matrix position of the exit cell.</summary>
    public Vector2Int position { get; set; }
    public int destinationMapIndex { get; set; }
    /// <summary>Level index on the destination map that becomes current on arrival.</summary>
    public int destinationLevelIndex { get; set; }
    /// <summary>Exit of the destination map through which the player arrives.</summary>
    public int destinationExitIndex { get; set; }
    /// <summary>The destination map record, filled by the loader from <see cref="destinationMapIndex"/>; null while that map is not shipped.</summary>
    public MapStructure? desination { get; set; }
    /// <summary>Non-zero: the exit takes part in the automatic transition after a completed level; 0 for entrances.</summary>
    public int completedAmount { get; set; }
    /// <summary>Direction of the exit's arrow icon as a <see cref="Rules.Side"/> value, 0..3.</summary>
    public int iconOrientation { get; set; }
}
