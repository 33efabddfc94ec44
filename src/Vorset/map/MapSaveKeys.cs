namespace Vorset.Map;

/// <summary>
/// Every key the game keeps in the settings store, with the kind of value it holds. Progress of map n lives
/// in three flag strings: <see cref="Levels"/> ('1' completed), <see cref="Exits"/> ('1' the exit was open when
/// last saved) and <see cref="SolutionKeys"/> (one digit 0..3 per level).
/// </summary>
public static class MapSaveKeys
{
    /// <summary>int: the current map index.</summary>
    public const string currentMapIndex = "currentMapIndex";
    /// <summary>int: the current level (its index in the current map's cells).</summary>
    public const string mapCurrentLevel = "mapCurrentLevel";
    /// <summary>int: 1 when the map view was showing, 0 when a level was.</summary>
    public const string onMap = "onMap";
    /// <summary>int: 1 every map and level is open.</summary>
    public const string unlockMode = "unlockMode";
    /// <summary>int: 1 the dark colour scheme.</summary>
    public const string darkMode = "DarkMode";
    /// <summary>int: 1 cloud mode (the default when missing).</summary>
    public const string iCloud = "iCloud";
    /// <summary>int: 1 music on (written as 1 at first start).</summary>
    public const string musicOn = "musicOn";
    /// <summary>int: 1 sound on (written as 1 at first start).</summary>
    public const string soundOn = "SoundOn";
    /// <summary>int: 1 the larger scale.</summary>
    public const string scaled = "scaled";
    /// <summary>int: 1 the play view is moved to the bottom.</summary>
    public const string movedBottom = "movedBottom";
    /// <summary>int: number of store-review requests made.</summary>
    public const string requestedReviews = "requestedReviews";
    /// <summary>int: the controller's level index of the level last loaded (never read).</summary>
    public const string currentLevel = "CurrentLevel";
    /// <summary>string: time stamp of the cloud saved game last read or written.</summary>
    public const string cloudSavesTimeStamp = "cloudSavesTimeStamp";
    /// <summary>Never read or written; only deleted by the start box's delete action.</summary>
    public const string firstMapFork = "firstMapFork";

    /// <summary>string: the level flags of map <paramref name="map"/>.</summary>
    public static string Levels(int map) => "map_" + map + "_levels";

    /// <summary>string: the exit flags of map <paramref name="map"/>.</summary>
    public static string Exits(int map) => "map_" + map + "_exits";

    /// <summary>string: the solution-key digits of map <paramref name="map"/>.</summary>
    public static string SolutionKeys(int map) => "map_" + map + "_sKeys";
}
