using System.Numerics;
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>
/// The game controller: owns the current level and the view state, and holds the references through
/// which the other components reach each other.
/// </summary>
public sealed class LevelManager : Component
{
    // ---- references ---------------------------------------------------------------------------
    public ViewCamera? mainCamera;
    public ViewCamera? cubeCamera;
    public SceneObject? mapBox;
    public SceneObject? mapsBridgeAnimBox;
    public SceneObject? animGridBox;
    public SceneObject? secondAnimGridBox;
    public SceneObject? fadeBox;
    public Visual? fadeBoxSR;
    public Visual? gradientMultiplyBox;
    public Visual? tempGradientBox;

    // ---- current level ------------------------------------------------------------------------
    public LevelStructure[] levels = [];
    public int levelIndex;
    public LevelStructure? levelStructure;
    public LevelStructure[] multilevels = [];
    public int activeGridIndex;
    public SceneObject[] grids = [];
    public GridBehaviour[] gridBehaviour = [];
    public SceneObject[] cells = [];
    public SceneObject[] goals = [];
    public SceneObject[] lines = [];
    public string cellTemplate = LevelTemplates.Cell;
    public string animCellTemplate = "AnimCell";
    public string goalTemplate = LevelTemplates.Goal;
    public string lineTemplate = LevelTemplates.Line;
    public string multiCellsButtonTemplate = LevelTemplates.MultiCellsButton;
    public SceneObject? levelBox;
    public SceneObject? linesBox;
    public MultiCellsButton? multiCellsButton;
    public List<string> historyActions = new();
    public string solution = "";
    public string[] rActionType = [];
    public int[] rActionIndex = [];
    public string[] rActionParams = [];
    public int selectedCellIndex;
    public int selectedRotButtonIndex = -1;
    public float tvCellSelectMinAlpha = 0.5f;
    public bool goalOutsideMarks;
    public bool levelCompleted;
    public bool firstTimeCompleted;
    public bool idle = true;

    // ---- platform and option modes ------------------------------------------------------------
    /// <summary>The variant chosen for this run; sets the three mode flags at creation.</summary>
    public DeviceProfile profile = DeviceProfile.desktop;
    public bool androidMode;
    public bool tvOSMode;
    public bool macOSMode;
    public bool iCloud;
    public bool darkMode;
    /// <summary>The dark-mode switch, when the scene has one.</summary>
    public IColorModeButton? colorModeButton;
    /// <summary>The scheme cycling, when the scene has it.</summary>
    public IColorChangeButton? colorChangeButton;
    public ColorScheme? colorScheme;
    public ColorScheme? prevColorScheme;
    public ColorScheme? nextColorScheme;
    public bool changeBlendingMode;
    public bool unlockMode;
    public bool movedBottom;
    public bool scaled;
    public bool firstMapFork;
    public int levelsCompletedCounter;
    public int requestedReviews;

    // ---- map presentation ---------------------------------------------------------------------
    public bool useMap;
    public bool bigMap;
    public bool alterBridgeAnim;
    public bool cubeBridgeOnMap;
    public bool perspectiveCubeOnMap;
    public bool invertCubeAnim;
    public bool showClosedLevels;
    public bool mapLevelPreview;
    public bool colorExit;
    public bool bigMapFastZoom;
    public bool bigMapDimCells;
    public bool dimDividerPOT;
    public bool useCameraZoom = true;
    public bool showTitle;
    public bool loadSaves;
    public bool showStartBox;

    // ---- transition state ---------------------------------------------------------------------
    public float timer = 1f;
    public bool onMap;
    public bool titleShowed;
    public bool loadingLevel;
    public bool showFadeBox;
    public bool foldGrids;
    public bool gridFolded;
    public bool foldingGrid;
    public bool animBigMap;
    public bool animBigMapFlip;
    public bool animInterMapsBridge;
    public bool autoMapSwitch;
    public bool bigMapFastAnim;
    public bool bigMapsSwitch;
    public bool scaleMapSmallCell;
    public bool animBigMapBridge;
    public bool animBigMapBridgeCube;
    public bool bigMapBridgeZoom;
    public bool actionsInsideCubeAnim;
    public bool loadMap;
    public int nextLevelMapSide;
    public int nearNeighborsCount;
    public bool saveToCloud;
    public bool setMenuLevelIndexButton;
    public bool fireBonusLockButton;
    public float fValue;
    public float cellsMeanAlpha;
    public int animSeriesLength;
    public bool[] animSeriesFlags = [];
    public float[] bigMapSavedPos = new float[3];
    public int[] mapCurrentCellsIndex = new int[2];
    public int[] cubeAnimCellsIndex = new int[2];
    public Vector3[] cubeAnimCellsPos = new Vector3[2];
    public List<int> prevCellsAroundAutoCube = new();
    public List<int> nextCellsAroundAutoCube = new();

    // ---- advertising and services sequencing --------------------------------------------------
    public bool showInterstitial;
    public bool adAfterAnim;
    public bool adAfterAutoMapBridge;
    public bool adFlipAnim;
    public int adFlipAnimStep;
    public bool reportLevelAchievement;
    public int achievementCheckMapIndex;
    public bool requestReview;

    // ---- speeds and factors -------------------------------------------------------------------
    public float fadeSpeed = 0.3f;
    public float flipSpeed = 0.35f;
    public float gridAnimSpeedKoeff = 0.25f;
    public float gridAnimSpeed;
    public float gridAnimVelocity = 1.003f;
    public float mapsBridgeSpeed = 0.5f;
    public float bigMapFoldSpeedKoeff = 0.14f;
    public float bigMapSpeed = 1f;
    public float bigMapFastAnimSpeed = 1f;
    public float bigMapBridgeSpeed = 1f;
    public float bigMapVelocity = 1f;
    public float bigMapBridgeCubeSpeed = 0.3f;
    public float autoBridgeCubeSpeed = 0.5f;
    public float dimKoeff = 1f;
    public float dimKoeffDivider;
    public float smallCellsScale = 0.3f;
    public float smallExitsScale = 0.3f;

    // ---- idle pulse ---------------------------------------------------------------------------
    public float idleAnimPreTimer;
    public float idleAnimTimer;
    public bool idleAnimDirrection = true;

    // ---- moves, history and undo --------------------------------------------------------------
    /// <summary>A tap, a group rotation, a grid switch or an undo is being run; no other starts meanwhile.</summary>
    public bool actionRunning;
    /// <summary>The running action is an undo.</summary>
    public bool undoRunning;
    /// <summary>Per history entry: the level as it stood before that move; the undo ends exactly there.</summary>
    public List<MoveSnapshot> historySnapshots = new();
    /// <summary>Program taps (step numbers) waiting for the level to become idle, oldest first.</summary>
    public Queue<int> programTaps = new();
    /// <summary>Name of the last sound requested, and the number of requests so far (the audio controller plays them once it exists).</summary>
    public string lastSound = "";
    public int soundRequestCount;
    public SceneObject? levelCompletedLabel;
    /// <summary>Undos whose backward play did not end on the recorded states (the recorded states are restored anyway).</summary>
    public int undoReplayMismatches;

    private readonly List<string> moveParts = new();
    private bool recordingMove;
    private MoveSnapshot? moveSnapshot;
    private GridBehaviour? runGrid;
    private readonly List<CellBehaviour> runCells = new();
    private bool rowPortalsPending;
    private MultiCellsButton? runMultiCell;
    private string[] undoParts = [];
    private int undoPartIndex;
    private MoveSnapshot? undoSnapshot;

    /// <summary>Number of <see cref="StartLoad"/> calls so far.</summary>
    public int startLoadCount { get; private set; }

    /// <summary>Remote selection (TV remote, keyboard) is in use.</summary>
    public bool remoteMode => tvOSMode || macOSMode;

    protected internal override void OnCreate()
    {
        // The cloud watcher and the games-services bridge are found here once they exist.
        ApplyProfile(profile);
    }

    /// <summary>Re-applies the mode flags after the profile was changed following creation.</summary>
    public void ApplyProfile(DeviceProfile value)
    {
        profile = value;
        androidMode = value == DeviceProfile.phone;
        tvOSMode = value == DeviceProfile.tv;
        macOSMode = value == DeviceProfile.desktop;
    }

    protected internal override void OnStart()
    {
        // One pointer at a time; the game asks for 60 frames per second.
        scene.platform.screen.targetFrameRate = 60;
        if (showStartBox)
            return;
        if (!bigMap)
            StartLoad();
    }

    /// <summary>Loads the current level; later also builds its unfold animation and arms the title.</summary>
    public void StartLoad()
    {
        startLoadCount++;
        if (loadSaves)
        {
            var level = levelIndex >= 0 && levelIndex < levels.Length ? levels[levelIndex] : null;
            LoadLevel(level, true, -1);
        }
    }

    /// <summary>The start box's choice: rows 0 to 2 set the presentation flags, row 3 also starts the game.</summary>
    public void StartSelection(int action)
    {
        switch (action)
        {
            case 0:
                alterBridgeAnim = useMap = bigMap = false;
                break;
            case 1:
                alterBridgeAnim = useMap = true;
                bigMap = false;
                break;
            case 2:
                alterBridgeAnim = useMap = bigMap = true;
                break;
            case 3:
                ApplyReferenceConfiguration();
                showStartBox = false;
                // Without a map the level list is started directly.
                StartLoad();
                break;
        }
    }

    /// <summary>The presentation flags of the full game (the start box's last row).</summary>
    public void ApplyReferenceConfiguration()
    {
        alterBridgeAnim = cubeBridgeOnMap = perspectiveCubeOnMap = showClosedLevels = true;
        useMap = bigMap = bigMapFastZoom = invertCubeAnim = mapLevelPreview = colorExit = true;
        bigMapDimCells = false;
    }

    /// <summary>
    /// Builds the scene objects of a level from its record, after destroying the previous level.
    /// <paramref name="index"/> is the level's number on its map, -1 for the map's current level.
    /// Does nothing without a record.
    /// </summary>
    public void LoadLevel(LevelStructure? level, bool setColors, int index)
    {
        if (level == null)
            return;
        ResetMoves();
        LevelConstruction.Build(this, level, setColors, index);
    }

    /// <summary>Builds the current level again from its record (the R key; the menu's restart later).</summary>
    public void ReloadLevel()
    {
        if (levelStructure != null)
            LoadLevel(levelStructure, true, -1);
    }

    /// <summary>
    /// Paints everything from <paramref name="colorScheme"/>; the flags choose the groups: the grids and the
    /// camera, the unfold animation, the buttons, the map, whether the scheme becomes the one in force, whether
    /// icons that depend on the mode are rebuilt, and the background gradient.
    /// </summary>
    public void SetColors(ColorScheme colorScheme, bool setGridColor, bool setAnimGridColor, bool setButtonsColor,
        bool setMapColor, bool setColorShemeVar, bool reloadIcon, bool setGradient) =>
        SchemePainter.Paint(this, colorScheme, setGridColor, setAnimGridColor, setButtonsColor, setMapColor,
            setColorShemeVar, reloadIcon, setGradient);

    /// <summary>Remote selection of a cell of the shown grid (-1 or deselect: none).</summary>
    public void SetCellSelected(int index, bool deselect)
    {
        var grid = activeGridIndex >= 0 && activeGridIndex < gridBehaviour.Length ? gridBehaviour[activeGridIndex] : null;
        if (grid == null)
            return;
        foreach (var cell in grid.cellMatrix)
        {
            if (cell == null)
                continue;
            cell.selected = false;
            if (cell.backgroundFade != null)
                cell.backgroundFade.minAlpha = 0f;
            if (cell.backgroundSR != null)
                cell.backgroundSR.alpha = 0f;
        }
        if (multiCellsButton?.backgroundSR != null)
            multiCellsButton.backgroundSR.alpha = 0f;
        if (index == -1 || deselect || index >= grid.cellMatrix.Length)
            return;
        selectedCellIndex = index;
        var selectedCell = grid.cellMatrix[index];
        if (selectedCell.actionType == CellType.multiCell)
        {
            if (multiCellsButton?.backgroundSR != null)
                multiCellsButton.backgroundSR.alpha = tvCellSelectMinAlpha;
            return;
        }
        selectedCell.selected = true;
        if (selectedCell.backgroundFade != null)
            selectedCell.backgroundFade.minAlpha = tvCellSelectMinAlpha;
        if (selectedCell.backgroundSR != null)
            selectedCell.backgroundSR.alpha = tvCellSelectMinAlpha;
    }

    /// <summary>Remote selection of a rotation button of the shown grid (-1: none).</summary>
    public void SetRotButtonSelected(int index, bool deselect)
    {
        selectedRotButtonIndex = deselect ? -1 : index;
        var grid = activeGridIndex >= 0 && activeGridIndex < gridBehaviour.Length ? gridBehaviour[activeGridIndex] : null;
        if (grid == null)
            return;
        var buttons = grid.cellsRotationButtonsScripts;
        foreach (var b in buttons)
            b?.SetMarkerAlpha(0f);
        if (index >= 0 && index < buttons.Length && !deselect)
            buttons[index].SetMarkerAlpha(1f);
    }

    /// <summary>Index of a level in <see cref="levels"/> by name, -1 when absent.</summary>
    public int FindLevelIndex(string name)
    {
        for (int i = 0; i < levels.Length; i++)
            if (levels[i]?.name == name)
                return i;
        return -1;
    }

    // ---- moves --------------------------------------------------------------------------------

    private GridBehaviour? shownGrid => activeGridIndex >= 0 && activeGridIndex < gridBehaviour.Length ? gridBehaviour[activeGridIndex] : null;

    private void ResetMoves()
    {
        actionRunning = undoRunning = recordingMove = rowPortalsPending = false;
        moveParts.Clear();
        runCells.Clear();
        historySnapshots.Clear();
        programTaps.Clear();
        runGrid = null;
        runMultiCell = null;
        levelCompletedLabel = null;
        idle = true;
    }

    /// <summary>The request for a sound and a haptic pattern by name ("none" for neither).</summary>
    public void SoundHapticFeedback(string sound, string haptic, float volume)
    {
        _ = haptic;
        _ = volume;
        lastSound = sound;
        soundRequestCount++;
    }

    /// <summary>Adds a part to the move being recorded; ignored outside a forward move.</summary>
    public void AppendMovePart(string part)
    {
        if (recordingMove)
            moveParts.Add(part);
    }

    /// <summary>Appends a step number to the tap record.</summary>
    public void AppendTapRecord(int step) => solution = solution.Length == 0 ? step.ToString() : solution + "_" + step;

    /// <summary>Refreshes the undo button once the menu exists (full alpha with history, 0.4 without).</summary>
    public void SetUndoButtonAlpha()
    {
    }

    private void BeginMove(GridBehaviour grid)
    {
        actionRunning = true;
        recordingMove = true;
        moveParts.Clear();
        runCells.Clear();
        rowPortalsPending = false;
        runGrid = grid;
        runMultiCell = null;
        moveSnapshot = MoveSnapshot.Take(this);
        grid.SetIdle(false);
    }

    private static bool Acts(CellType type) => MoveRules.IsRowMove(type) || MoveRules.QuarterTurns(type) > 0;

    /// <summary>
    /// Runs a cell tap: the cell's action, then its linked groups A and B in listed order (a linked cell without
    /// an action of its own does the tapped cell's). Every part starts now, in this order, so cells that share a
    /// side see each other's result; double and triple turns go on in rounds, keys change at the end of each
    /// round, portals fire when a cell has made its last turn, a row move's portals after everything else.
    /// A refused row move on the tapped cell refuses the whole tap.
    /// </summary>
    public void RunCellTap(CellBehaviour cell)
    {
        var grid = cell.gridBehaviour!;
        BeginMove(grid);
        AppendTapRecord(cell.matrixPos);
        var type = cell.actionType;
        if (MoveRules.IsRowMove(type))
            SoundHapticFeedback("LowClick", "ImpactLight", 1f);
        else if (type == CellType.rotate)
            SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        var parts = new List<(CellBehaviour cell, CellType type)>();
        if (Acts(type))
            parts.Add((cell, type));
        foreach (var group in new[] { cell.linkedGroupA, cell.linkedGroupB })
            foreach (var member in group)
            {
                if (member == null || member.gridBehaviour != grid)
                    continue;
                var own = member.actionType;
                var t = own == CellType.noAction ? type : own;
                if (Acts(t) && !parts.Exists(p => p.cell == member))
                    parts.Add((member, t));
            }
        grid.goalsChecksCounter = cell.HasLink ? 1 + cell.linkedGroupA.Length + cell.linkedGroupB.Length : 0;
        bool rowStarted = false;
        foreach (var (c, t) in parts)
        {
            if (MoveRules.IsRowMove(t))
            {
                if (rowStarted)
                    continue;
                if (!c.DoAction(t))
                {
                    if (c == cell)
                    {
                        AbortMove();
                        return;
                    }
                    continue;
                }
                rowStarted = true;
                rowPortalsPending = true;
                continue;
            }
            if (c.DoAction(t))
                runCells.Add(c);
        }
    }

    /// <summary>Runs a forward group rotation of a rotation button.</summary>
    public void RunButtonTap(CellsRotationButton button)
    {
        var grid = button.gridBehaviour!;
        BeginMove(grid);
        button.RotateCells(false, true);
        SoundHapticFeedback("none", "ImpactLight", 1f);
    }

    /// <summary>Runs a forward grid switch of the multi-cell button.</summary>
    public void RunMultiCellTap(MultiCellsButton button)
    {
        var grid = shownGrid;
        if (grid == null)
            return;
        BeginMove(grid);
        runMultiCell = button;
        button.reverseAction = false;
        button.StartSwitch();
    }

    private void AbortMove()
    {
        recordingMove = false;
        actionRunning = false;
        moveParts.Clear();
        runCells.Clear();
        runGrid?.SetIdle(true);
        idle = true;
    }

    /// <summary>
    /// A tap by a program (the solution viewer, the level tool): 0..9 a cell of the shown grid, 10 + b rotation
    /// button b, 20 the multi-cell button. While the level is busy the tap waits in a queue and runs, in order,
    /// as soon as the level is idle; it is never run in the middle of another move.
    /// </summary>
    public void ProgramTap(int step)
    {
        programTaps.Enqueue(step);
        RunQueuedProgramTap();
    }

    /// <summary>Nothing moves and no tap is waiting.</summary>
    public bool IsAtRest => !actionRunning && programTaps.Count == 0 && !AnyAnimationRunning();

    private void RunQueuedProgramTap()
    {
        while (programTaps.Count > 0 && !actionRunning && idle && !levelCompleted)
        {
            int step = programTaps.Dequeue();
            var grid = shownGrid;
            if (grid == null)
                continue;
            if (step >= 0 && step < 10 && step < grid.cellMatrix.Length)
            {
                // A multi-cell's own step does nothing: its button has the step number 20.
                var cell = grid.cellMatrix[step];
                cell.externalTap = true;
                cell.HandleTap();
            }
            else if (step >= 10 && step < 20 && step - 10 < grid.cellsRotationButtonsScripts.Length)
                grid.cellsRotationButtonsScripts[step - 10].HandleTap();
            else if (step == 20 && multiCellsButton != null)
            {
                multiCellsButton.externalTap = true;
                multiCellsButton.HandleTap();
            }
        }
    }

    private bool AnyAnimationRunning()
    {
        foreach (var g in gridBehaviour)
            if (g != null && g.AnyAnimationRunning())
                return true;
        return multiCellsButton != null && multiCellsButton.switchCells;
    }

    protected internal override void OnFrame()
    {
        if (!actionRunning)
        {
            if (programTaps.Count > 0)
                RunQueuedProgramTap();
            return;
        }
        if (undoRunning)
        {
            AdvanceUndo();
            return;
        }
        AdvanceMove();
    }

    private void AdvanceMove()
    {
        var grid = runGrid;
        if (grid == null)
        {
            AbortMove();
            return;
        }
        if (runMultiCell != null)
        {
            if (runMultiCell.switchCells)
                return;
            FinishMove();
            return;
        }
        if (grid.AnyAnimationRunning())
            return;
        if (grid.keyToggleLines.Count > 0)
            grid.ApplyKeyToggles();
        bool fired = false;
        foreach (var c in runCells)
            if (c.multiRotation <= 0 && !c.portalsChecked)
            {
                c.portalsChecked = true;
                fired |= c.CheckPortals();
            }
        if (fired)
            return;
        bool next = false;
        foreach (var c in runCells)
            if (c.multiRotation > 0)
            {
                c.reverseAction = false;
                c.RotateCellLines();
                next = true;
            }
        if (next)
            return;
        if (rowPortalsPending)
        {
            rowPortalsPending = false;
            if (grid.CheckPortals())
                return;
        }
        FinishMove();
    }

    /// <summary>A turn that moved nothing: "r_" cell "_0|0|0|0".</summary>
    private static bool IsIdleTurn(string part) => part.StartsWith("r_", StringComparison.Ordinal) && part.EndsWith("_0|0|0|0", StringComparison.Ordinal);

    private void FinishMove()
    {
        recordingMove = false;
        bool meaningful = false;
        foreach (var part in moveParts)
            meaningful |= !IsIdleTurn(part);
        if (meaningful && moveSnapshot != null)
        {
            historyActions.Add(string.Join("*", moveParts));
            historySnapshots.Add(moveSnapshot);
        }
        moveParts.Clear();
        runCells.Clear();
        moveSnapshot = null;
        runMultiCell = null;
        actionRunning = false;
        SetUndoButtonAlpha();
        foreach (var g in gridBehaviour)
            g.CheckGoals(null, false, false);
        if (!CheckGridsCompletion())
            SetAllIdle(true);
    }

    private void SetAllIdle(bool state)
    {
        foreach (var g in gridBehaviour)
            g.idle = state;
        idle = state;
    }

    /// <summary>
    /// The level is completed when every goal of every grid is met on the current states. Each grid's
    /// <c>gridCompleted</c> is recomputed here. On completion the grids stay busy and the completion shows.
    /// </summary>
    public bool CheckGridsCompletion()
    {
        bool all = gridBehaviour.Length > 0;
        foreach (var g in gridBehaviour)
        {
            g.gridCompleted = g.AllGoalsMet();
            all &= g.gridCompleted;
        }
        if (all && !levelCompleted)
        {
            levelCompleted = true;
            SetAllIdle(false);
            GameLog.Info("level completed");
            ShowLevelCompleted();
        }
        return all;
    }

    /// <summary>Until the menu's completion box exists the completion shows as a plain label over the grid.</summary>
    private void ShowLevelCompleted()
    {
        if (levelBox == null || levelCompletedLabel != null)
            return;
        var o = LevelLayout.AddLevelLabel(this, "LevelCompleted", "Solved", above: true, 0.07f,
            (colorScheme ?? LevelVisuals.DefaultScheme).cellLineMarker).sceneObject;
        levelCompletedLabel = o;
    }

    // ---- undo ---------------------------------------------------------------------------------

    /// <summary>
    /// Undoes the last history entry: every part of it is played backwards, the last part first, each after the
    /// previous one has finished; then the level is put back exactly as it stood before the move (locks, keys,
    /// cells and the shown grid included), the entry is removed and the level is idle again. Undo never completes
    /// the level. Does nothing with an empty history or while anything runs.
    /// </summary>
    public void ReverseMove()
    {
        if (historyActions.Count == 0 || actionRunning || !idle || levelCompleted)
            return;
        var grid = shownGrid;
        if (grid == null)
            return;
        actionRunning = undoRunning = true;
        grid.SetIdle(false);
        SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        undoParts = historyActions[^1].Split('*');
        undoSnapshot = historySnapshots.Count == historyActions.Count ? historySnapshots[^1] : null;
        int n = undoParts.Length;
        rActionType = new string[n];
        rActionIndex = new int[n];
        rActionParams = new string[n];
        for (int i = 0; i < n; i++)
        {
            var tokens = undoParts[i].Split('_');
            rActionType[i] = tokens[0];
            rActionIndex[i] = tokens.Length > 1 && int.TryParse(tokens[1], out int v) ? v : -1;
            rActionParams[i] = tokens.Length > 2 ? tokens[2] : "";
        }
        undoPartIndex = n - 1;
        ReverseActionPart(undoPartIndex, false, false);
    }

    /// <summary>Starts the backward play of part <paramref name="index"/> of the entry being undone.</summary>
    public void ReverseActionPart(int index, bool parallel, bool doubleTeleports)
    {
        var grid = shownGrid;
        if (grid == null || index < 0 || index >= rActionType.Length)
            return;
        int at = rActionIndex[index];
        var p = rActionParams[index];
        switch (rActionType[index])
        {
            case "r":
                if (at >= 0 && at < grid.cellMatrix.Length)
                {
                    var cell = grid.cellMatrix[at];
                    cell.reversePartStringIndex = index;
                    cell.ReverseRotateCellLines(p.Split('|'));
                }
                break;
            case "m":
                if (at >= 0 && at < grid.cellMatrix.Length && int.TryParse(p, out int direction))
                    grid.MoveRow(grid.cellMatrix[at], true, direction);
                break;
            case "p":
                var ps = p.Split('|');
                if (ps.Length == 3 && int.TryParse(ps[2], out int b) && b >= 0 && b < grid.lineMatrix.Length)
                    grid.lineMatrix[b].doTeleportation(index, parallel, doubleTeleports);
                break;
            case "rg":
                if (at >= 0 && at < grid.cellsRotationButtonsScripts.Length)
                    grid.cellsRotationButtonsScripts[at].RotateCells(true, true);
                break;
            case "mg":
                if (multiCellsButton != null)
                {
                    multiCellsButton.reverseAction = true;
                    multiCellsButton.HandleTap();
                }
                break;
        }
        SetUndoButtonAlpha();
    }

    private void AdvanceUndo()
    {
        if (AnyAnimationRunning())
            return;
        foreach (var g in gridBehaviour)
            if (g.keyToggleLines.Count > 0)
                g.ApplyKeyToggles();
        if (--undoPartIndex >= 0)
        {
            ReverseActionPart(undoPartIndex, false, false);
            return;
        }
        if (undoSnapshot != null && !undoSnapshot.SidesMatch(this))
        {
            undoReplayMismatches++;
            GameLog.Warning("!!! undo of \"" + historyActions[^1] + "\" played back to other states; restoring the recorded ones");
        }
        undoSnapshot?.Restore(this);
        undoSnapshot = null;
        historyActions.RemoveAt(historyActions.Count - 1);
        if (historySnapshots.Count > historyActions.Count)
            historySnapshots.RemoveAt(historySnapshots.Count - 1);
        foreach (var g in gridBehaviour)
            g.CheckGoals(null, true, false);
        undoRunning = actionRunning = false;
        SetAllIdle(true);
        SetUndoButtonAlpha();
    }

    // ---- remote selection ---------------------------------------------------------------------

    /// <summary>
    /// Moves the remote selection one step in a direction (0 left, 1 up, 2 right, 3 down): to the next actionable
    /// cell along the line, or to a rotation button at the edge or on the way, or, at the rim, to the nearest
    /// actionable cell or button beyond. Nothing happens while the shown grid is busy or nothing is selected.
    /// </summary>
    public void SwitchSelectedCell(int direction)
    {
        var grid = shownGrid;
        if (grid == null || !grid.idle || direction is < 0 or > 3)
            return;
        var (cell, button) = RemoteSelection.Next(grid, selectedCellIndex, selectedRotButtonIndex, direction);
        if (button >= 0)
            SelectButton(button);
        else if (cell >= 0)
            SelectCell(cell);
    }

    private void SelectCell(int index)
    {
        bool changed = index != selectedCellIndex || selectedRotButtonIndex != -1;
        SetRotButtonSelected(-1, true);
        SetCellSelected(index, false);
        if (changed)
            SoundHapticFeedback("Percusive", "ImpactLight", 1f);
    }

    private void SelectButton(int index)
    {
        bool changed = index != selectedRotButtonIndex;
        selectedCellIndex = -1;
        SetCellSelected(-1, true);
        SetRotButtonSelected(index, false);
        if (changed)
            SoundHapticFeedback("Percusive", "ImpactLight", 1f);
    }

    /// <summary>The remote click: taps the selected cell (the multi-cell button for a multi-cell) or the selected rotation button.</summary>
    public void ClickSelectedCell()
    {
        var grid = shownGrid;
        if (grid == null)
            return;
        if (selectedCellIndex >= 0 && selectedCellIndex < grid.cellMatrix.Length && selectedRotButtonIndex == -1)
        {
            var cell = grid.cellMatrix[selectedCellIndex];
            if (cell.actionType == CellType.multiCell)
                multiCellsButton?.HandleTap();
            else
                cell.HandleTap();
        }
        else if (selectedCellIndex == -1 && selectedRotButtonIndex >= 0 && selectedRotButtonIndex < grid.cellsRotationButtonsScripts.Length)
            grid.cellsRotationButtonsScripts[selectedRotButtonIndex].HandleTap();
    }
}
