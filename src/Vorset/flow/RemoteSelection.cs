using System.Numerics;
using Vorset.Grid;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>
/// Where the remote-control selection moves: straight along a row or column to the next actionable cell
/// (neither <c>noAction</c> nor <c>empty</c>), to a rotation button at the edge or on the way, or, at the rim,
/// to the nearest actionable cell or button beyond. Positions are 1-based (column, row); a button sits at
/// its <c>gridPos</c>, between cells.
/// </summary>
public static class RemoteSelection
{
    private static bool Actionable(CellBehaviour? c) => c != null && PuzzleRules.IsSelectable(c.actionType);

    private static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>Primary coordinate along a direction (x for left and right, y for up and down) and its sign.</summary>
    private static (float along, int sign) Along(Vector2 p, int direction) => direction switch
    {
        0 => (p.X, -1),
        1 => (p.Y, -1),
        2 => (p.X, 1),
        _ => (p.Y, 1),
    };

    /// <summary>
    /// Where the selection goes from <paramref name="selectedCellIndex"/> (or, with no cell selected, from
    /// rotation button <paramref name="selectedRotButtonIndex"/>) one step in <paramref name="direction"/>
    /// (0 left, 1 up, 2 right, 3 down): the cell or the button to select, -1 for the other; (-1, -1) keeps
    /// the selection.
    /// </summary>
    public static (int cell, int button) Next(GridBehaviour grid, int selectedCellIndex, int selectedRotButtonIndex, int direction)
    {
        if (direction is < 0 or > 3)
            return (-1, -1);
        int columns = Math.Max(1, grid.cellMatrixXSize), rows = Math.Max(1, grid.cellMatrix.Length / columns);
        var buttons = grid.cellsRotationButtonsScripts;
        int dx = direction == 0 ? -1 : direction == 2 ? 1 : 0, dy = direction == 1 ? -1 : direction == 3 ? 1 : 0;
        CellBehaviour? CellAt(int c, int r) => c >= 1 && c <= columns && r >= 1 && r <= rows ? grid.cellMatrix[(r - 1) * columns + c - 1] : null;

        if (selectedCellIndex >= 0 && selectedCellIndex < grid.cellMatrix.Length && selectedRotButtonIndex == -1)
        {
            int c = selectedCellIndex % columns + 1, r = selectedCellIndex / columns + 1;
            var here = new Vector2(c, r);
            // Edge buttons.
            if (buttons.Length > 0)
            {
                var best = buttons[0].gridPos;
                int chosen = -1;
                for (int b = 0; b < buttons.Length; b++)
                {
                    var bp = buttons[b].gridPos;
                    bool qualifies = direction switch
                    {
                        0 => c > 1 && bp.X == c - 0.5f,
                        1 => r > 1 && bp.Y == r - 0.5f,
                        2 => c < columns && bp.X == c + 0.5f,
                        _ => r < rows && bp.Y == r + 0.5f,
                    };
                    if (qualifies && Distance(here, best) >= Distance(here, bp))
                    {
                        chosen = b;
                        best = bp;
                    }
                }
                if (chosen >= 0)
                    return (-1, chosen);
            }
            // Straight line.
            int nc = c, nr = r;
            if (CellAt(nc + dx, nr + dy) != null)
            {
                nc += dx;
                nr += dy;
                while (!Actionable(CellAt(nc, nr)) && CellAt(nc + dx, nr + dy) != null)
                {
                    nc += dx;
                    nr += dy;
                }
            }
            if (Actionable(CellAt(nc, nr)))
            {
                for (int b = 0; b < buttons.Length; b++)
                {
                    var bp = buttons[b].gridPos;
                    bool onWay = direction switch
                    {
                        0 => (bp.Y == nr - 0.5f || bp.Y == nr || bp.Y == nr + 0.5f) && bp.X < c && c - bp.X < c - nc,
                        1 => (bp.X == nc - 0.5f || bp.X == nc || bp.X == nc + 0.5f) && bp.Y < r && r - bp.Y < r - nr,
                        2 => (bp.Y == nr - 0.5f || bp.Y == nr || bp.Y == nr + 0.5f) && bp.X > c && bp.X - c < nc - c,
                        _ => (bp.X == nc - 0.5f || bp.X == nc || bp.X == nc + 0.5f) && bp.Y > r && bp.Y - r < nr - r,
                    };
                    if (onWay)
                        return (-1, b);
                }
                return ((nr - 1) * columns + nc - 1, -1);
            }
            // Fallback at the rim: the nearest actionable cell or button beyond.
            int bestCell = -1;
            float bestCellDistance = float.MaxValue;
            ScanBeyond(grid, columns, rows, direction, direction is 0 or 2 ? c + dx : r + dy, (index, pos) =>
            {
                float d = Distance(here, pos);
                if (d < bestCellDistance)
                {
                    bestCell = index;
                    bestCellDistance = d;
                }
            });
            int bestButton = -1;
            float bestButtonDistance = float.MaxValue;
            for (int b = 0; b < buttons.Length; b++)
            {
                var (along, sign) = Along(buttons[b].gridPos, direction);
                float from = direction is 0 or 2 ? c : r;
                if ((along - from) * sign <= 0)
                    continue;
                float d = Distance(here, buttons[b].gridPos);
                if (d <= bestButtonDistance)
                {
                    bestButton = b;
                    bestButtonDistance = d;
                }
            }
            if (bestButton >= 0 && (bestCell < 0 || bestButtonDistance <= bestCellDistance))
                return (-1, bestButton);
            return (bestCell, -1);
        }

        if (selectedRotButtonIndex >= 0 && selectedRotButtonIndex < buttons.Length)
        {
            var b0 = buttons[selectedRotButtonIndex].gridPos;
            int start = direction switch
            {
                0 => (int)MathF.Floor(b0.X - 0.5f),
                1 => (int)MathF.Floor(b0.Y - 0.5f),
                2 => (int)MathF.Ceiling(b0.X + 0.5f),
                _ => (int)MathF.Ceiling(b0.Y + 0.5f),
            };
            int bestCell = -1;
            float bestCellDistance = float.MaxValue;
            ScanBeyond(grid, columns, rows, direction, start, (index, pos) =>
            {
                float d = Distance(b0, pos);
                if (d <= bestCellDistance)
                {
                    bestCell = index;
                    bestCellDistance = d;
                }
            });
            int bestButton = -1;
            float bestButtonDistance = float.MaxValue;
            var (from, sign) = Along(b0, direction);
            for (int b = 0; b < buttons.Length; b++)
            {
                if (b == selectedRotButtonIndex)
                    continue;
                var (along, _) = Along(buttons[b].gridPos, direction);
                if ((along - from) * sign <= 0)
                    continue;
                float d = Distance(b0, buttons[b].gridPos);
                if (bestCell >= 0 && d >= bestCellDistance)
                    continue;
                if (d <= bestButtonDistance)
                {
                    bestButton = b;
                    bestButtonDistance = d;
                }
            }
            if (bestButton >= 0)
                return (-1, bestButton);
            return (bestCell, -1);
        }
        return (-1, -1);
    }

    /// <summary>Visits the actionable cells of the lines beyond a start line in a direction, nearest line first, each line in increasing order.</summary>
    private static void ScanBeyond(GridBehaviour grid, int columns, int rows, int direction, int startLine, Action<int, Vector2> visit)
    {
        bool vertical = direction is 1 or 3;
        int step = direction is 0 or 1 ? -1 : 1;
        int last = vertical ? rows : columns;
        for (int line = startLine; line >= 1 && line <= last; line += step)
            for (int k = 1; k <= (vertical ? columns : rows); k++)
            {
                int c = vertical ? k : line, r = vertical ? line : k;
                int index = (r - 1) * columns + c - 1;
                if (Actionable(grid.cellMatrix[index]))
                    visit(index, new Vector2(c, r));
            }
    }
}
