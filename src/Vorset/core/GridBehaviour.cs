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
    /// <summary>The moving positions of the row move in line order (global side indices).</summary>
    public int[] rowPositions = [];
    /// <summary>Positions of the last forward row move where a segment landed on a portal end; they fire when the move has ended.</summary>
    public List<int> rowPortalArrivals = new();
    /// <summary>Key changes of the quarter turns of the running round, in the order the turns started.</summary>
    public List<LineTransformations> keyToggleLines = new();
    public List<KeyChange> keyToggleChanges = new();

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

    // ---- moves --------------------------------------------------------------------------------

    /// <summary>Something of this grid is still animating: a row move, a quarter turn, a teleport or a group rotation.</summary>
    public bool AnyAnimationRunning()
    {
        if (moveRow)
            return true;
        foreach (var c in cellMatrix)
            if (c != null && c.timer < 1f)
                return true;
        foreach (var l in lineMatrix)
            if (l != null && l.animTeleportation)
                return true;
        foreach (var b in cellsRotationButtonsScripts)
            if (b != null && b.cellsRotation)
                return true;
        return false;
    }

    /// <summary>Remembers what a quarter turn does to the key on <paramref name="keyLine"/>; applied at the end of the round.</summary>
    public void QueueKeyToggle(LineTransformations keyLine, KeyChange change)
    {
        keyToggleLines.Add(keyLine);
        keyToggleChanges.Add(change);
    }

    /// <summary>
    /// Opens and closes the locks of the keys whose positions were filled or emptied by the round's quarter
    /// turns, in the order the turns started. A position stays locked while any of its locks is closed.
    /// </summary>
    public void ApplyKeyToggles()
    {
        for (int i = 0; i < keyToggleLines.Count; i++)
        {
            var keyLine = keyToggleLines[i];
            var change = keyToggleChanges[i];
            bool open = change == KeyChange.open;
            if (keyLine.keyMarker is { } key)
            {
                key.active = open;
                key.StartAnimation();
            }
            if (keyLine.connectedLock is not { } lineLock || lineLock.lineTransformations is not { } lockLine)
                continue;
            lineLock.locked = !open;
            lockLine.RefreshLocked();
            bool animBorder = lockLine.locked != lockLine.prevLockedState;
            lockLine.prevLockedState = lockLine.locked;
            lineLock.LockAnimation(animBorder);
            levelManager?.SoundHapticFeedback(open ? "OpenLock" : "CloseLock", "ImpactLight", 1f);
        }
        keyToggleLines.Clear();
        keyToggleChanges.Clear();
    }

    private static CellType RowMoveType(int direction) => direction switch
    {
        0 => CellType.moveRowLeft,
        1 => CellType.moveRowUp,
        2 => CellType.moveRowRight,
        _ => CellType.moveRowDown,
    };

    /// <summary>
    /// A row or column move from <paramref name="startCell"/>; <paramref name="direction"/> is the side the
    /// segments of the forward move go to (0 left, 1 up, 2 right, 3 down). A forward move is refused as a whole
    /// when a position of the line is locked; an undo is never refused. The states shift at once; the grid
    /// then animates the move in three phases.
    /// </summary>
    public bool MoveRow(CellBehaviour startCell, bool reverse, int direction)
    {
        if (moveRow || cellMatrix.Length == 0)
            return false;
        var type = RowMoveType(direction);
        cellMatrixYSize = cellMatrix.Length / Math.Max(1, cellMatrixXSize);
        verticalMove = MoveRules.IsVerticalMove(type);
        reverseMove = MoveRules.MovesTowardsLower(type) != reverse;
        var actions = new CellType[cellMatrix.Length];
        for (int i = 0; i < actions.Length; i++)
            actions[i] = cellMatrix[i].actionType;
        var positions = new int[2 * (cellMatrixXSize + cellMatrixYSize) + 2];
        int count = MoveRules.CollectRowPositions(actions, cellMatrixXSize, startCell.matrixPos, verticalMove, positions);
        if (!reverse)
        {
            bool refused = false;
            for (int i = 0; i < count; i++)
            {
                var line = lineMatrix[positions[i]];
                if (!line.locked)
                    continue;
                refused = true;
                foreach (var l in line.lockMarker)
                {
                    if (l.locked)
                        l.BlinkAnimation();
                    levelManager?.SoundHapticFeedback("Stop", "Failure", 1f);
                }
            }
            if (refused)
                return false;
        }
        reverseAction = reverse;
        rowPositions = positions[..count];
        rowSideStates = new int[count];
        for (int i = 0; i < count; i++)
            rowSideStates[i] = lineMatrix[rowPositions[i]].sideState;
        MoveRules.ShiftRowStates(rowSideStates, reverseMove);
        for (int i = 0; i < count; i++)
            lineMatrix[rowPositions[i]].SetStateEverywhere(rowSideStates[i]);

        var rowCells = new List<CellBehaviour>();
        int column = startCell.matrixPos % cellMatrixXSize, row = startCell.matrixPos / cellMatrixXSize;
        int length = verticalMove ? cellMatrixYSize : cellMatrixXSize;
        for (int k = 0; k < length; k++)
        {
            var c = cellMatrix[verticalMove ? k * cellMatrixXSize + column : row * cellMatrixXSize + k];
            if (c.actionType != CellType.empty)
                rowCells.Add(c);
        }
        cellsInMoveRow = rowCells.ToArray();
        rowLinesScripts = new LineTransformations[count];
        rowLinesOrigPos = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            rowLinesScripts[i] = lineMatrix[rowPositions[i]];
            var p = rowLinesScripts[i].sceneObject.localPosition;
            rowLinesOrigPos[i] = new Vector2(p.X, p.Y);
        }
        rowPortalArrivals.Clear();
        if (!reverse)
        {
            levelManager?.AppendMovePart("m_" + startCell.matrixPos + "_" + direction);
            for (int i = 0; i < count; i++)
                if (rowSideStates[i] != 0 && rowLinesScripts[i].otherSideOfPortal != null)
                    rowPortalArrivals.Add(rowPositions[i]);
        }
        cellsRotationButtonsInMovingRow.Clear();
        foreach (var b in cellsRotationButtonsScripts)
            foreach (var c in b.cells)
                if (Array.IndexOf(cellsInMoveRow, c) >= 0)
                    cellsRotationButtonsInMovingRow.Add(b);
        levelManager?.SoundHapticFeedback("MoveRow", "none", 1.2f);
        startCell.backgroundFade?.StartFade();
        moveRowCellBack = startCell.backgroundFade;
        moveRow = true;
        hideIcons = true;
        showIcons = false;
        timer = 0f;
        return true;
    }

    /// <summary>Teleports from the portal ends where the last forward row move landed a segment, in line order.</summary>
    public bool CheckPortals()
    {
        bool any = false;
        foreach (int p in rowPortalArrivals)
            if (p >= 0 && p < lineMatrix.Length && lineMatrix[p].otherSideOfPortal != null)
            {
                lineMatrix[p].doTeleportation(-1, false, false);
                any = true;
            }
        rowPortalArrivals.Clear();
        return any;
    }

    protected internal override void OnFrame()
    {
        if (!moveRow || timer >= 1f && !hideIcons && !showIcons)
            return;
        if (moveRowCellBack != null && moveRowCellBack.timer < 1f)
            return;
        float dt = scene.clock.deltaTime;
        if (hideIcons)
        {
            timer += dt / (moveRowAnimSpeed * (reverseAction ? 0.7f : 1f));
            float t = Math.Clamp(timer, 0f, 1f);
            tempLerp = 1f + (moveRowAnimScale - 1f) * t;
            foreach (var line in rowLinesScripts)
            {
                line.SetMainLineLengthScale(tempLerp);
                line.SetBorderLineLengthScale(tempLerp);
            }
            if (timer >= 1f)
            {
                hideIcons = false;
                timer = 0f;
                foreach (int p in rowPositions)
                    UncheckGoalMarker(p);
            }
            return;
        }
        if (!showIcons)
        {
            timer += dt / (2f * moveRowAnimSpeed * (reverseAction ? 0.5f : 1f));
            float t = Math.Clamp(timer, 0f, 1f);
            var dir = verticalMove ? new Vector2(0, reverseMove ? 1 : -1) : new Vector2(reverseMove ? -1 : 1, 0);
            for (int i = 0; i < rowLinesScripts.Length; i++)
            {
                var p = rowLinesOrigPos[i] + dir * (2f * t);
                rowLinesScripts[i].sceneObject.localPosition = new Vector3(p, 0);
            }
            if (timer >= 1f)
            {
                levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
                for (int i = 0; i < rowLinesScripts.Length; i++)
                {
                    var line = rowLinesScripts[i];
                    line.sceneObject.localPosition = new Vector3(rowLinesOrigPos[i], 0);
                    line.ShowState(line.sideState);
                    line.SetMainLineLengthScale(moveRowAnimScale);
                }
                showIcons = true;
                timer = 0f;
            }
            return;
        }
        timer += dt / (moveRowAnimSpeed * (reverseAction ? 0.7f : 1f));
        float u = Math.Clamp(timer, 0f, 1f);
        tempLerp = moveRowAnimScale + (1f - moveRowAnimScale) * u;
        foreach (var line in rowLinesScripts)
        {
            line.SetMainLineLengthScale(tempLerp);
            line.SetBorderLineLengthScale(tempLerp);
        }
        if (timer >= 1f)
        {
            timer = 1f;
            moveRow = false;
            showIcons = false;
        }
    }

    // ---- goals --------------------------------------------------------------------------------

    /// <summary>State of the position with global side index <paramref name="position"/>; 0 outside the grid.</summary>
    public int StateAt(int position) => position >= 0 && position < lineMatrix.Length ? lineMatrix[position].sideState : 0;

    /// <summary>Every goal of the grid is met on the current states.</summary>
    public bool AllGoalsMet()
    {
        foreach (var g in goals)
            if (g != null && !MoveRules.IsGoalMet(StateAt(g.sideLinearIndex), g.markersAmount))
                return false;
        return true;
    }

    /// <summary>
    /// The goal check after a move: marks each goal met or not (a newly met goal plays its animation and the
    /// "Goal" sound), shows the dots of met segments as completed, and sets <see cref="gridCompleted"/> from the
    /// current states. Whether the level is completed is the controller's decision (forward moves only).
    /// </summary>
    public void CheckGoals(CellBehaviour? clickedCell, bool reverse, bool checkCompletion)
    {
        _ = clickedCell;
        bool newlyMet = false;
        foreach (var g in goals)
        {
            if (g == null)
                continue;
            bool met = MoveRules.IsGoalMet(StateAt(g.sideLinearIndex), g.markersAmount);
            if (met && !g.completed)
            {
                g.completed = true;
                g.ResetTimer();
                newlyMet = true;
            }
            else if (!met)
                g.completed = false;
            g.SetMarksAlpha(met ? 1f : 0.8f);
        }
        foreach (var line in lineMatrix)
        {
            if (line?.markerBehaviour == null || line.sideState % 10 <= 1)
                continue;
            bool met = false;
            foreach (var g in goals)
                if (g != null && g.sideLinearIndex == line.sideLinearIndex && MoveRules.IsGoalMet(line.sideState, g.markersAmount))
                    met = true;
            line.markerBehaviour.SetMarkersToCompletedState(met);
        }
        if (newlyMet && !reverse)
            levelManager?.SoundHapticFeedback("Goal", "none", 0.45f);
        gridCompleted = AllGoalsMet();
        if (checkCompletion && !reverse)
            levelManager?.CheckGridsCompletion();
    }

    /// <summary>Shows goal marks on a position as not met (a row move is carrying its segment away).</summary>
    public void UncheckGoalMarker(int index)
    {
        foreach (var g in goals)
            if (g != null && g.sideLinearIndex == index)
                g.SetMarksAlpha(0.8f);
        if (index >= 0 && index < lineMatrix.Length)
            lineMatrix[index].markerBehaviour?.SetMarkersToCompletedState(false);
    }
}
