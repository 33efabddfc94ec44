using Vorset.Content;

namespace Vorset.Map;

/// <summary>
/// The map's anim structure: one record per level, then one per built exit (at slot number of levels + exit
/// index), with the distance the map animation gives each from its start record. The distance comes from a
/// depth-first walk, not from shortest paths: from the current record every neighbour that is neither visited
/// nor given a distance yet gets the current distance + 1; then, in side order, each neighbour not yet visited
/// is visited and walked from. A record the walk never reaches keeps distance 0.
/// </summary>
public sealed class MapAnimStructure
{
    private MapAnimStructure(AnimStructureSortingCell[] records, bool[] visited, bool[] hasDistance)
    {
        this.records = records;
        cellDistanceCalculated = hasDistance;
        calcNeighborsCheked = visited;
    }

    /// <summary>The records in level-then-exit order, with neighbours, distances and sides.</summary>
    public AnimStructureSortingCell[] records { get; }

    /// <summary>Per record: it was given a distance by the walk.</summary>
    public bool[] cellDistanceCalculated { get; }

    /// <summary>Per record: the walk has visited it.</summary>
    public bool[] calcNeighborsCheked { get; }

    /// <summary>Record index of level <paramref name="level"/> or of exit <paramref name="exit"/> (give one, −1 for the other).</summary>
    public static int RecordOf(MapStructure map, int level, int exit) => level >= 0 ? level : map.cells.Length + exit;

    /// <summary>
    /// Builds the records of <paramref name="map"/> with its first <paramref name="builtExits"/> exits and walks the
    /// distances from record <paramref name="startRecord"/> (a level index, or number of levels + exit index).
    /// A start outside the records walks nothing.
    /// </summary>
    public static MapAnimStructure Build(MapStructure map, int builtExits, int startRecord)
    {
        int levels = map.cells.Length;
        int exits = Math.Clamp(builtExits, 0, map.exits.Length);
        var records = new AnimStructureSortingCell[levels + exits];
        for (int i = 0; i < levels; i++)
            records[i] = new AnimStructureSortingCell(map.cells[i].position, i, 0, 0, [-1, -1, -1, -1], false);
        for (int k = 0; k < exits; k++)
            records[levels + k] = new AnimStructureSortingCell(map.exits[k].position, k, 0, 0, [-1, -1, -1, -1], true);

        foreach (var r in records)
            for (int s = 0; s < 4; s++)
            {
                var n = MapGrid.Neighbor(r.position, s);
                r.neighbors[s] = map.Contains(n) ? IndexAt(records, n) : -1;
            }

        var visited = new bool[records.Length];
        var hasDistance = new bool[records.Length];
        var built = new MapAnimStructure(records, visited, hasDistance);
        if (startRecord >= 0 && startRecord < records.Length)
        {
            visited[startRecord] = true;
            built.CalcNeighborsDistanceRecursion(records[startRecord]);
        }

        foreach (var r in records)
        {
            r.side = 0;
            for (int s = 0; s < 4; s++)
                if (r.neighbors[s] >= 0 && records[r.neighbors[s]].distance < r.distance)
                {
                    r.side = s;
                    break;
                }
        }
        return built;
    }

    /// <summary>The distance walk from one record (depth first).</summary>
    public void CalcNeighborsDistanceRecursion(AnimStructureSortingCell cell)
    {
        foreach (int n in cell.neighbors)
            if (n >= 0 && !calcNeighborsCheked[n] && !cellDistanceCalculated[n])
            {
                records[n].distance = cell.distance + 1;
                cellDistanceCalculated[n] = true;
            }
        foreach (int n in cell.neighbors)
            if (n >= 0 && !calcNeighborsCheked[n])
            {
                calcNeighborsCheked[n] = true;
                CalcNeighborsDistanceRecursion(records[n]);
            }
    }

    /// <summary>Anim-structure indices of the four neighbours of a position, −1 outside the matrix or where no record lies.</summary>
    public static int[] GetNeighborsIndexInAnimStructureCells(AnimStructureSortingCell[] records, Vector2Int position, Vector2Int matrixSize)
    {
        var result = new[] { -1, -1, -1, -1 };
        for (int s = 0; s < 4; s++)
        {
            var n = MapGrid.Neighbor(position, s);
            if (n.x >= 1 && n.y >= 1 && n.x <= matrixSize.x && n.y <= matrixSize.y)
                result[s] = IndexAt(records, n);
        }
        return result;
    }

    private static int IndexAt(AnimStructureSortingCell[] records, Vector2Int p)
    {
        for (int i = 0; i < records.Length; i++)
            if (records[i].position == p)
                return i;
        return -1;
    }

    /// <summary>All records by distance 0, 1, 2, … up to the largest, record order within one distance.</summary>
    public AnimStructureSortingCell[] Sorted()
    {
        int max = 0;
        foreach (var r in records)
            max = Math.Max(max, r.distance);
        var sorted = new List<AnimStructureSortingCell>(records.Length);
        for (int d = 0; d <= max; d++)
            foreach (var r in records)
                if (r.distance == d)
                    sorted.Add(r);
        return sorted.ToArray();
    }

    /// <summary>
    /// The array the map animates from: a copy of <see cref="records"/> whose front is overwritten with the sorted
    /// records that are open (all of them with <paramref name="showClosed"/>); the entries behind them stay as
    /// they were. Readers use only the first (open count) entries, or all with <paramref name="showClosed"/>.
    /// </summary>
    public AnimStructureSortingCell[] Front(AnimStructureSortingCell[] sorted, Func<AnimStructureSortingCell, bool> isOpen, bool showClosed)
    {
        var cells = (AnimStructureSortingCell[])records.Clone();
        int k = 0;
        foreach (var r in sorted)
            if (showClosed || isOpen(r))
                cells[k++] = r;
        return cells;
    }
}
