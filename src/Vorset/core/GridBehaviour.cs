using System.Numerics;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Core;

/// <summary>
/// One puzzle grid: its cells by cell index, its side positions by global side index, its goals, portals,
/// locks and buttons, and the layout of cells and lines in the grid's local space.
/// </summary>
public sealed class GridBehaviour : Component
{
    public bool idle = true;
    public bool gridCompleted;
    public LevelManager? levelManager;
    public int cellMatrixXSize = 1;
    /// <summary>Rows: the cell count divided by the columns.</summary>
    public int cellMatrixYSize = 1;
    public CellBehaviour[] cellMatrix = [];
    public LineTransformations[] lineMatrix = [];
    public GoalBehaviour[] goals = [];
    public Vector2[] portals = [];
    public Vector2Int[] locks = [];
    public SceneObject[] cellsRotationButtons = [];
    public CellsRotationButton[] cellsRotationButtonsScripts = [];
    public MultiCellsButton? multiCellsButton;
    /// <summary>Local x and y of every cell, by [column, row] from 0.</summary>
    public float[,] xPos = new float[0, 0];
    public float[,] yPos = new float[0, 0];
    public int goalsChecksCounter;
    public float rotationAnimSpeed = 0.2f;
    public float moveRowAnimSpeed = 0.15f;
    public float moveRowAnimScale = 0.426f;
    public SceneObject? cellsBox;
    public SceneObject? linesBox;

    // ---- row moves ----------------------------------------------------------------------------
    public bool moveRow;
    public bool verticalMove;
    public bool reverseMove;
    public bool reverseAction;
    public CellBehaviour[] cellsInMoveRow = [];
    public int[] rowSideStates = [];
    public LineTransformations[] rowLinesScripts = [];
    public Vector2[] rowLinesOrigPos = [];
    public SceneObject? rowTempLine;
    public Vector3[] iconsOrigScale = [];
    public List<CellsRotationButton> cellsRotationButtonsInMovingRow = new();
    public CellBackgroundFade? moveRowCellBack;
    public float timer = 1f;
    public bool hideIcons;
    public bool showIcons;
    public float tempLerp;

    // ---- indices ------------------------------------------------------------------------------

    /// <summary>Cell index of the 1-based row y and column x.</summary>
    public int MatrixToLinearIndex(int y, int x) => Functions.MatrixToLinearIndex(y, x, cellMatrixXSize);

    /// <summary>[row, column] of a cell index, 1-based unless <paramref name="fromZero"/>.</summary>
    public int[] LinearToMatrixIndex(int index, bool fromZero) => Functions.LinearToMatrixIndex(index, cellMatrixXSize, fromZero);

    /// <summary>Global side index of a cell's side; -1 for a side outside 0..3.</summary>
    public int SideIndexToGlobalLinearIndex(int cellIndex, int sideIndex) =>
        Functions.SideIndexToGlobalLinearIndex(cellIndex, sideIndex, cellMatrix.Length, cellMatrixXSize);

    /// <summary>Number of side positions: the bottom index of the last cell plus one.</summary>
    public int SidePositionCount => cellMatrix.Length == 0 ? 0 : SideIndexToGlobalLinearIndex(cellMatrix.Length - 1, (int)Side.bottom) + 1;

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>Local centre of the cell at 0-based column and row.</summary>
    public Vector2 CellLocalPosition(int index) => Functions.GetCellPosition(index, cellMatrixXSize, cellMatrixYSize);

    /// <summary>Fills <see cref="xPos"/> and <see cref="yPos"/> and moves every cell to its place.</summary>
    public void SetCellsPos()
    {
        int x = cellMatrixXSize, y = cellMatrixYSize;
        xPos = new float[x, y];
        yPos = new float[x, y];
        for (int i = 0; i < cellMatrix.Length; i++)
        {
            var (row, column) = Functions.LinearToMatrix(i, x, fromZero: true);
            var p = CellLocalPosition(i);
            xPos[column, row] = p.X;
            yPos[column, row] = p.Y;
            if (cellMatrix[i] is { } cell)
                cell.sceneObject.localPosition = new Vector3(p.X, p.Y, cell.sceneObject.localPosition.Z);
        }
    }

    /// <summary>Offset of a side's segment from its cell's centre.</summary>
    public static Vector2 SideOffset(int side) => side switch
    {
        0 => new Vector2(-1, 0),
        1 => new Vector2(0, 1),
        2 => new Vector2(1, 0),
        _ => new Vector2(0, -1),
    };

    /// <summary>
    /// Binds every side position to the cells that have it as a side, in cell-index order. With
    /// <paramref name="setPosition"/> places each line on its cell edge (vertical ones turned 90 degrees);
    /// with <paramref name="setSideStates"/> writes the cells' states into the lines (a later cell last).
    /// </summary>
    public void SetLines(bool setPosition, bool setSideStates)
    {
        foreach (var line in lineMatrix)
        {
            if (line == null)
                continue;
            line.cells = new List<CellBehaviour>();
            line.cellsSideIndex = new List<int>();
            line.borderLines = new List<SceneObject>();
            line.borderLinesSR = new List<Visual?>();
        }
        for (int i = 0; i < cellMatrix.Length; i++)
        {
            var cell = cellMatrix[i];
            if (cell == null)
                continue;
            for (int s = 0; s < 4; s++)
            {
                int index = SideIndexToGlobalLinearIndex(i, s);
                if (index < 0 || index >= lineMatrix.Length || lineMatrix[index] is not { } line)
                    continue;
                cell.globalSideLines[s] = line;
                cell.globalSideMarkers[s] = line.markerBehaviour;
                line.cells.Add(cell);
                line.cellsSideIndex.Add(s);
                if (cell.borders[s] is { } border)
                {
                    line.borderLines.Add(border);
                    line.borderLinesSR.Add(border.GetComponent<Visual>());
                }
                cell.sideLinearIndex[s] = line.sideLinearIndex;
                if (setPosition)
                {
                    var (row, column) = Functions.LinearToMatrix(i, cellMatrixXSize, fromZero: true);
                    var p = new Vector2(xPos[column, row], yPos[column, row]) + SideOffset(s);
                    line.sceneObject.localPosition = new Vector3(p, 0);
                    line.sceneObject.localEulerAngles = new Vector3(0, 0, s % 2 == 0 ? 90 : 0);
                }
                if (setSideStates)
                    line.sideState = cell.sideStates[s];
            }
        }
    }

    /// <summary>Places every goal on its cell (the goal itself places its drawing on the side).</summary>
    public void SetGoals()
    {
        foreach (var goal in goals)
        {
            if (goal == null)
                continue;
            int index = MatrixToLinearIndex(goal.matrixPosY, goal.matrixPosX);
            if (index >= 0 && index < cellMatrix.Length)
            {
                var p = CellLocalPosition(index);
                goal.sceneObject.localPosition = new Vector3(p.X, p.Y, goal.sceneObject.localPosition.Z);
            }
            goal.SetGoal();
        }
    }

    /// <summary>Sets this grid's and the game controller's idle flag.</summary>
    public void SetIdle(bool state)
    {
        idle = state;
        if (levelManager != null)
            levelManager.idle = state;
    }
}
