namespace Vorset.Content;

/// <summary>
/// One entry of a map's anim structure: a level or exit cell with its distance from the cell the map
/// animation starts at, the side towards a nearer neighbour, and its four neighbours (indices into the anim
/// structure by <see cref="Rules.Side"/>, −1 for none).
/// </summary>
public sealed class AnimStructureSortingCell
{
    public AnimStructureSortingCell() { }

    public AnimStructureSortingCell(Vector2Int position, int index, int distance, int side, int[] neighbors, bool exitCell)
    {
        this.position = position;
        this.index = index;
        this.distance = distance;
        this.side = side;
        this.neighbors = neighbors;
        this.exitCell = exitCell;
    }

    /// <summary>1-based matrix position.</summary>
    public Vector2Int position;
    /// <summary>Level index, or exit index when <see cref="exitCell"/>.</summary>
    public int index;
    public int distance;
    /// <summary>The first side (left, top, right, bottom) whose neighbour is nearer the start; 0 when none is.</summary>
    public int side;
    public int[] neighbors = [-1, -1, -1, -1];
    public bool exitCell;

    public override string ToString() => $"{(exitCell ? "exit" : "level")} {index} at {position} d{distance} s{side}";
}
