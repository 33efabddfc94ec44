namespace Vorset.Map;

/// <summary>
/// What the start box needs of the world map: how many maps and levels there are, and the two writes of
/// progress it offers. The map implements it.
/// </summary>
public interface IStartBoxMaps
{
    int mapCount { get; }

    /// <summary>Number of levels on map <paramref name="mapIndex"/>, 0 for an index out of range.</summary>
    int LevelCount(int mapIndex);

    /// <summary>
    /// Writes the given values, −1 leaving a value alone: the current map and level, and (both given) the
    /// level flags of map <paramref name="mapToSetIndex"/>: '1' for its first <paramref name="comletedLevels"/>
    /// levels, '0' for the rest.
    /// </summary>
    void SetMapSaves(int currentMapIndex, int mapCurrentLevel, int mapToSetIndex, int comletedLevels, bool saveToCloud);

    /// <summary>Deletes the current map and level and every map's level and exit flags.</summary>
    void DeleteMapSaves();
}
