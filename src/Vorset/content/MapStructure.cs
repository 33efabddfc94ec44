
namespace Vorset.Content;

/// <summary>
/// One world map: a sparse matrix of level cells and exit cells. Its index in the map list is its map index
/// everywhere (saves keys too). Authored in content/maps/; levels and colour schemes are named there.
/// </summary>
public sealed class MapStructure
{
    /// <summary>Asset name: the file name without extension; names exit objects ("Exit_" + name).</summary>
    public string name { get; set; } = "";
    /// <summary>Columns (x) and rows (y) of the map matrix.</summary>
    public Vector2Int matrixSize { get; set; }
    /// <summary>1-based matrix position of the level that is open when nothing on the map is completed.</summary>
    public Vector2Int startIndex { get; set; }
    /// <summary>The map's levels; the array index is the level's saves index.</summary>
    public MapItemPrefs[] cells { get; set; } = [];
    /// <summary>The map's exits; the array index is the exit's index in the exit flag string.</summary>
    public MapExitPrefs[] exits { get; set; } = [];
    /// <summary>Levels after whose first completion an interstitial is due.</summary>
    public MapAdPrefs[] ads { get; set; } = [];
    public ColorScheme? lightModeColors { get; set; }
    public ColorScheme? darkModeColors { get; set; }
    /// <summary>Name of the template the inter-map bridge animation clones after this map is entered through an exit.</summary>
    public string? bridgeAnimation { get; set; }
    /// <summary>How the bridge into this map is drawn (defaults when absent).</summary>
    public MapBridgePrefs bridge { get; set; } = new();
    public string description { get; set; } = "";
    /// <summary>
    /// The crossroad map only: the maps to finish (every exit opened) before its bonus exit opens, and for each the
    /// crossroad exit that leads to it, by equal list index. Empty on every other map.
    /// </summary>
    public int[] mapsToOpenBonus { get; set; } = [];
    /// <inheritdoc cref="mapsToOpenBonus"/>
    public int[] exitsToOpenBonus { get; set; } = [];

    /// <summary>Linear matrix index of a 1-based position: (y − 1) × columns + (x − 1).</summary>
    public int LinearIndex(Vector2Int position) => (position.y - 1) * matrixSize.x + (position.x - 1);

    /// <summary>True when the 1-based position lies inside the matrix.</summary>
    public bool Contains(Vector2Int position) =>
        position.x >= 1 && position.y >= 1 && position.x <= matrixSize.x && position.y <= matrixSize.y;
}
