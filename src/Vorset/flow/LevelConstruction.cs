/*
 * Replaces the level in the scene with one built from another record and publishes the result on
 * the LevelManager. Build starts the session on the record before it makes a grid, because the
 * helpers read the session's GridDefinition to learn which links, portals, locks, rotation buttons
 * and goals the rules accepted. BuildGrid makes lines and cells first, since the later helpers
 * find them by index in lineMatrix and cellMatrix. The manager's grids and gridBehaviour cover the
 * whole level, while its lines, cells, linesBox and goals are overwritten grid by grid and end up
 * holding those of the last one.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>
/// Turns one level record into the scene objects of a playable level under a new level root: grids with
/// their lines, cells, links, starting segments, portals, locks, keys, rotation buttons and goals, then the
/// multi-cell button and the first remote selection. Entries that point outside their grid are skipped.
/// </summary>
internal static class LevelConstruction
{
    public static void Build(LevelManager lm, LevelStructure? level, bool setColors, int index)
    {
        // With no record nothing has been touched yet, so the level in force stays as it is.
        if (level == null)
            return;
        var scene = lm.scene;
        LevelTemplates.RegisterDefaults(scene.templates);
        var colors = lm.colorScheme ?? LevelVisuals.DefaultScheme;

        // 1. The record becomes the current level.
        lm.levelStructure = level;
        // Matches the grid left switched on: SetUpMultiCellsButton deactivates the grids from 1
        // upwards.
        lm.activeGridIndex = 0;
        // The current level number goes to the settings store here once the store is wired in.
        lm.levelCompleted = false;

        // 2. The old level goes at once; a new history and a new root.
        if (lm.levelBox != null)
            scene.DestroyImmediate(lm.levelBox);
        // Has to run before step 4, which takes grids[g] from the session's definition; started
        // later, the objects would be built from the previous level's rules.
        lm.session.Start(level);
        var root = scene.CreateObject(level.name);
        lm.levelBox = root;

        // 3. Grid entries and the multi-cell button.
        var entries = level.multiLevels is { Length: > 0 } ? level.multiLevels : [level];
        // A record without multiLevels is its own single entry, so the code below has one path: a
        // plain level gives 1 grid, a record with three multiLevels gives 3.
        lm.multilevels = entries;
        MultiCellsButton? button = null;
        if (level.multiLevels is { Length: > 0 })
        {
            var buttonObject = Instantiate(scene, lm.multiCellsButtonTemplate, root, LevelTemplates.BuildMultiCellsButton);
            buttonObject.name = "MultiCellsButton";
            buttonObject.localPosition = Vector3.Zero;
            button = buttonObject.GetComponent<MultiCellsButton>() ?? buttonObject.AddComponent<MultiCellsButton>();
            button.buttonCellIndex = level.multiButtonIndex;
        }
        // Assigned for a plain level too, where it is null, so the previous level's destroyed
        // button is not kept.
        lm.multiCellsButton = button;

        // 4. The grids.
        lm.grids = new SceneObject[entries.Length];
        // The slots fill as the loop runs: while grid g is being built, its own slot and the later
        // ones are still null.
        lm.gridBehaviour = new GridBehaviour[entries.Length];
        for (int g = 0; g < entries.Length; g++)
        {
            // A null entry becomes an empty record, which keeps the entry index, the definition
            // index and the grid index the same number.
            var grid = BuildGrid(lm, entries[g] ?? new LevelStructure(), lm.session.definition.grids[g], g, root, colors);
            lm.grids[g] = grid.sceneObject;
            lm.gridBehaviour[g] = grid;
        }

        // 5. The multi-cell button over the stacked grids.
        if (button != null && lm.gridBehaviour.Length > 1)
            SetUpMultiCellsButton(lm, button, entries[0]);

        // 6. The first remote selection.
        if (lm.remoteMode && lm.gridBehaviour.Length > 0)
        {
            // Zero asks for a search, a positive number names the cell itself, and a negative or
            // too large one selects nothing. On a 9-cell grid 4 selects cell 4 and 12 leaves -1;
            // cell 0 can be reached only through the search.
            int selection = entries[0].startSelection;
            var first = lm.gridBehaviour[0].cellMatrix;
            // No actionable cell: nothing is selected (the previous level's index must not stay).
            lm.selectedCellIndex = -1;
            if (selection == 0)
            {
                for (int c = 0; c < first.Length; c++)
                    if (PuzzleRules.IsSelectable(first[c].actionType))
                    {
                        lm.selectedCellIndex = c;
                        break;
                    }
            }
            else if (selection > 0 && selection < first.Length)
                lm.selectedCellIndex = selection;
            lm.SetRotButtonSelected(-1, false);
            lm.SetCellSelected(lm.selectedCellIndex, false);
        }

        // 7. The solution viewer parses the level's solution here once it exists.

        // 8. The session started with a fresh tap record and history (step 2).
        if (lm.loadingLevel)
        {
            // Only a build that belongs to a load rewinds the timer and drops the fade box; other
            // builds leave both alone.
            lm.showFadeBox = false;
            lm.timer = 0f;
        }

        // 9. The scheme in force paints the new level.
        if (setColors)
            lm.SetColors(colors, true, false, true, false, false, false, false);
        _ = index;
    }

    /// <summary>
    /// Takes the named template and runs the fallback builder only when the scene's templates
    /// return null. Position and rotation are reset under the parent but scale is kept, so callers
    /// that need another place must set it afterwards. Callers also add the behaviour component
    /// themselves if the object came without one.
    /// </summary>
    private static SceneObject Instantiate(Scene scene, string template, SceneObject parent, Func<Scene, SceneObject> fallback)
    {
        var o = scene.templates.Instantiate(template) ?? fallback(scene);
        o.SetParent(parent, keepWorld: false);
        o.localPosition = Vector3.Zero;
        o.localEulerAngles = Vector3.Zero;
        return o;
    }

    /// <summary>
    /// Builds one grid in an order that matters: lines and cells, then links and starting states,
    /// then the layout, and last the parts that are attached to lines or placed from cell
    /// positions.
    /// </summary>
    private static GridBehaviour BuildGrid(LevelManager lm, LevelStructure entry, GridDefinition gd, int g, SceneObject root, ColorScheme colors)
    {
        var scene = lm.scene;
        var gridObject = scene.CreateObject("Grid_" + g, root);
        var grid = gridObject.AddComponent<GridBehaviour>();
        grid.levelManager = lm;
        var actions = entry.cellAction ?? [];
        grid.cellMatrix = new CellBehaviour[actions.Length];
        // The width is at least 1 so that the division below cannot fail. The height is rounded
        // down: 12 actions at width 4 give 3 rows, and no actions give 0.
        grid.cellMatrixXSize = Math.Max(1, entry.cellMatrixXSize);
        grid.cellMatrixYSize = actions.Length / grid.cellMatrixXSize;
        int n = actions.Length;

        // Lines.
        var linesBox = scene.CreateObject("Lines", gridObject);
        grid.linesBox = linesBox;
        lm.linesBox = linesBox;
        // One line is made per side position, and its index is the number by which portals, keys
        // and locks refer to it.
        int positions = grid.SidePositionCount;
        grid.lineMatrix = new LineTransformations[positions];
        var lineObjects = new SceneObject[positions];
        for (int p = 0; p < positions; p++)
        {
            var lineObject = Instantiate(scene, lm.lineTemplate, linesBox, LineTemplate.BuildLine);
            lineObject.name = "Line (" + (p + 1) + ")";
            var line = lineObject.GetComponent<LineTransformations>() ?? lineObject.AddComponent<LineTransformations>();
            grid.lineMatrix[p] = line;
            line.gridBehaviour = grid;
            line.sideLinearIndex = p;
            // Lines start inactive because the starting segments are not known to the cells yet;
            // SetLines runs once sideStates has been filled.
            line.SetLineActive(false);
            line.SetColor(colors.cellLine, colors.cellLineMarker, colors.cellBorder, colors.darkMode, false);
            if (line.markerBehaviour != null)
                line.markerBehaviour.levelManager = lm;
            lineObjects[p] = lineObject;
        }
        lm.lines = lineObjects;

        // Cells.
        var cellsBox = scene.CreateObject("Cells", gridObject);
        grid.cellsBox = cellsBox;
        var cellObjects = new SceneObject[n];
        for (int c = 0; c < n; c++)
        {
            var cellObject = Instantiate(scene, lm.cellTemplate, cellsBox, LevelTemplates.BuildCell);
            cellObject.name = "Cell (" + (c + 1) + ")";
            var cell = cellObject.GetComponent<CellBehaviour>() ?? cellObject.AddComponent<CellBehaviour>();
            grid.cellMatrix[c] = cell;
            cell.gridBehaviour = grid;
            cell.matrixPos = c;
            cell.actionType = actions[c];
            cell.startActionType = actions[c];
            cellObjects[c] = cellObject;
        }
        lm.cells = cellObjects;

        // Linked groups and starting segments, as the rules' model of the level has them: group A and group B of
        // each cell, and the state of every side position.
        for (int c = 0; c < n; c++)
        {
            // This needs its own loop after the cells are made, because a group may name a cell
            // with a higher index than c.
            var cell = grid.cellMatrix[c];
            cell.linkedGroupA = Members(grid, gd.linkedGroupA[c]);
            cell.linkedGroupB = Members(grid, gd.linkedGroupB[c]);
            cell.GetNeighborsIndex(true);
            // SideOf turns a cell and a side into an index in the grid-wide startStates, so sides
            // that map to the same position begin with the same state.
            for (int side = 0; side < 4; side++)
                cell.sideStates[side] = gd.startStates[gd.SideOf(c, side)];
        }

        // Must come before BuildRotationButtons, which averages the cells' local positions; until
        // here they are all at zero from Instantiate.
        grid.SetCellsPos();
        grid.SetLines(true, true);

        BuildPortals(grid, entry, gd);
        BuildLocks(lm, grid, entry, gd, colors);

        // Runs after links, portals and locks are in place, and as a full pass of its own, so the
        // link icons are read only once all cells are initialised.
        foreach (var cell in grid.cellMatrix)
            cell.Initialize();
        foreach (var cell in grid.cellMatrix)
            if (cell.linkIconGroupA != null && cell.linkIconGroupB != null)
            {
                // A cell with icons for both groups gets them 0.22 apart, A below and B above the
                // middle; a cell with a single icon keeps it where it was.
                cell.linkIconGroupA.localPosition = new Vector3(0, -0.11f, 0);
                cell.linkIconGroupB.localPosition = new Vector3(0, 0.11f, 0);
            }

        BuildRotationButtons(lm, grid, entry, gd, gridObject);
        BuildGoals(lm, grid, entry, gd, gridObject);
        return grid;
    }

    private static bool InRange(int i, int length) => i >= 0 && i < length;

    /// <summary>
    /// Turns cell indices into the cells themselves, in the same order. The indices are not checked
    /// here, so they must lie within the grid; an empty list gives an empty array.
    /// </summary>
    private static CellBehaviour[] Members(GridBehaviour grid, int[] cells)
    {
        var members = new CellBehaviour[cells.Length];
        for (int k = 0; k < cells.Length; k++)
            members[k] = grid.cellMatrix[cells[k]];
        return members;
    }

    private static void BuildPortals(GridBehaviour grid, LevelStructure entry, GridDefinition gd)
    {
        if (entry.portals == null)
            return;
        // The full list is kept, including pairs skipped below, because portalIndex counts in this
        // list.
        grid.portals = entry.portals;
        for (int m = 0; m < entry.portals.Length; m++)
        {
            // The ends are stored as floats and rounded to side positions. If pair 0 is (3, 7) and
            // pair 1 is (3, 9), and the rules hold 9 as the partner of 3, pair 0 fails the test
            // below and only 3 and 9 are joined. The range tests come first because they guard the
            // lookups in portalOther.
            int a = (int)MathF.Round(entry.portals[m].X);
            int b = (int)MathF.Round(entry.portals[m].Y);
            // The pairs the rules took (a later pair on the same end replaces an earlier one).
            if (!InRange(a, grid.lineMatrix.Length) || !InRange(b, grid.lineMatrix.Length) || gd.portalOther[a] != b || gd.portalOther[b] != a)
                continue;
            var la = grid.lineMatrix[a];
            var lb = grid.lineMatrix[b];
            foreach (var end in new[] { la, lb })
                if (end.markerPortalBehaviour != null)
                {
                    end.markerPortalBehaviour.portalIndex = m;
                    end.markerPortalBehaviour.SetMarker(-1, false);
                }
            // Both directions are set, so the partner can be found from either end, even where an
            // end has no portal marker.
            la.otherSideOfPortal = lb;
            lb.otherSideOfPortal = la;
        }
    }

    /// <summary>
    /// Adds a key marker and a lock marker for each lock the rules accepted, then one dotted border
    /// for each locked line. The record's own list only decides whether there is anything to do;
    /// the positions come from the definition.
    /// </summary>
    private static void BuildLocks(LevelManager lm, GridBehaviour grid, LevelStructure entry, GridDefinition gd, ColorScheme colors)
    {
        if (entry.locks == null)
            return;
        var scene = lm.scene;
        grid.locks = entry.locks;
        for (int m = 0; m < gd.lockCount; m++)
        {
            int k = gd.lockKeys[m], l = gd.lockPositions[m];
            var keyLine = grid.lineMatrix[k];
            var lockLine = grid.lineMatrix[l];

            var keyObject = Instantiate(scene, LevelTemplates.KeyMarker, keyLine.sceneObject, LevelTemplates.BuildKeyMarker);
            keyObject.name = "KeyMarker";
            // A line has room for one key marker, so one that is already there is destroyed before
            // the field takes the new one.
            if (keyLine.keyMarker != null)
                scene.DestroyImmediate(keyLine.keyMarker.sceneObject);
            var key = keyObject.GetComponent<LineKeyMarker>() ?? keyObject.AddComponent<LineKeyMarker>();
            keyLine.keyMarker = key;

            var lockObject = scene.CreateObject("LockMarker", lockLine.sceneObject);
            var lineLock = lockObject.AddComponent<LineLockMarker>();
            // Added before CreateMarker because the count passed there includes this lock: the
            // first on a line gets 1 and index 0, the second gets 2 and index 1.
            lockLine.lockMarker.Add(lineLock);
            lockObject.localPosition = Vector3.Zero;
            lockObject.localEulerAngles = Vector3.Zero;

            lineLock.locked = true;
            lineLock.lineTransformations = lockLine;
            lockLine.locked = true;
            // Set together with locked, so the line starts with no difference between its present
            // and its previous state.
            lockLine.prevLockedState = true;
            lineLock.CreateMarker(true, lockLine.lockMarker.Count);
            lineLock.SetColor(colors.cellBorder, colors.goalFill);

            keyLine.connectedLock = lineLock;
            lineLock.index = lockLine.lockMarker.Count - 1;
            // Grows in step with lockMarker, so a key and its lock are found at the same index in
            // the two lists.
            lockLine.connectedKey.Add(key);

            key.SetColor(colors.darkMode, colors.cellBorder, colors.background, colors.darkMode ? colors.cellLine : colors.goalFill);
            lockLine.HideCellBorder(true);
        }
        // A second pass is needed because the border depends on the line's final number of locks;
        // in the loop above, the first of two locks would still see a count of 1. A side that
        // occurs twice gets its border at the first visit and is skipped at the second.
        foreach (int l in gd.lockPositions)
        {
            var lockLine = grid.lineMatrix[l];
            if (lockLine.dottedBorder != null)
                continue;
            var borderObject = scene.CreateObject("DottedBorder", lockLine.sceneObject);
            var dotted = borderObject.AddComponent<CellDottedBorder>();
            lockLine.dottedBorder = dotted;
            dotted.Create(lockLine.lockMarker.Count > 1);
            dotted.SetColor(colors.cellBorder, colors.background);
            borderObject.localPosition = Vector3.Zero;
            borderObject.localEulerAngles = Vector3.Zero;
        }
    }

    private static void BuildRotationButtons(LevelManager lm, GridBehaviour grid, LevelStructure entry, GridDefinition gd, SceneObject gridObject)
    {
        var scene = lm.scene;
        var objects = new List<SceneObject>();
        var scripts = new List<CellsRotationButton>();
        // The buttons the rules took, numbered as the rules number them (the step of button m is 10 + m).
        for (int m = 0; m < gd.rotationButtons.Length; m++)
        {
            // Leads back from the rules' number to the record's entry, as the two differ once an
            // entry is left out: if entry 1 was refused, button 1 reads entry 2.
            var prefs = entry.cellsRotation![gd.rotationButtonEntries[m]];
            var cellsList = new List<CellBehaviour>();
            var indices = new List<int>();
            Vector2 mean = Vector2.Zero, meanGrid = Vector2.Zero;
            foreach (int i in gd.rotationButtons[m])
            {
                var cell = grid.cellMatrix[i];
                cellsList.Add(cell);
                indices.Add(i);
                var p = cell.sceneObject.localPosition;
                mean += new Vector2(p.X, p.Y);
                var (row, column) = Functions.LinearToMatrix(i, grid.cellMatrixXSize, fromZero: false);
                // The row comes first in the tuple but goes into Y: cells in columns 2 and 3 of
                // row 1 average to (2.5, 1).
                meanGrid += new Vector2(column, row);
            }
            // Relies on the button having at least one cell; an empty list would divide zero by
            // zero and give a position that is not a number.
            mean /= cellsList.Count;
            meanGrid /= cellsList.Count;
            var buttonObject = Instantiate(scene, LevelTemplates.CellsRotationButton, gridObject, LevelTemplates.BuildCellsRotationButton);
            buttonObject.name = "CellsRotationButton";
            buttonObject.localPosition = new Vector3(mean, -0.01f);
            var button = buttonObject.GetComponent<CellsRotationButton>() ?? buttonObject.AddComponent<CellsRotationButton>();
            button.gridBehaviour = grid;
            // This is the button's number within its grid, not the number of the grid.
            button.gridIndex = m;
            button.cells = cellsList.ToArray();
            button.cellsGridIndex = indices.ToArray();
            if (button.icon != null)
                button.icon.localEulerAngles = new Vector3(0, 0, prefs.rotateIcon ? 90 : 0);
            button.gridPos = meanGrid;
            objects.Add(buttonObject);
            scripts.Add(button);
        }
        // Objects and scripts share their indices; a grid without buttons gets two empty arrays
        // rather than null.
        grid.cellsRotationButtons = objects.ToArray();
        grid.cellsRotationButtonsScripts = scripts.ToArray();
    }

    private static void BuildGoals(LevelManager lm, GridBehaviour grid, LevelStructure entry, GridDefinition gd, SceneObject gridObject)
    {
        // The empty fallback only works together with an empty goalEntries, whose numbers index
        // this array.
        var prefs = entry.goals ?? [];
        var goalObjects = new List<SceneObject>();
        var goals = new List<GoalBehaviour>();
        // The goals the rules check, in their order.
        foreach (int m in gd.goalEntries)
        {
            var p = prefs[m];
            var goalObject = Instantiate(lm.scene, lm.goalTemplate, gridObject, LevelTemplates.BuildGoal);
            // The name counts in the record while grid.goals is packed: accepted entries 0 and 2
            // become "Goal (1)" and "Goal (3)" at indices 0 and 1.
            goalObject.name = "Goal (" + (m + 1) + ")";
            var goal = goalObject.GetComponent<GoalBehaviour>() ?? goalObject.AddComponent<GoalBehaviour>();
            goal.gridBehaviour = grid;
            goal.matrixPosX = p.matrixPosX;
            goal.matrixPosY = p.matrixPosY;
            goal.lineSide = p.lineSide;
            goal.markersAmount = p.lineMarker;
            if (goal.markerBehaviour != null)
                goal.markerBehaviour.levelManager = lm;
            goalObjects.Add(goalObject);
            goals.Add(goal);
        }
        grid.goals = goals.ToArray();
        lm.goals = goalObjects.ToArray();
        // Takes no arguments and so must follow the assignment of grid.goals.
        grid.SetGoals();
    }

    /// <summary>
    /// Runs only for two or more grids, after they are all built. The first grid's size decides
    /// where the button sits, and the same cell index is then looked up in each grid.
    /// </summary>
    private static void SetUpMultiCellsButton(LevelManager lm, MultiCellsButton button, LevelStructure first)
    {
        int x = Math.Max(1, first.cellMatrixXSize);
        int n = first.cellAction?.Length ?? 0;
        int y = Math.Max(1, n / x);
        var p = Functions.GetCellPosition(button.buttonCellIndex, x, y);
        button.sceneObject.localPosition = new Vector3(p, -0.01f);
        button.position = p;
        button.grids = lm.gridBehaviour;
        var cells = new CellBehaviour[lm.gridBehaviour.Length];
        for (int g = 0; g < cells.Length; g++)
        {
            var matrix = lm.gridBehaviour[g].cellMatrix;
            // A grid too small for the index gets null here instead of being left out, which keeps
            // cells parallel to grids; readers have to allow for it.
            cells[g] = InRange(button.buttonCellIndex, matrix.Length) ? matrix[button.buttonCellIndex] : null!;
            if (g > 0)
                lm.grids[g].SetActive(false);
            lm.gridBehaviour[g].multiCellsButton = button;
        }
        button.cells = cells;

        if (button.fadeBox != null)
        {
            // Centres the box in the world but keeps its depth, which decides what it covers.
            var depth = button.fadeBox.position.Z;
            button.fadeBox.position = new Vector3(0, 0, depth);
            var screen = lm.scene.platform.screen;
            float longer = Math.Max(screen.width, screen.height), shorter = Math.Max(1, Math.Min(screen.width, screen.height));
            // Half the longer side when the shorter one spans 10 units. At 1920 by 1080 this is
            // about 8.89, giving a box of 17.78 by 10; in portrait the two are swapped, and a
            // square screen gives 10 by 10. The lower bound of 1 on the shorter side avoids
            // dividing by zero.
            float biggerSide = 5f * longer / shorter;
            bool landscape = screen.width >= screen.height;
            button.fadeBox.localScale = landscape ? new Vector3(2 * biggerSide, 10, 1) : new Vector3(10, 2 * biggerSide, 1);
        }
        button.border?.SetActive(false);
        button.levelManager = lm;
        button.multiCellsIcon?.CreateIcon(lm.gridBehaviour.Length);
    }
}
