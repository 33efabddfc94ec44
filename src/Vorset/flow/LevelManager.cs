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
public sealed partial class LevelManager : Component, ILevelHost
{
    // ---- references ---------------------------------------------------------------------------
    public ViewCamera? mainCamera;
    public ViewCamera? cubeCamera;
    public SceneObject? mapBox;
    /// <summary>Paints the world map's cells when the scheme changes (the map itself, when there is one).</summary>
    public IMapPainter? mapPainter;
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
    /// <summary>The level of the current map cell, kept by the map; <see cref="StartLoad"/> loads it on the big map (the level list while there is none).</summary>
    public LevelStructure? mapCellLevel;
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
    /// <summary>The frame in which the view last changed between map and level; input of that frame was the map's.</summary>
    public int viewChangedFrame = -1;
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
    /// <summary>A tap, a group rotation, a grid switch or an undo is being shown; no other starts meanwhile.</summary>
    public bool actionRunning;
    /// <summary>The running action is an undo.</summary>
    public bool undoRunning;
    /// <summary>Program taps (step numbers) waiting for the level to become idle, oldest first.</summary>
    public Queue<int> programTaps = new();
    /// <summary>Name of the last sound requested, and the number of requests so far.</summary>
    public string lastSound = "";
    public int soundRequestCount;
    /// <summary>Plays the requested sounds and haptic patterns, once the scene has one.</summary>
    public IAudioFeedback? audioController;

    /// <summary>The level as the rules see it: state, history and tap record.</summary>
    public readonly LevelSession session = new();
    /// <summary>The solution viewer, once the scene has one: told of level loads and of the player's steps.</summary>
    public ISolutionSteps? solutionViewer;
    /// <summary>The menu, once the scene has one: it finishes a solved level and takes the remote's input while open.</summary>
    public ILevelMenu? menuBehaviour;
    /// <summary>Shows the running step or undo on the grids.</summary>
    public readonly MovePlayer player = new();
    /// <summary>The remote selection of cells and rotation buttons.</summary>
    public readonly CellSelection selection;
    /// <summary>Decides and shows the level's completion.</summary>
    public readonly LevelCompletion completion;

    public LevelManager()
    {
        selection = new CellSelection(this);
        completion = new LevelCompletion(this);
    }

    /// <summary>The move history: one entry per undoable step, oldest first.</summary>
    public List<string> historyActions => session.historyActions;
    /// <summary>The "Solved" label shown over a completed level.</summary>
    public SceneObject? levelCompletedLabel => completion.label;
    /// <summary>The tap record: the player's steps in this level joined by "_".</summary>
    public string solution => session.tapRecord;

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

    /// <summary>Loads the current level (the current map cell's on the big map); later also builds its unfold animation and arms the title.</summary>
    public void StartLoad()
    {
        startLoadCount++;
        if (loadSaves)
        {
            var level = bigMap && mapCellLevel != null ? mapCellLevel
                : levelIndex >= 0 && levelIndex < levels.Length ? levels[levelIndex] : null;
            LoadLevel(level, true, -1);
            CreateAnimGrid(showTitle, true, false, false, 0);
        }
        else if (showTitle)
            CreateAnimGrid(true, true, false, false, 0);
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
        solutionViewer?.parseSolutionSteps(level, index);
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
    public void SetCellSelected(int index, bool deselect) => selection.SetCellSelected(index, deselect);

    /// <summary>Remote selection of a rotation button of the shown grid (-1: none).</summary>
    public void SetRotButtonSelected(int index, bool deselect) => selection.SetRotButtonSelected(index, deselect);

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
        actionRunning = undoRunning = false;
        player.Stop();
        programTaps.Clear();
        completion.Reset();
        idle = true;
    }

    /// <summary>The request for a sound and a haptic pattern by name ("none" for neither).</summary>
    public void SoundHapticFeedback(string sound, string haptic, float volume)
    {
        lastSound = sound;
        soundRequestCount++;
        audioController?.SoundHapticFeedback(sound, haptic, volume);
    }

    /// <summary>Refreshes the undo button once the menu exists (full alpha with history, 0.4 without).</summary>
    public void SetUndoButtonAlpha()
    {
    }

    /// <summary>
    /// A player's step: 0..9 a cell of the shown grid, 10 + b rotation button b, 20 the multi-cell button. Taken only
    /// while the level is idle and not completed; the rules resolve it and the grids show what it did.
    /// </summary>
    public void Tap(int step)
    {
        var grid = shownGrid;
        if (grid == null || !grid.idle || !idle || actionRunning || levelCompleted || levelHidden)
            return;
        if (RunStep(grid, step))
            solutionViewer?.CheckOnCellAction(step);
    }

    /// <summary>Takes back the last move for the player (the undo key and button) and tells the solution viewer.</summary>
    public void PlayerUndo()
    {
        if (session.history.Count == 0 || actionRunning || !idle || levelCompleted)
            return;
        int before = session.history.Count;
        ReverseMove();
        if (session.history.Count < before)
            solutionViewer?.PlayerUndid();
    }

    private bool RunStep(GridBehaviour grid, int step)
    {
        var log = session.Tap(step);
        if (log == null)
            return false;
        if (step < PuzzleRules.firstButtonStep && step < grid.cellMatrix.Length && grid.cellMatrix[step].HasLink)
        {
            var cell = grid.cellMatrix[step];
            grid.goalsChecksCounter = 1 + cell.linkedGroupA.Length + cell.linkedGroupB.Length;
        }
        actionRunning = true;
        undoRunning = false;
        grid.SetIdle(false);
        if (player.Start(this, log))
            EndStep(log.accepted);
        return true;
    }

    /// <summary>
    /// A tap by a program (the solution viewer, the level tool): 0..9 a cell of the shown grid, 10 + b rotation
    /// button b, 20 the multi-cell button. While the level is busy the tap waits in a queue and runs, in order,
    /// as soon as the level is idle; it is never run in the middle of another move. A solved level takes no more
    /// taps: one that arrives then, or still waits when the level is solved, is dropped with one log line.
    /// </summary>
    public void ProgramTap(int step)
    {
        programTaps.Enqueue(step);
        RunQueuedProgramTap();
    }

    /// <summary>Nothing moves and no tap is waiting.</summary>
    public bool IsAtRest => !actionRunning && programTaps.Count == 0 && !MovePlayer.AnyAnimationRunning(this);

    private void RunQueuedProgramTap()
    {
        while (programTaps.Count > 0 && !actionRunning && idle && !levelCompleted && !levelHidden)
        {
            int step = programTaps.Dequeue();
            if (shownGrid is { } grid)
                RunStep(grid, step);
        }
        while (levelCompleted && !actionRunning && programTaps.Count > 0)
            GameLog.Info($"tap {programTaps.Dequeue()} ignored: the level is solved");
    }

    protected internal override void OnFrame()
    {
        // The view transitions first: a sequence that ends in this frame gives the level its input back.
        ViewTransitions.Frame(this, scene.clock.deltaTime);
        KeepLevelHidden();
        if (!actionRunning)
        {
            if (programTaps.Count > 0)
                RunQueuedProgramTap();
            return;
        }
        if (!player.Advance(this))
            return;
        if (undoRunning)
            EndUndo();
        else
            EndStep(true);
    }

    /// <summary>The step has been shown: the goals show their marks and the rules say whether the level is solved.</summary>
    private void EndStep(bool accepted)
    {
        actionRunning = false;
        if (!accepted)
        {
            shownGrid?.SetIdle(true);
            idle = true;
            return;
        }
        SetUndoButtonAlpha();
        foreach (var g in gridBehaviour)
            g.CheckGoals(null, false);
        if (!CheckGridsCompletion())
            SetAllIdle(true);
    }

    /// <summary>
    /// The level is completed when every goal of every grid is met, as the rules say; each grid's
    /// <c>gridCompleted</c> is set here. On completion the grids stay busy and the completion shows.
    /// </summary>
    public bool CheckGridsCompletion() => completion.Check();

    // ---- undo ---------------------------------------------------------------------------------

    /// <summary>
    /// Undoes the last history entry: its parts are shown backwards, the last part first, each after the previous
    /// one has finished, and the level ends exactly as it stood before the step (the rules' stored state). Undo
    /// never completes the level. Does nothing with an empty history or while anything runs.
    /// </summary>
    public void ReverseMove()
    {
        if (session.history.Count == 0 || actionRunning || !idle || levelCompleted)
            return;
        var grid = shownGrid;
        if (grid == null)
            return;
        var log = session.Undo();
        if (log == null)
            return;
        actionRunning = undoRunning = true;
        grid.SetIdle(false);
        SetUndoButtonAlpha();
        if (player.Start(this, log))
            EndUndo();
    }

    private void EndUndo()
    {
        foreach (var g in gridBehaviour)
            g.CheckGoals(null, true);
        completion.Check(mayComplete: false);
        undoRunning = actionRunning = false;
        SetAllIdle(true);
        SetUndoButtonAlpha();
    }

    // ---- the level host of the grid components -----------------------------------------------

    ColorScheme? ILevelHost.colorScheme => colorScheme;
    float ILevelHost.idleAnimTimer => idleAnimTimer;
    bool ILevelHost.idleAnimDirrection => idleAnimDirrection;
    float ILevelHost.tvCellSelectMinAlpha => tvCellSelectMinAlpha;
    MultiCellsButton? ILevelHost.multiCellsButton => multiCellsButton;
    bool ILevelHost.goalOutsideMarks => goalOutsideMarks;
    void ILevelHost.SetIdle(bool state) => idle = state;
    void ILevelHost.GridShown(int index) => activeGridIndex = index;

    // ---- remote selection ---------------------------------------------------------------------

    /// <summary>Moves the remote selection one step in a direction (0 left, 1 up, 2 right, 3 down).</summary>
    public void SwitchSelectedCell(int direction) => selection.SwitchSelectedCell(direction);

    /// <summary>The remote click: taps the selected cell (the multi-cell button for a multi-cell) or the selected rotation button.</summary>
    public void ClickSelectedCell() => selection.ClickSelectedCell();
}
