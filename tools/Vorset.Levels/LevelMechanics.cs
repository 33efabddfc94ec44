/*
 * Derives short descriptions of a level from its data alone, without playing or solving it. Of
 * gathers cell types and lines across all grids and tests them for each mechanic, while GridSize
 * formats the dimensions.
 */
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Levels;

/// <summary>The mechanics a level uses, by short name, for the stats table and the generator.</summary>
public static class LevelMechanics
{
    public static List<string> Of(LevelStructure level)
    {
        var grids = level.Grids;
        var types = grids.SelectMany(g => g.cellAction).ToHashSet();
        var lines = grids.SelectMany(g => g.lines).Where(l => l is not null).ToList();
        var found = new List<string>();
        // Names land in the order of the calls below, so the result is ordered the same way for
        // every level.
        void Add(bool used, string name)
        {
            if (used)
                found.Add(name);
        }
        Add(types.Contains(CellType.rotate), "rotate");
        Add(types.Contains(CellType.doubleRotate), "double");
        Add(types.Contains(CellType.tripleRotate), "triple");
        Add(types.Any(MoveRules.IsRowMove), "rows");
        Add(types.Contains(CellType.empty), "holes");
        // A marker on either a line or a goal counts; null goals are passed over here, null lines
        // were filtered out above.
        Add(lines.Any(l => l.lineMarker > 0) || grids.SelectMany(g => g.goals).Any(g => g?.lineMarker > 0), "markers");
        Add(lines.Any(l => l.heavy), "heavy");
        Add(grids.Any(g => g.portals is { Length: > 0 }), "portals");
        Add(grids.Any(g => g.locks is { Length: > 0 }), "locks");
        Add(grids.Any(g => g.linkedCellsGroups is { Length: > 0 }), "links");
        Add(grids.Any(g => g.cellsRotation is { Length: > 0 }), "buttons");
        Add(grids.Count > 1, "stacked");
        return found;
    }

    /// <summary>"3x2" for a grid of 3 columns and 2 rows.</summary>
    public static string GridSize(LevelStructure level)
    {
        // Only the first grid is measured: 6 cells at width 3 give "3x2", and a stack of two such
        // grids "3x2x2". A width below 1 is taken as 1, which avoids dividing by zero.
        var g = level.Grids[0];
        int x = Math.Max(1, g.cellMatrixXSize);
        return $"{x}x{g.cellAction.Length / x}" + (level.Grids.Count > 1 ? $"x{level.Grids.Count}" : "");
    }
}
