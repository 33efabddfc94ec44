/*
 * Copies the state of a grid into plain arrays and later writes it back into the same objects.
 * Take fills the arrays and Restore reads them, with matching indices as the only link between the
 * two, so both must walk lines, locks, keys, cells and buttons in the same order. Cells and
 * borders are held by reference, not duplicated, so a snapshot only fits the grid it was taken
 * from. Restore places the cells first, then the lines, then the side states that the cells copy
 * from those lines.
 */
using System.Numerics;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Grid;

/// <summary>Everything of one grid that a move can change, taken before the move so that its undo ends exactly there.</summary>
public sealed class GridSnapshot
{
    /// <summary>
    /// The three line arrays run parallel, indexed by position in lineMatrix.
    /// </summary>
    public int[] lineStates = [];
    public bool[] lineLocked = [];
    public bool[] linePrevLocked = [];
    /// <summary>Closed flag of every lock, lines in index order, locks in list order.</summary>
    public bool[] lockClosed = [];
    /// <summary>Active flag of every key, lines in index order (lines without a key skipped).</summary>
    public bool[] keyActive = [];
    /// <summary>
    /// The cell arrays below share this array's index, so entry i describes the cell that stood at
    /// position i when the snapshot was taken.
    /// </summary>
    public CellBehaviour[] cellMatrix = [];
    public CellType[] actions = [];
    public Vector3[] cellPositions = [];
    public Vector3[] cellAngles = [];
    public Vector3[] iconAngles = [];
    public SceneObject?[][] borders = [];
    public int[][] buttonCycles = [];
    public CellBehaviour[][] buttonCells = [];
    public Vector3[] buttonAngles = [];
    public bool active;

    /// <summary>
    /// Only reads the grid. Positions and angles are copied as they stand, and Restore treats them
    /// as resting values, so call it while nothing is moving.
    /// </summary>
    public static GridSnapshot Take(GridBehaviour grid)
    {
        var snap = new GridSnapshot();
        var lines = grid.lineMatrix;
        snap.lineStates = new int[lines.Length];
        snap.lineLocked = new bool[lines.Length];
        snap.linePrevLocked = new bool[lines.Length];
        var locks = new List<bool>();
        var keys = new List<bool>();
        for (int p = 0; p < lines.Length; p++)
        {
            snap.lineStates[p] = lines[p].sideState;
            snap.lineLocked[p] = lines[p].locked;
            snap.linePrevLocked[p] = lines[p].prevLockedState;
            // Locks are flattened into one list. If three lines carry 2, 0 and 1 locks, the list
            // has 3 entries and the last line's lock is at index 2.
            foreach (var l in lines[p].lockMarker)
                locks.Add(l.locked);
            if (lines[p].keyMarker is { } key)
                keys.Add(key.active);
        }
        snap.lockClosed = locks.ToArray();
        snap.keyActive = keys.ToArray();
        int n = grid.cellMatrix.Length;
        // The clone fixes the order of the cells; the elements are still the live cell objects.
        snap.cellMatrix = (CellBehaviour[])grid.cellMatrix.Clone();
        snap.actions = new CellType[n];
        snap.cellPositions = new Vector3[n];
        snap.cellAngles = new Vector3[n];
        snap.iconAngles = new Vector3[n];
        snap.borders = new SceneObject?[n][];
        for (int i = 0; i < n; i++)
        {
            var c = grid.cellMatrix[i];
            snap.actions[i] = c.actionType;
            snap.cellPositions[i] = c.sceneObject.localPosition;
            snap.cellAngles[i] = c.sceneObject.localEulerAngles;
            // Zero only keeps the index aligned for a cell without an icon; Restore skips the
            // angle when there is no icon.
            snap.iconAngles[i] = c.icon?.localEulerAngles ?? Vector3.Zero;
            snap.borders[i] = (SceneObject?[])c.borders.Clone();
        }
        var buttons = grid.cellsRotationButtonsScripts;
        snap.buttonCycles = new int[buttons.Length][];
        snap.buttonCells = new CellBehaviour[buttons.Length][];
        snap.buttonAngles = new Vector3[buttons.Length];
        for (int b = 0; b < buttons.Length; b++)
        {
            snap.buttonCycles[b] = (int[])buttons[b].cellsGridIndex.Clone();
            snap.buttonCells[b] = (CellBehaviour[])buttons[b].cells.Clone();
            snap.buttonAngles[b] = buttons[b].sceneObject.localEulerAngles;
        }
        snap.active = grid.sceneObject.activeSelf;
        return snap;
    }

    /// <summary>Puts the grid back exactly as taken: cells and their places, states in every copy, locks, keys, buttons; redrawn at rest.</summary>
    public void Restore(GridBehaviour grid)
    {
        var parent = grid.cellsBox ?? grid.sceneObject;
        // Cloned again so that later swaps in the grid's array can't reach the snapshot, which
        // stays usable for another restore.
        grid.cellMatrix = (CellBehaviour[])cellMatrix.Clone();
        for (int i = 0; i < cellMatrix.Length; i++)
        {
            var c = cellMatrix[i];
            // The parent has to be right before the local position and angles are written, since
            // those are relative to it.
            if (c.sceneObject.Parent != parent)
                c.sceneObject.SetParent(parent, keepWorld: false);
            c.matrixPos = i;
            c.actionType = actions[i];
            c.sceneObject.localPosition = cellPositions[i];
            c.sceneObject.localEulerAngles = cellAngles[i];
            if (c.icon != null)
            {
                c.icon.localEulerAngles = iconAngles[i];
                c.iconStartRotation = iconAngles[i].Z;
            }
            Array.Copy(borders[i], c.borders, 4);
            c.timer = 1f;
            c.multiRotation = 0;
            c.reverseAction = false;
        }
        // Runs once the cells are back in order. The line array is read only afterwards, and the
        // saved states are written over whatever this call leaves in the lines.
        grid.SetLines(false, false);
        var lines = grid.lineMatrix;
        int lockIndex = 0, keyIndex = 0;
        for (int p = 0; p < lines.Length; p++)
        {
            var line = lines[p];
            line.sideState = lineStates[p];
            line.locked = lineLocked[p];
            line.prevLockedState = linePrevLocked[p];
            line.animTeleportation = false;
            line.timer = 1f;
            foreach (var l in line.lockMarker)
            {
                // The index advances for each lock, changed or not; moving it inside the condition
                // would shift all later flags.
                bool closed = lockClosed[lockIndex++];
                if (l.locked != closed)
                {
                    l.locked = closed;
                    l.LockAnimation(false);
                }
            }
            if (line.lockMarker.Count > 0)
            {
                line.HideCellBorder(line.locked);
                line.dottedBorder?.sceneObject.SetActive(line.locked);
            }
            if (line.keyMarker is { } key)
            {
                key.active = keyActive[keyIndex++];
                // At 1 the key's OnFrame returns at once, so a running pulse stops; scale and
                // alpha are then set by hand to its end values.
                key.timer = 1f;
                key.sceneObject.localScale = Vector3.One;
                LevelVisuals.SetAlpha(key.activeMarker, key.active ? 1f : 0f);
            }
            line.ResetPlacement();
            line.ShowState(line.sideState);
        }
        // Needs the line states restored above, because each cell takes its side states from its
        // lines; a side without a line counts as 0.
        foreach (var c in grid.cellMatrix)
        {
            c.GetNeighborsIndex(true);
            for (int s = 0; s < 4; s++)
                c.sideStates[s] = c.globalSideLines[s]?.sideState ?? 0;
        }
        var buttons = grid.cellsRotationButtonsScripts;
        // Bounded by both lengths: with 3 saved buttons and 2 present, only the first 2 are
        // restored.
        for (int b = 0; b < buttons.Length && b < buttonCycles.Length; b++)
        {
            buttons[b].cellsGridIndex = (int[])buttonCycles[b].Clone();
            buttons[b].cells = (CellBehaviour[])buttonCells[b].Clone();
            buttons[b].sceneObject.localEulerAngles = buttonAngles[b];
            buttons[b].sceneObject.localScale = Vector3.One;
            buttons[b].cellsRotation = false;
        }
        // The snapshot holds no values for these, so they are reset rather than restored, and
        // nothing pending from the undone move carries on.
        grid.moveRow = false;
        grid.keyToggleLines.Clear();
        grid.keyToggleChanges.Clear();
        grid.rowPortalArrivals.Clear();
        grid.sceneObject.SetActive(active);
    }
}
