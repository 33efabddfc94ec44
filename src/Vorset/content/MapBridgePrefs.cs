namespace Vorset.Content;

/// <summary>
/// How the bridge into a map is drawn when the player arrives through an exit: a chain of cells that passes
/// through the view in the direction of travel, joined by a line. One builder draws every bridge from these
/// values.
/// </summary>
public sealed class MapBridgePrefs
{
    /// <summary>Duration of the bridge in seconds.</summary>
    public float length { get; set; } = 1.6f;
    /// <summary>Cells of the chain between the two exits.</summary>
    public int cells { get; set; } = 3;
    /// <summary>Sideways swing of the chain, in cell sizes (0: straight).</summary>
    public float wave { get; set; }
    /// <summary>Distance between two cells of the chain, in cell sizes.</summary>
    public float spacing { get; set; } = 1.5f;
    /// <summary>Half turns of the swing along the chain.</summary>
    public int turns { get; set; } = 1;

    /// <summary>Limits the validator holds the values to.</summary>
    public const float maxLength = 10f, maxWave = 2f, minSpacing = 1f, maxSpacing = 4f;
    public const int maxCells = 12, maxTurns = 6;
}
