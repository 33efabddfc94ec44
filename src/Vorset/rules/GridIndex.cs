using System.Numerics;

namespace Vorset.Rules;

/// <summary>
/// Index arithmetic of a grid. Grids have X columns, cells numbered row by row from 0 at the top left; matrix
/// positions are 1-based (row y, column x); side positions are numbered vertical ones first, row by row
/// (X + 1 a row), then the horizontal ones, row line by row line (X a line). Cells are 2 units apart, centred
/// on the origin.
/// </summary>
public static class GridIndex
{
    /// <summary>Cell index of the 1-based row y and column x.</summary>
    public static int MatrixToLinearIndex(int y, int x, int marixXSize) => (y - 1) * marixXSize + (x - 1);

    /// <summary>[row, column] of a cell index; 1-based, or 0-based when <paramref name="fromZero"/>.</summary>
    public static int[] LinearToMatrixIndex(int index, int marixXSize, bool fromZero)
    {
        var (row, column) = LinearToMatrix(index, marixXSize, fromZero);
        return [row, column];
    }

    /// <summary>Row and column of a non-negative cell index without allocating.</summary>
    public static (int row, int column) LinearToMatrix(int index, int marixXSize, bool fromZero)
    {
        int row = index / marixXSize + 1;
        int column = index % marixXSize + 1;
        return fromZero ? (row - 1, column - 1) : (row, column);
    }

    /// <summary>Global side index of a cell's side (0 left, 1 top, 2 right, 3 bottom); -1 for any other side.</summary>
    public static int SideIndexToGlobalLinearIndex(int cellIndex, int sideIndex, int cellMatrixLength, int cellMatrixXSize)
    {
        int r = cellIndex / cellMatrixXSize + 1;
        int rows = cellMatrixLength / cellMatrixXSize;
        return sideIndex switch
        {
            0 => cellIndex + r - 1,
            2 => cellIndex + r,
            1 => cellMatrixLength + rows + cellIndex,
            3 => cellMatrixLength + rows + cellIndex + cellMatrixXSize,
            _ => -1,
        };
    }

    /// <summary>Number of side positions of a grid of <paramref name="cellCount"/> cells in <paramref name="xSize"/> columns.</summary>
    public static int SidePositionCount(int cellCount, int xSize)
    {
        int rows = cellCount / xSize;
        return rows * (xSize + 1) + (rows + 1) * xSize;
    }

    /// <summary>Local centre of cell <paramref name="index"/> in a grid of the given size.</summary>
    public static Vector2 GetCellPosition(int index, int xSize, int ySize) =>
        new(2 * (index % xSize) - (xSize - 1), (ySize - 1) - 2 * (index / xSize));
}
