namespace Vorset.Content;

/// <summary>
/// One cell of a map's anim structure: a level or exit cell with its distance from the start cell and the side
/// by which it hangs on a nearer cell. Derived from the map record when the map is built; never authored.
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

    /// <summary>1-based matrix position (column x, row y).</summary>
    public Vector2Int position { get; set; }
    /// <summary>Level index, or exit index for an exit cell.</summary>
    public int index { get; set; }
    public int distance { get; set; }
    /// <summary>A side (0 left, 1 top, 2 right, 3 bottom): the neighbour this cell hangs on.</summary>
    public int side { get; set; }
    /// <summary>The four neighbours in side order, as indices into the same structure; −1 for none.</summary>
    public int[] neighbors { get; set; } = [-1, -1, -1, -1];
    public bool exitCell { get; set; }
}
