using System.Numerics;
using Vorset.Core;
using Vorset.Platform;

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
    public void LoadLevel(LevelStructure? level, bool setColors, int index) => LevelConstruction.Build(this, level, setColors, index);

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
}
