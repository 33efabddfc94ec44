using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Grid;

/// <summary>
/// One puzzle grid: its cells by cell index, its side positions by global side index, its goals, portals,
/// locks and buttons, and the layout of cells and lines in the grid's local space.
/// </summary>
public sealed class GridBehaviour : Component
{
    public bool idle = true;
    public bool gridCompleted;
    public ILevelHost? levelManager;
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
        levelManager?.SetIdle(state);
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

    /// <summary>
    /// The key on <paramref name="keyPosition"/> opened (or closed) its lock: the key mark and the lock animate, the
    /// position is locked exactly while one of its locks is closed, and the lock's sound plays.
    /// </summary>
    public void ApplyKeyToggle(int keyPosition, bool closed)
    {
        if (keyPosition < 0 || keyPosition >= lineMatrix.Length)
            return;
        var keyLine = lineMatrix[keyPosition];
        if (keyLine.keyMarker is { } key)
        {
            key.active = !closed;
            key.StartAnimation();
        }
        if (keyLine.connectedLock is not { } lineLock || lineLock.lineTransformations is not { } lockLine)
            return;
        lineLock.locked = closed;
        lockLine.RefreshLocked();
        bool animBorder = lockLine.locked != lockLine.prevLockedState;
        lockLine.prevLockedState = lockLine.locked;
        lineLock.LockAnimation(animBorder);
        levelManager?.SoundHapticFeedback(closed ? "CloseLock" : "OpenLock", "ImpactLight", 1f);
    }

    private static CellType RowMoveType(int direction) => direction switch
    {
        0 => CellType.moveRowLeft,
        1 => CellType.moveRowUp,
        2 => CellType.moveRowRight,
        _ => CellType.moveRowDown,
    };

    /// <summary>
    /// Plays a row or column move from <paramref name="startCell"/>; <paramref name="direction"/> is the side the
    /// segments of the forward move go to (0 left, 1 up, 2 right, 3 down). <paramref name="moved"/> are the moving
    /// positions in line order with their new states, as the rules gave them: they are written at once, and the grid
    /// then animates the move in three phases.
    /// </summary>
    public bool MoveRow(CellBehaviour startCell, bool reverse, int direction, ReadOnlySpan<SideChange> moved)
    {
        if (moveRow || cellMatrix.Length == 0)
            return false;
        var type = RowMoveType(direction);
        cellMatrixYSize = cellMatrix.Length / Math.Max(1, cellMatrixXSize);
        verticalMove = MoveRules.IsVerticalMove(type);
        reverseMove = MoveRules.MovesTowardsLower(type) != reverse;
        reverseAction = reverse;
        int count = moved.Length;
        rowPositions = new int[count];
        rowSideStates = new int[count];
        for (int i = 0; i < count; i++)
        {
            rowPositions[i] = moved[i].position;
            rowSideStates[i] = moved[i].after;
            lineMatrix[rowPositions[i]].SetStateEverywhere(rowSideStates[i]);
        }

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
        CreateRowTempLine(count);
        cellsRotationButtonsInMovingRow.Clear();
        foreach (var b in cellsRotationButtonsScripts)
            foreach (var c in b.cells)
                if (Array.IndexOf(cellsInMoveRow, c) >= 0)
                    cellsRotationButtonsInMovingRow.Add(b);
        HoldRowIcons();
        levelManager?.SoundHapticFeedback("MoveRow", "none", 1.2f);
        startCell.backgroundFade?.StartFade();
        moveRowCellBack = startCell.backgroundFade;
        moveRow = true;
        hideIcons = true;
        showIcons = false;
        timer = 0f;
        return true;
    }

    /// <summary>
    /// A row move was refused because <paramref name="position"/> of its line is locked: the closed locks there blink,
    /// with the "Stop" sound for each lock on it.
    /// </summary>
    public void BlinkLockedPosition(int position)
    {
        if (position < 0 || position >= lineMatrix.Length)
            return;
        foreach (var l in lineMatrix[position].lockMarker)
        {
            if (l.locked)
                l.BlinkAnimation();
            levelManager?.SoundHapticFeedback("Stop", "Failure", 1f);
        }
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
            SetRowLinesLength(t);
            SetRowIconsShown(1f - t, false);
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
            SlideRowLines(t);
            if (timer >= 1f)
            {
                levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
                EndRowSlide();
                showIcons = true;
                timer = 0f;
            }
            return;
        }
        timer += dt / (moveRowAnimSpeed * (reverseAction ? 0.7f : 1f));
        float u = Math.Clamp(timer, 0f, 1f);
        tempLerp = moveRowAnimScale + (1f - moveRowAnimScale) * u;
        SetRowLinesLength(1f - u);
        SetRowIconsShown(u, true);
        if (timer >= 1f)
        {
            ReleaseRowIcons();
            timer = 1f;
            moveRow = false;
            showIcons = false;
        }
    }

    // ---- drawing of a row move ----------------------------------------------------------------

    /// <summary>The real moving line objects of the row (the temporary line, when present, is the last entry after them).</summary>
    private int rowRealLineCount => rowTempLine != null ? rowLinesScripts.Length - 1 : rowLinesScripts.Length;

    /// <summary>
    /// Makes the temporary line of a row move: a copy of the line object that leaves the row (the first when
    /// the segments move towards lower indices, else the last), 2 units beyond the entry end of the row, with
    /// copies of its border strokes, fully transparent, without its portal, lock and key marks and its dotted
    /// border. It slides in while the leaving line slides out. Appended to <see cref="rowLinesScripts"/>.
    /// </summary>
    private void CreateRowTempLine(int count)
    {
        if (count < 2)
            return;
        var leaving = rowLinesScripts[reverseMove ? 0 : count - 1];
        var entry = reverseMove ? rowLinesOrigPos[count - 1] : rowLinesOrigPos[0];
        var outward = RowMoveDirection() * -2f;
        var copy = scene.templates.Clone(leaving.sceneObject, leaving.sceneObject.Parent);
        copy.name = "rowTempLine";
        var at = entry + outward;
        copy.localPosition = new Vector3(at, leaving.sceneObject.localPosition.Z);
        copy.localEulerAngles = new Vector3(0f, 0f, verticalMove ? 0f : 90f);
        var temp = copy.GetComponent<LineTransformations>()!;
        if (temp.markerPortalBehaviour != null)
            scene.DestroyImmediate(temp.markerPortalBehaviour.sceneObject);
        temp.markerPortalBehaviour = null;
        foreach (var l in temp.lockMarker)
            scene.DestroyImmediate(l.sceneObject);
        temp.lockMarker = new List<LineLockMarker>();
        if (temp.dottedBorder != null)
            scene.DestroyImmediate(temp.dottedBorder.sceneObject);
        temp.dottedBorder = null;
        if (temp.keyMarker != null)
            scene.DestroyImmediate(temp.keyMarker.sceneObject);
        temp.keyMarker = null;
        temp.connectedLock = null;
        temp.connectedKey = new List<LineKeyMarker>();
        temp.otherSideOfPortal = null;
        temp.animTeleportation = false;
        temp.cells = new List<CellBehaviour>();
        temp.cellsSideIndex = new List<int>();
        temp.borderLines = new List<SceneObject>();
        temp.borderLinesSR = new List<Visual?>();
        foreach (var border in leaving.borderLines)
        {
            var b = scene.templates.Clone(border, copy);
            b.SetActive(true);
            // At the copy's position, turned like the stroke it copies.
            b.localPosition = Vector3.Zero;
            b.localEulerAngles = new Vector3(0f, 0f, border.localEulerAngles.Z - copy.localEulerAngles.Z);
            temp.borderLines.Add(b);
            temp.borderLinesSR.Add(b.GetComponent<Visual>());
        }
        int stateEnd = reverseMove ? count - 1 : 0;
        temp.sideState = lineMatrix[rowPositions[stateEnd]].sideState;
        temp.SetAlphaForAll(0f, true, false);
        rowTempLine = copy;
        Array.Resize(ref rowLinesScripts, count + 1);
        Array.Resize(ref rowLinesOrigPos, count + 1);
        rowLinesScripts[count] = temp;
        rowLinesOrigPos[count] = at;
    }

    /// <summary>Grid-local direction the segments of the running row move go.</summary>
    private Vector2 RowMoveDirection() => verticalMove ? new Vector2(0, reverseMove ? 1 : -1) : new Vector2(reverseMove ? -1 : 1, 0);

    /// <summary>
    /// Hide and show phases: with k from 0 (rest) to 1 (moving) segments and border strokes go from their full
    /// length to <see cref="moveRowAnimScale"/> of it, the first heavy stripe from L to 0.68. What belongs to a
    /// position rather than to the segment on it stays behind: portal chevrons fade out, lock shackles and keys
    /// shrink to nothing, so that while the line objects slide (carrying them as children) nothing of them
    /// shows, and they come back in place.
    /// </summary>
    private void SetRowLinesLength(float k)
    {
        float s = 1f + (moveRowAnimScale - 1f) * k;
        int real = rowRealLineCount;
        for (int i = 0; i < rowLinesScripts.Length; i++)
        {
            var line = rowLinesScripts[i];
            line.SetMainLineLengthScale(s);
            line.SetBorderLineLengthScale(s);
            float l = line.heavyMarkerLength;
            line.SetHeavyMarkerLength(l + (LineTransformations.heavyMarkerRowMoveLength - l) * k);
            if (i < real)
                SetPositionMarksShown(line, 1f - k);
        }
    }

    /// <summary>Portal chevrons at alpha <paramref name="shown"/>, lock shackles and the key at scale <paramref name="shown"/>.</summary>
    public static void SetPositionMarksShown(LineTransformations line, float shown)
    {
        float v = Math.Clamp(shown, 0f, 1f);
        line.markerPortalBehaviour?.SetAlphaForAll(v);
        var scale = new Vector3(v, v, 1f);
        foreach (var l in line.lockMarker)
            if (l.shacklesBox != null)
                l.shacklesBox.localScale = scale;
        if (line.keyMarker != null)
            line.keyMarker.sceneObject.localScale = scale;
    }

    /// <summary>
    /// Move phase: every moving line object and its border strokes slide 2 units with the move; the temporary
    /// line fades in while the leaving one fades out.
    /// </summary>
    private void SlideRowLines(float t)
    {
        var shift = RowMoveDirection() * (2f * t);
        for (int i = 0; i < rowLinesScripts.Length; i++)
        {
            var line = rowLinesScripts[i];
            line.sceneObject.localPosition = new Vector3(rowLinesOrigPos[i] + shift, line.sceneObject.localPosition.Z);
            if (i < rowRealLineCount)
                for (int b = 0; b < line.borderLines.Count; b++)
                    PlaceBorderStroke(line.borderLines[b], shift);
        }
        if (rowTempLine == null)
            return;
        int count = rowRealLineCount;
        rowLinesScripts[count].SetAlphaForAll(t, true, false);
        rowLinesScripts[reverseMove ? 0 : count - 1].SetAlphaForAll(1f - t, true, false);
    }

    /// <summary>A cell's border stroke at its own place on the cell, shifted by <paramref name="shift"/> (grid units).</summary>
    private static void PlaceBorderStroke(SceneObject border, Vector2 shift)
    {
        if (border.Parent?.GetComponent<CellBehaviour>() is not { } cell)
            return;
        int side = Array.IndexOf(cell.borders, border);
        if (side < 0)
            return;
        var rest = SideOffset(side);
        // The cell is not scaled or turned inside the grid, so grid units are cell units.
        border.localPosition = new Vector3(rest + shift, border.localPosition.Z);
    }

    /// <summary>
    /// End of the move phase: line objects and border strokes back at their places, the leaving line opaque
    /// again, the temporary line gone, every moving position redrawn from its new state at the moving size.
    /// </summary>
    private void EndRowSlide()
    {
        int count = rowRealLineCount;
        if (rowTempLine != null)
        {
            rowLinesScripts[reverseMove ? 0 : count - 1].SetAlphaForAll(1f, true, false);
            scene.DestroyImmediate(rowTempLine);
            rowTempLine = null;
            Array.Resize(ref rowLinesScripts, count);
            Array.Resize(ref rowLinesOrigPos, count);
        }
        for (int i = 0; i < count; i++)
        {
            var line = rowLinesScripts[i];
            line.sceneObject.localPosition = new Vector3(rowLinesOrigPos[i], line.sceneObject.localPosition.Z);
            foreach (var border in line.borderLines)
                PlaceBorderStroke(border, Vector2.Zero);
            line.ShowState(line.sideState);
            if (line.mainLine != null)
                line.mainLine.localScale = new Vector3(line.length * moveRowAnimScale, line.sideState != 0 ? line.width : 0f, 1f);
            if (MoveRules.IsHeavy(line.sideState))
                line.SetHeavyMarkerLength(LineTransformations.heavyMarkerRowMoveLength);
            line.markerBehaviour?.SetMarkersToCompletedState(GoalMetAt(line));
        }
    }

    // ---- icons of a row move -----------------------------------------------------------------

    /// <summary>
    /// Start of a row move: remembers the icon scale of every cell of the line in <see cref="iconsOrigScale"/>
    /// and stops the idle pulse of those icons and of the rotation buttons of the line, so that they hold
    /// still through the tap flash and shrink from where they stand.
    /// </summary>
    private void HoldRowIcons()
    {
        if (iconsOrigScale.Length != cellsInMoveRow.Length)
            iconsOrigScale = new Vector3[cellsInMoveRow.Length];
        for (int i = 0; i < cellsInMoveRow.Length; i++)
        {
            var cell = cellsInMoveRow[i];
            iconsOrigScale[i] = cell.icon?.localScale ?? Vector3.One;
            cell.idleAnim = false;
        }
        foreach (var b in cellsRotationButtonsInMovingRow)
            b.idleAnim = false;
    }

    /// <summary>
    /// Hide and show phases, cell side: with <paramref name="shown"/> from 1 (rest) to 0 (moving) every cell of
    /// the line has its action icon at that share of its stored scale and its link icons at that scale; in
    /// remote mode a highlighted cell's background at that share of the highlight; the multi-cell button's icon,
    /// when the button sits on a cell of the line, and the icons of the line's rotation buttons at that scale.
    /// The hide phase shrinks the icons from where they stopped; the show phase (<paramref name="followPulse"/>)
    /// grows them towards where the idle pulse has them now, so that they idle on from there with no jump.
    /// </summary>
    private void SetRowIconsShown(float shown, bool followPulse)
    {
        float v = Math.Clamp(shown, 0f, 1f);
        var scale = new Vector3(v, v, 1f);
        var lm = levelManager;
        bool remote = lm != null && lm.remoteMode;
        var button = multiCellsButton ?? lm?.multiCellsButton;
        int n = Math.Min(cellsInMoveRow.Length, iconsOrigScale.Length);
        for (int i = 0; i < n; i++)
        {
            var cell = cellsInMoveRow[i];
            if (cell.icon != null)
            {
                var o = iconsOrigScale[i];
                if (followPulse)
                    cell.PoseIconAtPulse(o, v);
                else
                    cell.icon.localScale = new Vector3(o.X * v, o.Y * v, o.Z);
            }
            if (cell.linkIconGroupA != null)
                cell.linkIconGroupA.localScale = scale;
            if (cell.linkIconGroupB != null)
                cell.linkIconGroupB.localScale = scale;
            if (remote && cell.selected && cell.backgroundSR != null)
                cell.backgroundSR.alpha = lm!.tvCellSelectMinAlpha * v;
            if (button?.multiCellsIcon != null && Array.IndexOf(button.cells, cell) >= 0)
                (button.multiCellsIcon.iconBox ?? button.multiCellsIcon.sceneObject).localScale = scale;
        }
        foreach (var b in cellsRotationButtonsInMovingRow)
            b.SetIconShown(v, followPulse);
    }

    /// <summary>The icons of the line were put back this frame; they idle again from the next one.</summary>
    private bool rowIconsReleased;

    /// <summary>
    /// End of the show phase: the icons of the line at full size where the idle pulse has them this frame. They
    /// idle again after this frame's updates, so the last frame of the move shows them so whatever order the
    /// objects run in, and the next frame moves them on by one step of the pulse.
    /// </summary>
    private void ReleaseRowIcons()
    {
        SetRowIconsShown(1f, true);
        rowIconsReleased = true;
    }

    protected internal override void OnLateFrame()
    {
        if (!rowIconsReleased)
            return;
        rowIconsReleased = false;
        foreach (var cell in cellsInMoveRow)
            cell.idleAnim = true;
        foreach (var b in cellsRotationButtonsInMovingRow)
            b.idleAnim = true;
    }

    /// <summary>A goal of this grid lies on the line's position and its segment meets it.</summary>
    private bool GoalMetAt(LineTransformations line)
    {
        foreach (var g in goals)
            if (g != null && g.sideLinearIndex == line.sideLinearIndex && MoveRules.IsGoalMet(line.sideState, g.markersAmount))
                return true;
        return false;
    }

    // ---- goals --------------------------------------------------------------------------------

    /// <summary>State of the position with global side index <paramref name="position"/>; 0 outside the grid.</summary>
    public int StateAt(int position) => position >= 0 && position < lineMatrix.Length ? lineMatrix[position].sideState : 0;

    /// <summary>
    /// The goal marks after a move: each goal shows met or not (a newly met goal plays its animation and the
    /// "Goal" sound after a forward move), the dots of met segments show as completed. Whether the grid and the
    /// level are completed is the rules' answer, which the controller sets.
    /// </summary>
    public void CheckGoals(CellBehaviour? clickedCell, bool reverse)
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
            if (line?.markerBehaviour == null || MoveRules.MarkersOf(line.sideState) <= 0)
                continue;
            bool met = false;
            foreach (var g in goals)
                if (g != null && g.sideLinearIndex == line.sideLinearIndex && MoveRules.IsGoalMet(line.sideState, g.markersAmount))
                    met = true;
            line.markerBehaviour.SetMarkersToCompletedState(met);
        }
        if (newlyMet && !reverse)
            levelManager?.SoundHapticFeedback("Goal", "none", 0.45f);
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
