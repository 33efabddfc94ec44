using System.Numerics;
using System.Text;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// The world map: holds every map record, knows the current map and level, builds the current map as scene
/// objects (a level cell per level, an exit cell per exit, the current-level marker, the cube's view port and,
/// on the crossroad map, the bonus lock), keeps the open and completed states of its cells, and reads, repairs
/// and writes the progress in the settings store.
/// <para>The decisions live in plain code this component calls: <see cref="MapOpening"/> (open states),
/// <see cref="MapGrid"/> (neighbours), <see cref="MapAnimStructure"/> (the distance walk), <see cref="MapRules"/>
/// (fork, current level, arrows, bonus lock) and <see cref="MapFlags"/> (flag strings and stored values).</para>
/// <para>Stored values are never trusted: indices are parsed and clamped to the maps and levels that exist, flag
/// strings of the wrong kind read as missing, and key digits are read as 0..3. Unlock mode opens everything in
/// memory only: it never writes flag strings, so turning it off finds the real progress as it was.</para>
/// </summary>
public sealed class MapBehaviour : Component, IMapPainter
{
    public const string levelCellTemplate = "MapLevelCell";
    public const string bigLevelCellTemplate = "MapLevelCell_big";
    public const string exitCellTemplate = "MapExitCell";
    public const string bigExitCellTemplate = "MapExitCell_big";
    public const string cubeViewPortTemplate = "CubeCameraViewPort";
    public const string gridAnimationLayer = "GridAnimation";
    public const float cellLineSize = 0.03f;
    /// <summary>The current-cell marker stands over the cells' fills (21) and the exit icons (22).</summary>
    public const int markerSortingOrder = 23;

    // ---- construction -------------------------------------------------------------------------
    public LevelManager? levelManager;
    /// <summary>The map is drawn full screen (cell size 2) instead of small inside the grid animation; taken from the controller at start.</summary>
    public bool bigMap;
    public float levelCellSize = 0.3f;
    public MapStructure[] maps = [];
    public int mapIndex;
    public int currentLevelIndex;
    public MapStructure? mapStructure;
    public SceneObject? mapBox;
    /// <summary>Names of the level and exit templates in use (the "_big" forms on the big map).</summary>
    public string levelTemplateName = levelCellTemplate;
    public string exitTemplateName = exitCellTemplate;
    public SceneObject?[] levelCells = [];
    public MapLevelCellBehaviour?[] levelCellsScripts = [];
    public Vector3[] levelCellsOrigPos = [];
    public SceneObject?[] levelCellsMatrix = [];
    /// <summary>Per level: 1 completed, 0 not.</summary>
    public int[] levelsCompleted = [];
    public SceneObject?[] exits = [];
    public MapExitCellBehaviour?[] exitsScripts = [];
    public Vector3[] exitsCellsOrigPos = [];
    public SceneObject? currentLevelMarker;
    public Visual? currentLevelMarkerSR;
    public MapLevelMarker? mapLevelMarker;
    public SceneObject? cubeViewPort;
    public SpriteVisual? cubeViewPortMesh;
    public RenderTexture? cubeViewPortTexture;
    /// <summary>Level and exit next to the level last asked about, by side; −1 for none.</summary>
    public int[] currentNeighborLevels = [-1, -1, -1, -1];
    public int[] currentNeighborExits = [-1, -1, -1, -1];
    public int openedCellsAmount;
    public Vector3 mapCenterPos;
    public AnimStructureSortingCell[] animStructureCells = [];
    public AnimStructureSortingCell[] animStructureCellsSorted = [];
    public bool[] cellDistanceCalculated = [];
    public bool[] calcNeighborsCheked = [];
    public bool initialized;

    // ---- progress -----------------------------------------------------------------------------
    public int crossroadIndex = Constants.crossroadMapIndex;
    public int bonusMapIndex = Constants.bonusMapIndex;
    public int forkMapIndex = 1;
    public int forkLevelIndex = 7;
    /// <summary>Maps to finish before the bonus opens, and for each the crossroad exit that leads there (equal lengths).</summary>
    public int[] mapsToOpenBonus = [];
    public int[] exitsToOpenBonus = [];

    /// <summary>The bonus lock's lists as the crossroad map's record carries them (kept when no crossroad is shipped).</summary>
    public void TakeBonusLockFromContent()
    {
        if (crossroadIndex < 0 || crossroadIndex >= maps.Length || maps[crossroadIndex].mapsToOpenBonus.Length == 0)
            return;
        mapsToOpenBonus = [.. maps[crossroadIndex].mapsToOpenBonus];
        exitsToOpenBonus = [.. maps[crossroadIndex].exitsToOpenBonus];
    }
    public bool bonusOpened;
    public SceneObject? bonusLockBox;
    public List<int> remainExitsToOpenBonus = new();
    /// <summary>The lock's marker sprites in creation order: front, back, front, back, …</summary>
    public List<Visual> lockMarkersSR = new();
    public float bonusLockMarkersShift = 0.2f;
    public int counter;
    /// <summary>The four arrow buttons around the map cell, by side (none until the scene has them).</summary>
    public MapSwitchLevelButton?[] mapSwitchLevelButton = new MapSwitchLevelButton?[4];
    /// <summary>Open and completed states of the built map.</summary>
    public MapOpening? opening;
    public MapAnimStructure? animStructure;

    // ---- saves --------------------------------------------------------------------------------
    public int ppMapIndex;
    public int ppLevelIndex;
    public string[] ppMapLevels = [];
    public string[] ppMapExits = [];
    public string[] ppSolutionKeys = [];
    public string savesString = "";
    /// <summary>The store held no current map or level at start.</summary>
    public bool emptyPPonStart;
    public bool checkEpisodesLevelsAchievement;

    private SettingsStore? ownStore;

    /// <summary>The settings store of the platform; an in-memory one when the game runs without a data folder.</summary>
    public SettingsStore store => scene.platform.settings ?? (ownStore ??= SettingsStore.InMemory(scene.platform.log));

    private GameLog log => scene.platform.log;

    /// <summary>The run's games-services bridge, or null.</summary>
    public GamesServices? gamesServices => scene.FindComponent<GamesServices>(includeInactive: true);

    /// <summary>The run's achievements manager, or null.</summary>
    public AchievementsManager? achievements => scene.FindComponent<AchievementsManager>(includeInactive: true);

    /// <summary>The run's cloud watcher, or null.</summary>
    public iCloudChanges? cloudChanges => scene.FindComponent<iCloudChanges>(includeInactive: true);

    private LevelManager lm => levelManager ??= scene.FindComponent<LevelManager>(includeInactive: true)
        ?? throw new InvalidOperationException("the map needs the game controller");

    /// <summary>The current map is the crossroad map.</summary>
    public bool onCrossroad => mapIndex == crossroadIndex;

    /// <summary>Exits that are built: on the crossroad map the bonus exit (the last one) only once the bonus is open.</summary>
    public int builtExits => mapStructure == null ? 0
        : onCrossroad && !bonusOpened ? Math.Max(0, mapStructure.exits.Length - 1) : mapStructure.exits.Length;

    /// <summary>The level record of the current map cell, or null.</summary>
    public LevelStructure? currentLevel =>
        mapStructure != null && currentLevelIndex >= 0 && currentLevelIndex < mapStructure.cells.Length ? mapStructure.cells[currentLevelIndex]?.level : null;

    // ---- start --------------------------------------------------------------------------------

    protected internal override void OnStart() => Start();

    /// <summary>Entry at scene start: cloud mode from "iCloud", the saves settled, then <see cref="Initialization"/>.</summary>
    public void Start()
    {
        var controller = levelManager ?? scene.FindComponent<LevelManager>(includeInactive: true);
        if (controller == null || !controller.useMap || controller.showStartBox)
            return;
        levelManager = controller;
        bigMap = controller.bigMap;
        initialized = false;
        controller.iCloud = !store.HasKey(MapSaveKeys.iCloud) || MapFlags.ReadInt(store, MapSaveKeys.iCloud, log) == 1;
        log.LogInfo("iCloud mode is " + controller.iCloud);
        // In cloud mode the start-up read ends in the synchronisation and Initialization on every path.
        if (controller.iCloud && gamesServices is { } cloud)
        {
            cloud.OpenCloudSaves(false, null, GamesServices.startup);
            return;
        }
        GetAndSyncCloudAndLocalSaves(false, false, "");
        Initialization();
    }

    /// <summary>Builds the first map once the saves are settled, sets the colours and loads the current level.</summary>
    public void Initialization()
    {
        log.LogInfo("Initialization of MapBehaviour");
        if (maps.Length == 0)
        {
            log.LogWarning("!!! the map has no map records; nothing is built");
            return;
        }
        if (!lm.iCloud)
            LoadMapSaves(true, false, false, true);
        ClampPosition();
        mapStructure = maps[mapIndex];
        if (!store.HasKey(MapSaveKeys.unlockMode))
        {
            store.SetInt(MapSaveKeys.unlockMode, 0);
            store.Save();
        }
        lm.unlockMode = MapFlags.ReadFlag(store, MapSaveKeys.unlockMode, log);

        CreateMap(true);
        SetAllAlpha(0f);

        if (bigMap)
        {
            ScaleGridUniform(1f, true);
            CreateAnimStructure(-1);
            foreach (var cell in animStructureCells)
            {
                if (cell.exitCell)
                {
                    if (Script(exitsScripts, cell.index) is { } exit)
                    {
                        exit.SetCellSize(lm.smallExitsScale, cellLineSize, lm.smallExitsScale * 0.5f);
                        exit.ChangeIcon(lm.smallExitsScale * 0.5f);
                    }
                }
                else if (cell.index != currentLevelIndex && Script(levelCellsScripts, cell.index) is { } level)
                {
                    level.SetCellSize(lm.smallCellsScale, cellLineSize, true);
                }
            }
            ApplyStartScheme();
        }

        CalcCenterPosition();
        PlaceMapBox();
        lm.mapCellLevel = currentLevel;
        lm.StartLoad();
        if (!lm.iCloud)
            checkFork(true);
        initialized = true;
    }

    /// <summary>Dark mode from "DarkMode" and the scheme in force from the current map (on the bonus map from the current level).</summary>
    private void ApplyStartScheme()
    {
        if (!store.HasKey(MapSaveKeys.darkMode))
        {
            store.SetInt(MapSaveKeys.darkMode, 0);
            store.Save();
        }
        bool dark = MapFlags.ReadFlag(store, MapSaveKeys.darkMode, log);
        lm.darkMode = dark;
        if (mapStructure?.lightModeColors == null)
            return;
        var source = mapIndex == bonusMapIndex ? currentLevel : null;
        var scheme = source != null
            ? dark ? source.darkModeColors : source.lightModeColors
            : dark ? mapStructure.darkModeColors : mapStructure.lightModeColors;
        if (scheme == null)
            return;
        lm.colorScheme = scheme;
        if (lm.gradientMultiplyBox is { } gradient)
        {
            gradient.sortingLayerName = scheme.normalBlend ? "Default" : "Overlap";
            gradient.blendMode = scheme.normalBlend ? BlendMode.Normal : BlendMode.Multiply;
        }
        lm.SetColors(scheme, true, true, true, true, false, true, true);
        SetMapColors(scheme);
    }

    private void ClampPosition()
    {
        int m = MapFlags.Clamp(mapIndex, maps.Length);
        if (m != mapIndex)
            log.LogWarning($"!!! map index {mapIndex} does not exist ({maps.Length} maps); map {m} is used");
        mapIndex = m;
        int count = maps.Length > 0 ? maps[m].cells.Length : 0;
        int l = MapFlags.Clamp(currentLevelIndex, count);
        if (l != currentLevelIndex)
            log.LogWarning($"!!! level index {currentLevelIndex} does not exist on map {m} ({count} levels); level {l} is used");
        currentLevelIndex = l;
    }

    /// <summary>Where the built map box stands: centred in world space on the big map, else at <see cref="mapCenterPos"/> in its parent.</summary>
    private void PlaceMapBox()
    {
        if (mapBox == null)
            return;
        if (bigMap)
            mapBox.position = mapCenterPos;
        else
            // The small map hangs on the grid animation's index cell once that exists; until then it stays a root.
            mapBox.localPosition = mapCenterPos;
    }

    // ---- construction -------------------------------------------------------------------------

    /// <summary>Builds the current map; the previous map box is destroyed at once.</summary>
    public void CreateMap(bool checkCompletion)
    {
        if (mapStructure == null)
            return;
        var map = mapStructure;
        if (mapBox != null)
            scene.DestroyImmediate(mapBox);
        mapBox = scene.CreateObject("MapBox");
        lm.mapBox = mapBox;
        levelTemplateName = bigMap ? bigLevelCellTemplate : levelCellTemplate;
        exitTemplateName = bigMap ? bigExitCellTemplate : exitCellTemplate;

        int levels = map.cells.Length;
        levelCells = new SceneObject?[levels];
        levelCellsScripts = new MapLevelCellBehaviour?[levels];
        levelCellsOrigPos = new Vector3[levels];
        levelCellsMatrix = new SceneObject?[Math.Max(0, map.matrixSize.x * map.matrixSize.y)];

        CreateCubeViewPort();

        float half = (bigMap ? 2f : levelCellSize) * 0.5f;
        for (int i = 0; i < levels; i++)
        {
            var item = map.cells[i];
            int linear = map.LinearIndex(item.position);
            var pos = CellPosition(map, linear, half);
            levelCellsOrigPos[i] = pos;
            var o = scene.templates.Instantiate(levelTemplateName, mapBox) ?? scene.CreateObject(levelTemplateName, mapBox);
            o.localPosition = pos;
            o.localEulerAngles = Vector3.Zero;
            o.name = item.level?.name ?? "none";
            var script = o.GetComponent<MapLevelCellBehaviour>() ?? o.AddComponent<MapLevelCellBehaviour>();
            script.savesIndex = i;
            script.matrixIndex = item.position;
            script.linearIndex = linear;
            if (bigMap)
                script.SetCellSize(2f, cellLineSize, true);
            levelCells[i] = o;
            levelCellsScripts[i] = script;
            if (linear >= 0 && linear < levelCellsMatrix.Length)
                levelCellsMatrix[linear] = o;
            if (checkCompletion)
                o.SetActive(false);
        }

        if (onCrossroad)
            CreateBonusLock();

        int built = builtExits;
        exits = new SceneObject?[built];
        exitsScripts = new MapExitCellBehaviour?[built];
        exitsCellsOrigPos = new Vector3[built];
        for (int k = 0; k < built; k++)
        {
            var exit = map.exits[k];
            var pos = CellPosition(map, map.LinearIndex(exit.position), half);
            exitsCellsOrigPos[k] = pos;
            var o = scene.templates.Instantiate(exitTemplateName, mapBox) ?? scene.CreateObject(exitTemplateName, mapBox);
            o.localPosition = pos;
            o.localEulerAngles = Vector3.Zero;
            o.name = "Exit_" + (exit.desination?.name ?? "none");
            var script = o.GetComponent<MapExitCellBehaviour>() ?? o.AddComponent<MapExitCellBehaviour>();
            if (onCrossroad && k == map.exits.Length - 1)
            {
                script.iconShape = 2;
                script.CreateIcon();
            }
            else if (!onCrossroad && exit.destinationMapIndex == crossroadIndex)
            {
                script.iconShape = 1;
                script.CreateIcon();
            }
            else if (script.icon != null)
            {
                script.icon.localEulerAngles = new Vector3(0f, 0f, 90f - 90f * exit.iconOrientation);
            }
            script.SetSortingOrder(gridAnimationLayer, 20);
            if (bigMap)
                script.SetCellSize(2f, cellLineSize, 1f);
            exits[k] = o;
            exitsScripts[k] = script;
        }

        opening = new MapOpening(map, mapIndex, built);
        if (!lm.iCloud || initialized)
        {
            log.LogInfo("Map Creation: reset levelsCompleted and LoadMapSaves");
            levelsCompleted = new int[levels];
            LoadMapSaves(false, true, true, false);
        }
        else if (lm.unlockMode || onCrossroad)
        {
            // The start-up synchronisation filled the flags; unlock mode and the crossroad map still count everything completed.
            levelsCompleted = Enumerable.Repeat(1, levels).ToArray();
        }
        if (levelsCompleted.Length != levels)
            levelsCompleted = new int[levels];

        CreateCurrentLevelMarker();

        if (checkCompletion)
            SetLevels(false);
        SetCurrentLevel(currentLevelIndex, true, false, !lm.androidMode);

        if (lm.colorScheme is { } scheme)
        {
            lm.SetColors(scheme, false, false, false, true, false, false, false);
            SetMapColors(scheme);
        }

        if (bigMap)
        {
            SetAllAlpha(0f);
            ScaleGridUniform(1f, true);
            CreateAnimStructure(-1);
        }
    }

    private static Vector3 CellPosition(MapStructure map, int linear, float half)
    {
        var p = Functions.GetCellPosition(linear, map.matrixSize.x, map.matrixSize.y) * half;
        return new Vector3(p.X, p.Y, 0f);
    }

    private void CreateCubeViewPort()
    {
        var o = scene.templates.Instantiate(cubeViewPortTemplate, mapBox) ?? scene.CreateObject(cubeViewPortTemplate, mapBox);
        o.name = cubeViewPortTemplate;
        o.localScale = Vector3.One;
        var screen = scene.platform.screen;
        int side = Math.Max(1, screen.width >= screen.height ? screen.height : screen.width);
        cubeViewPortTexture = new RenderTexture(side);
        cubeViewPortMesh = o.GetComponent<SpriteVisual>() ?? o.AddComponent<SpriteVisual>();
        cubeViewPortMesh.size = new Vector2(10f, 10f);
        cubeViewPortMesh.texture = cubeViewPortTexture;
        cubeViewPortMesh.sortingLayerName = gridAnimationLayer;
        cubeViewPortMesh.sortingOrder = 50;
        if (lm.cubeCamera != null)
            lm.cubeCamera.targetTexture = cubeViewPortTexture;
        o.SetActive(!lm.showTitle || lm.titleShowed);
        cubeViewPort = o;
    }

    private SceneObject CreateSquare(string name, SceneObject parent)
    {
        var o = scene.templates.Instantiate(LineTemplate.Square, parent) ?? LineTemplate.BuildSquare(scene);
        if (o.Parent != parent)
            o.SetParent(parent, keepWorld: false);
        o.name = name;
        return o;
    }

    private void CreateCurrentLevelMarker()
    {
        int index = MapFlags.Clamp(currentLevelIndex, levelCells.Length);
        var at = index < levelCells.Length && levelCells[index] != null ? levelCells[index]!.localPosition : Vector3.Zero;
        var scheme = lm.colorScheme;
        bool completed = index < levelsCompleted.Length && levelsCompleted[index] == 1;
        var color = scheme == null ? Color.white : completed ? scheme.cellLineMarker : scheme.cellLine;
        if (lm.mapLevelPreview)
        {
            currentLevelMarker = scene.CreateObject("CurrentLevelMarker", mapBox);
            currentLevelMarker.localPosition = at;
            mapLevelMarker = currentLevelMarker.AddComponent<MapLevelMarker>();
            mapLevelMarker.CreateMarker(index < mapStructure!.cells.Length ? mapStructure.cells[index].level : null, true, -2);
            mapLevelMarker.SetSortingOrder(gridAnimationLayer, markerSortingOrder);
            mapLevelMarker.SetColor(color, -1f);
            mapLevelMarker.SetAlpha(0f);
            currentLevelMarkerSR = null;
        }
        else
        {
            currentLevelMarker = CreateSquare("CurrentLevelMarker", mapBox!);
            currentLevelMarker.localPosition = at;
            currentLevelMarker.localEulerAngles = new Vector3(0f, 0f, 45f);
            currentLevelMarker.localScale = new Vector3(0.08f, 0.08f, 0.08f);
            currentLevelMarkerSR = currentLevelMarker.GetComponent<Visual>();
            if (currentLevelMarkerSR != null)
            {
                currentLevelMarkerSR.sortingLayerName = gridAnimationLayer;
                currentLevelMarkerSR.sortingOrder = markerSortingOrder;
                Functions.SetSRColor(currentLevelMarkerSR, color, -1f);
            }
            mapLevelMarker = null;
        }
    }

    /// <summary>Switches to map <paramref name="mIndex"/> with current level <paramref name="startIndex"/> (passing an exit) and saves the whole position.</summary>
    public bool LoadMap(int mIndex, int startIndex, bool saveToCloud)
    {
        if (mIndex < 0 || mIndex >= maps.Length)
        {
            log.LogWarning($"!!! LoadMap: map {mIndex} does not exist ({maps.Length} maps)");
            return false;
        }
        mapIndex = mIndex;
        currentLevelIndex = startIndex;
        mapStructure = maps[mIndex];
        // The map index goes to the store with the level index that the build saves, so that a save in between
        // never pairs the new map's level with the old map.
        store.SetInt(MapSaveKeys.currentMapIndex, mapIndex);
        CreateMap(true);
        if (saveToCloud)
            log.LogInfo("!!! - LoadMap saving to cloud - !!!");
        SaveMapSaves(true, true, true, true, saveToCloud);
        SetAllAlpha(bigMap ? 0f : 1f);
        CalcCenterPosition();
        PlaceMapBox();
        lm.mapCellLevel = currentLevel;
        return true;
    }

    /// <summary>Rescales the built map: positions, cell sizes, exit icons and the marker.</summary>
    public void ScaleGridUniform(float scale, bool setLevelMarker)
    {
        for (int i = 0; i < levelCells.Length; i++)
        {
            if (levelCells[i] is not { } o)
                continue;
            var p = levelCellsOrigPos[i];
            o.localPosition = new Vector3(p.X * scale, p.Y * scale, o.localPosition.Z);
            levelCellsScripts[i]?.SetCellSize(2f * scale, cellLineSize, true);
        }
        for (int k = 0; k < exits.Length; k++)
        {
            if (exits[k] is not { } o)
                continue;
            var p = exitsCellsOrigPos[k];
            o.localPosition = new Vector3(p.X * scale, p.Y * scale, o.localPosition.Z);
            exitsScripts[k]?.SetCellSize(2f * scale, cellLineSize, scale);
            exitsScripts[k]?.ChangeIcon(scale);
        }
        if (currentLevelMarker == null)
            return;
        if (setLevelMarker && Cell(levelCells, currentLevelIndex) is { } current)
            currentLevelMarker.localPosition = current.localPosition;
        float s = 2f * scale * (lm.mapLevelPreview ? 0.5f : 0.25f);
        currentLevelMarker.localScale = new Vector3(s, s, s);
    }

    /// <summary>Recomputes <see cref="mapCenterPos"/> from the animated part of the map (everything with closed levels shown, else the open cells).</summary>
    public void CalcCenterPosition()
    {
        int n = lm.showClosedLevels ? levelCells.Length + exits.Length : openedCellsAmount;
        n = Math.Min(n, animStructureCells.Length);
        if (n <= 0)
        {
            mapCenterPos = Vector3.Zero;
            return;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var cell = animStructureCells[i];
            var p = cell.exitCell
                ? cell.index < exitsCellsOrigPos.Length ? exitsCellsOrigPos[cell.index] : Vector3.Zero
                : cell.index < levelCellsOrigPos.Length ? levelCellsOrigPos[cell.index] : Vector3.Zero;
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }
        mapCenterPos = new Vector3(-(minX + maxX) / 2f, -(minY + maxY) / 2f, 0f);
    }

    /// <summary>Moves the map box by minus the world position of level <paramref name="index"/>.</summary>
    public void CenterGridOnCell(int index)
    {
        if (mapBox != null && Cell(levelCells, index) is { } cell)
            mapBox.position -= cell.position;
    }

    /// <summary>Fades the whole map: open level cells, exits (their states respected) and the marker.</summary>
    public void SetAllAlpha(float alpha)
    {
        for (int i = 0; i < levelCellsScripts.Length; i++)
            if (levelCellsScripts[i] is { levelOpened: true } cell)
                cell.SetAlpha(alpha, !cell.levelCompleted, false);
        foreach (var exit in exitsScripts)
            exit?.SetAlpha(alpha, false, true, true, true, true, true);
        SetMarkerAlpha(alpha);
    }

    private void SetMarkerAlpha(float alpha)
    {
        if (lm.mapLevelPreview)
            mapLevelMarker?.SetAlpha(alpha);
        else if (currentLevelMarkerSR != null)
            currentLevelMarkerSR.alpha = alpha;
    }

    /// <summary>
    /// Paints the built map from <paramref name="scheme"/>: level cells (border and fill), exit icons (the colour
    /// of the destination map with coloured exits) and the current-level marker.
    /// </summary>
    public void SetMapColors(ColorScheme scheme)
    {
        if (!lm.useMap || mapBox == null)
            return;
        bool dark = scheme.darkMode;
        bool bonus = mapIndex == bonusMapIndex;
        for (int i = 0; i < levelCellsScripts.Length; i++)
        {
            if (levelCellsScripts[i] is not { } cell)
                continue;
            var own = bonus && dark ? mapStructure?.cells[i].level?.darkModeColors : null;
            if (own != null)
                cell.SetColor(own.cellBorder, own.cellLine, -1f);
            else
                cell.SetColor(scheme.cellBorder, dark ? scheme.cellLine : scheme.cellBorder, -1f);
        }
        for (int k = 0; k < exitsScripts.Length; k++)
        {
            if (exitsScripts[k] is not { } exit)
                continue;
            var destination = mapStructure?.exits[k].desination?.lightModeColors;
            exit.SetIconColor(lm.colorExit && destination != null ? destination.cellLine : scheme.background, -1f);
        }
        bool completed = currentLevelIndex < levelsCompleted.Length && levelsCompleted[currentLevelIndex] == 1;
        var markerColor = completed ? scheme.cellLineMarker : scheme.cellLine;
        if (lm.mapLevelPreview)
            mapLevelMarker?.SetColor(markerColor, -1f);
        else if (currentLevelMarkerSR != null)
            Functions.SetSRColor(currentLevelMarkerSR, markerColor, -1f);
    }

    // ---- neighbours and the anim structure ------------------------------------------------------

    /// <summary>Fills <see cref="currentNeighborLevels"/> and <see cref="currentNeighborExits"/> for level <paramref name="savesIndex"/>.</summary>
    public void FindAndSetNeighborsIndex(int savesIndex, bool checkOpened)
    {
        if (mapStructure == null || opening == null)
        {
            Array.Fill(currentNeighborLevels, -1);
            Array.Fill(currentNeighborExits, -1);
            return;
        }
        if (checkOpened)
            opening.OpenNeighbors(savesIndex, currentNeighborLevels, currentNeighborExits);
        else
            MapGrid.FindNeighbors(mapStructure, savesIndex, opening.builtExits, currentNeighborLevels, currentNeighborExits);
    }

    /// <summary>The four neighbour positions of <paramref name="position"/>; (−1, −1) outside the matrix or, with <paramref name="checkNeighbor"/>, where no level stands.</summary>
    public Vector2Int[] GetNeighborsIndex(Vector2Int position, bool checkNeighbor)
    {
        var result = new Vector2Int[4];
        for (int s = 0; s < 4; s++)
        {
            var n = MapGrid.Neighbor(position, s);
            bool inside = mapStructure != null && mapStructure.Contains(n);
            if (inside && checkNeighbor)
            {
                int linear = mapStructure!.LinearIndex(n);
                inside = linear < levelCellsMatrix.Length && levelCellsMatrix[linear] != null;
            }
            result[s] = inside ? n : new Vector2Int(-1, -1);
        }
        return result;
    }

    /// <summary>Level index of each neighbour, −1 where none, −2 where an exit lies (with <paramref name="checkNeighbor"/>).</summary>
    public int[] GetNeighborsIndexInteger(int savesIndex, bool checkNeighbor) =>
        mapStructure == null ? [-1, -1, -1, -1] : MapGrid.NeighborLevels(mapStructure, savesIndex, checkNeighbor, builtExits);

    /// <summary>Saves index of the level at a position, −1 if none.</summary>
    public int MatrixIndexToLinearInSaves(Vector2Int position) => mapStructure == null ? -1 : MapGrid.LevelAt(mapStructure, position);

    /// <summary>
    /// Builds the distance-sorted anim structure from record <paramref name="startIndex"/> (a level index, or number
    /// of levels + exit index); −1 starts from the current level.
    /// </summary>
    public void CreateAnimStructure(int startIndex)
    {
        if (mapStructure == null || opening == null)
            return;
        var built = MapAnimStructure.Build(mapStructure, opening.builtExits, startIndex < 0 ? currentLevelIndex : startIndex);
        animStructure = built;
        animStructureCellsSorted = built.Sorted();
        var open = opening;
        animStructureCells = built.Front(animStructureCellsSorted,
            r => r.exitCell ? open.exitOpened[r.index] : open.levelOpened[r.index], lm.showClosedLevels);
        cellDistanceCalculated = built.cellDistanceCalculated;
        calcNeighborsCheked = built.calcNeighborsCheked;
    }

    /// <summary>The distance walk from one record of the current anim structure.</summary>
    public void CalcNeighborsDistanceRecursion(AnimStructureSortingCell cell) => animStructure?.CalcNeighborsDistanceRecursion(cell);

    /// <summary>Anim-structure indices of the four neighbours of a position.</summary>
    public int[] GetNeighborsIndexInAnimStructureCells(Vector2Int position, Vector2Int matrixSize) =>
        MapAnimStructure.GetNeighborsIndexInAnimStructureCells(animStructure?.records ?? [], position, matrixSize);

    // ---- progress -------------------------------------------------------------------------------

    /// <summary>Copies the open and completed states of the model into the cells.</summary>
    private void SyncCells()
    {
        if (opening == null)
            return;
        for (int i = 0; i < levelCellsScripts.Length && i < opening.levelOpened.Length; i++)
            if (levelCellsScripts[i] is { } cell)
            {
                cell.levelOpened = opening.levelOpened[i];
                cell.levelCompleted = opening.levelCompleted[i];
            }
        for (int k = 0; k < exitsScripts.Length && k < opening.exitOpened.Length; k++)
            if (exitsScripts[k] is { } exit)
            {
                exit.opened = opening.exitOpened[k];
                exit.completed = opening.exitCompleted[k];
            }
    }

    /// <summary>
    /// Rebuilds the open states from <see cref="levelsCompleted"/>: everything closed, the start level and exit 0
    /// (maps after the first) open, then every completed level replayed in index order.
    /// </summary>
    public void SetLevels(bool unlockButton)
    {
        if (opening == null || mapStructure == null)
            return;
        opening.Reset();
        SyncCells();
        for (int i = 0; i < levelCells.Length; i++)
        {
            if (opening.OpenIfStart(i))
            {
                levelCells[i]?.SetActive(true);
                SyncCells();
            }
            if (lm.perspectiveCubeOnMap)
                levelCells[i]?.SetActive(true);
            SetLevelCompleted(i, i < levelsCompleted.Length && levelsCompleted[i] == 1, true, true);
        }
        if (lm.perspectiveCubeOnMap)
            for (int i = 0; i < levelCells.Length; i++)
                if (!opening.levelOpened[i] && levelCells[i] != null)
                {
                    levelCells[i]!.SetActive(true);
                    levelCellsScripts[i]?.SetAlpha(0f, false, false);
                }
        if (!initialized || (unlockButton && lm.unlockMode))
            SaveMapSaves(false, true, true, false, false);
        CountOpenedCells();
    }

    private readonly int[] openedLevels = new int[4];
    private readonly int[] openedExits = new int[4];

    /// <summary>
    /// Marks level <paramref name="index"/> completed (or not). A completed level opens its neighbours; outside the
    /// start-up replay (<paramref name="startSetup"/>) the flags are saved and, on the fork map, the fork is checked.
    /// </summary>
    public void SetLevelCompleted(int index, bool state, bool hidden, bool startSetup)
    {
        if (opening == null || index < 0 || index >= levelCells.Length)
            return;
        opening.SetCompleted(index, state, openedLevels, openedExits);
        SyncCells();
        levelCells[index]?.SetActive(state || opening.levelOpened[index]);
        levelsCompleted[index] = state ? 1 : 0;
        levelCellsScripts[index]?.SetCompletedIndicator(state);
        if (!state)
            return;
        if (hidden)
            levelCellsScripts[index]?.SetAlpha(0f, false, false);
        SetCurrentLevelMarker(index, hidden);
        for (int s = 0; s < 4; s++)
        {
            if (openedLevels[s] >= 0)
            {
                levelCells[openedLevels[s]]?.SetActive(true);
                if (hidden)
                    levelCellsScripts[openedLevels[s]]?.SetAlpha(0f, false, false);
            }
            if (openedExits[s] >= 0 && hidden)
                exitsScripts[openedExits[s]]?.SetAlpha(0f, false, true, true, true, true, true);
        }
        FindAndSetNeighborsIndex(index, true);
        SetSwitchLevelButtons(false);
        CreateAnimStructure(-1);
        CountOpenedCells();
        CalcCenterPosition();
        if (!bigMap && mapBox != null)
            mapBox.localPosition = mapCenterPos;
        if (startSetup)
            return;
        SaveMapSaves(false, true, true, false, false);
        if (mapIndex == forkMapIndex)
            checkFork(false);
    }

    /// <summary>
    /// Makes level <paramref name="index"/> current: past the end the last level; a level that is not open gives way
    /// to the nearest lower open level, or to the start level when none below is open. Saves the level index.
    /// </summary>
    public void SetCurrentLevel(int index, bool setLevelMarker, bool hideMarker, bool saveToCloud)
    {
        if (opening == null || mapStructure == null)
            return;
        var open = opening;
        index = MapRules.ChooseCurrentLevel(index, mapStructure.cells.Length, i => open.levelOpened[i], open.startLevel);
        currentLevelIndex = index;
        lm.mapCellLevel = currentLevel;
        if (setLevelMarker)
            SetCurrentLevelMarker(index, hideMarker);
        FindAndSetNeighborsIndex(index, true);
        SetSwitchLevelButtons(false);
        if (saveToCloud)
            log.LogInfo("!!! - SetCurrentLevel to cloud! (index:" + index + ")");
        SaveMapSaves(true, false, false, false, saveToCloud);
    }

    /// <summary>Puts the marker on level <paramref name="index"/>, coloured by its completion, hidden or shown.</summary>
    public void SetCurrentLevelMarker(int index, bool hide)
    {
        if (currentLevelMarker == null || Cell(levelCells, index) is not { } cell)
            return;
        currentLevelMarker.localPosition = cell.localPosition;
        if (lm.colorScheme is { } scheme)
        {
            var color = levelsCompleted[index] == 1 ? scheme.cellLineMarker : scheme.cellLine;
            if (lm.mapLevelPreview)
                mapLevelMarker?.SetColor(color, -1f);
            else if (currentLevelMarkerSR != null)
                Functions.SetSRColor(currentLevelMarkerSR, color, -1f);
        }
        SetMarkerAlpha(hide ? 0f : 1f);
    }

    /// <summary>Tells each arrow button whether a level or an open exit lies on its side and whether it leads to an exit.</summary>
    public void SetSwitchLevelButtons(bool visible)
    {
        for (int s = 0; s < 4 && s < mapSwitchLevelButton.Length; s++)
        {
            // Buttons that went with an old map box are not drawn on any more (the navigation builds new ones).
            if (mapSwitchLevelButton[s] is not { isDestroyed: false } button)
                continue;
            int exit = currentNeighborExits[s];
            button.open = currentNeighborLevels[s] >= 0 || (exit >= 0 && opening != null && exit < opening.exitOpened.Length && opening.exitOpened[exit]);
            button.mapButton = exit >= 0;
            button.CreateIcon(button.mapButton);
            button.SetVisibility(visible ? 1f : 0f);
        }
    }

    /// <summary><see cref="openedCellsAmount"/> = open level cells + open exit cells.</summary>
    public void CountOpenedCells() => openedCellsAmount = opening?.openedCount ?? 0;

    /// <summary>
    /// Whether the player is past the first fork: from the stored flags of map 1 (<paramref name="useSaves"/>; none
    /// stored: not past), or from the completed levels of the built map.
    /// </summary>
    public void checkFork(bool useSaves)
    {
        int count;
        if (useSaves)
        {
            var flags = MapFlags.ReadString(store, MapSaveKeys.Levels(1), log);
            if (flags == null)
            {
                lm.firstMapFork = false;
                return;
            }
            count = MapFlags.CountSet(flags, maps.Length > 1 ? maps[1].cells.Length : -1);
        }
        else
        {
            count = levelsCompleted.Count(static c => c == 1);
        }
        lm.firstMapFork = MapRules.PastFork(count, forkLevelIndex);
    }

    /// <summary>Places a player not yet past the fork on the level after the last completed one (map 1, else map 0).</summary>
    public void SetIndexBeforeFork()
    {
        string? map0 = ppMapLevels.Length > 0 ? ppMapLevels[0] : null;
        string? map1 = ppMapLevels.Length > 1 ? ppMapLevels[1] : null;
        (mapIndex, currentLevelIndex) = MapRules.IndexBeforeFork(map0, map1, mapIndex, currentLevelIndex);
    }

    /// <summary>
    /// The bonus lock over the crossroad map's bonus exit: one pair of diamond markers per map still to finish.
    /// Open for good once the bonus map has been entered; open when every listed map is finished.
    /// </summary>
    public void CreateBonusLock()
    {
        bonusOpened = true;
        if (bonusLockBox != null)
            scene.DestroyImmediate(bonusLockBox);
        bonusLockBox = scene.CreateObject("BonusLock", mapBox);
        bonusLockBox.localPosition = Vector3.Zero;
        lockMarkersSR = new List<Visual>();
        remainExitsToOpenBonus = new List<int>();

        if (MapRules.BonusEntered(MapFlags.ReadString(store, MapSaveKeys.Exits(bonusMapIndex), log)))
        {
            DestroyBonusLock();
            return;
        }

        var unfinished = MapRules.UnfinishedBonusMaps(mapsToOpenBonus, MapFinished);
        var markers = new List<SceneObject>();
        var scheme = lm.colorScheme;
        foreach (int i in unfinished)
        {
            int m = mapsToOpenBonus[i];
            bonusOpened = false;
            if (i < exitsToOpenBonus.Length)
                remainExitsToOpenBonus.Add(exitsToOpenBonus[i]);
            string name = m >= 0 && m < maps.Length && maps[m].name.Length > 0 ? maps[m].name : "map_" + m;
            var colors = m >= 0 && m < maps.Length ? maps[m].lightModeColors : null;
            var front = LockMarker(name, 25, 0.12f, colors == null ? Color.white : colors.normalBlend ? colors.exitColor : colors.background);
            var back = LockMarker(name + "_back", 24, 0.17f, scheme?.cellBorder ?? Color.white);
            markers.Add(front);
            markers.Add(back);
        }
        if (bonusOpened)
        {
            DestroyBonusLock();
            return;
        }
        var positions = MapRules.BonusLockPairPositions(markers.Count / 2, bonusLockMarkersShift);
        for (int pair = 0; pair < positions.Length; pair++)
        {
            var at = new Vector3(positions[pair], 0f);
            markers[2 * pair].localPosition = at;
            markers[2 * pair + 1].localPosition = at;
        }
        bonusLockBox.localScale = Vector3.Zero;
    }

    private SceneObject LockMarker(string name, int order, float scale, Color color)
    {
        var o = CreateSquare(name, bonusLockBox!);
        o.localPosition = Vector3.Zero;
        o.localEulerAngles = new Vector3(0f, 0f, 45f);
        o.localScale = new Vector3(scale, scale, scale);
        if (o.GetComponent<Visual>() is { } sprite)
        {
            sprite.color = color;
            sprite.sortingLayerName = gridAnimationLayer;
            sprite.sortingOrder = order;
            lockMarkersSR.Add(sprite);
        }
        return o;
    }

    private void DestroyBonusLock()
    {
        if (bonusLockBox != null)
            scene.DestroyImmediate(bonusLockBox);
        bonusLockBox = null;
    }

    /// <summary>The bonus exit is open: the bonus map has been entered once, or every map listed is finished.</summary>
    public bool BonusLockOpen() =>
        MapRules.BonusEntered(MapFlags.ReadString(store, MapSaveKeys.Exits(bonusMapIndex), log))
        || MapRules.UnfinishedBonusMaps(mapsToOpenBonus, MapFinished).Count == 0;

    /// <summary>A map is finished when every one of its own exits was open; only its exits count, not characters past them.</summary>
    public bool MapFinished(int map)
    {
        string? flags = MapFlags.ReadString(store, MapSaveKeys.Exits(map), log);
        return MapFlags.Finished(flags, map >= 0 && map < maps.Length ? maps[map].exits.Length : -1);
    }

    /// <summary>
    /// Turns unlock mode on or off and rebuilds the open states: on, every level and exit of every map counts as
    /// completed (in memory only); off, the real progress is read back as it was stored. Nothing but
    /// "unlockMode" and the current level index is written; the fork follows the real progress when it goes off.
    /// </summary>
    public void SetUnlockMode(bool on)
    {
        lm.unlockMode = on;
        store.SetInt(MapSaveKeys.unlockMode, on ? 1 : 0);
        store.Save();
        if (on)
            lm.firstMapFork = true;
        else
            checkFork(true);
        LoadMapSaves(false, true, false, false);
        SetLevels(true);
        SetCurrentLevel(currentLevelIndex, true, true, true);
    }

    // ---- saves ----------------------------------------------------------------------------------

    /// <summary>
    /// Loads everything into memory, repairing lengths: the position (clamped to what exists), every map's level
    /// flags (cut or padded to the level count, logged), exit flags (padded), key digits (padded, read as 0..3),
    /// and the controller's options.
    /// </summary>
    public void GetLocalSaves(bool reportAchievements)
    {
        _ = reportAchievements;
        mapIndex = MapFlags.ReadInt(store, MapSaveKeys.currentMapIndex, log);
        currentLevelIndex = MapFlags.ReadInt(store, MapSaveKeys.mapCurrentLevel, log);
        if (maps.Length > 0)
            ClampPosition();
        ppMapIndex = mapIndex;
        ppLevelIndex = currentLevelIndex;
        lm.levelsCompletedCounter = 0;

        int n = maps.Length;
        ppMapLevels = new string[n];
        ppMapExits = new string[n];
        ppSolutionKeys = new string[n];
        for (int i = 0; i < n; i++)
        {
            string levels = MapFlags.RepairLevels(MapFlags.ReadString(store, MapSaveKeys.Levels(i), log), maps[i].cells.Length, out var repair);
            if (repair == LengthRepair.padded)
                log.LogInfo(string.Format("Incorrect levels saves for map {0}. There are less saves than the amount of levels. Fixed.", i));
            else if (repair == LengthRepair.cut)
                log.LogInfo(string.Format("Incorrect levels saves for map {0}. There are more saves than the amount of levels. Fixed.", i));
            if (i != crossroadIndex)
                lm.levelsCompletedCounter += MapFlags.CountSet(levels);
            ppMapLevels[i] = levels;
        }
        for (int i = 0; i < n; i++)
            ppMapExits[i] = MapFlags.PadExits(MapFlags.ReadString(store, MapSaveKeys.Exits(i), log), maps[i].exits.Length);
        for (int i = 0; i < n; i++)
            ppSolutionKeys[i] = MapFlags.RepairKeys(MapFlags.ReadString(store, MapSaveKeys.SolutionKeys(i), log), maps[i].cells.Length);

        var summary = new StringBuilder();
        summary.Append("Local saves: map ").Append(mapIndex).Append(", level ").Append(currentLevelIndex);
        for (int i = 0; i < n; i++)
            summary.Append("; map ").Append(i).Append(": levels ").Append(ppMapLevels[i])
                .Append(", exits ").Append(ppMapExits[i]).Append(", keys ").Append(ppSolutionKeys[i]);
        log.LogInfo(summary.ToString());

        lm.onMap = MapFlags.ReadFlag(store, MapSaveKeys.onMap, log);
        lm.requestedReviews = MapFlags.ReadInt(store, MapSaveKeys.requestedReviews, log);
        lm.movedBottom = MapFlags.ReadFlag(store, MapSaveKeys.movedBottom, log);
        lm.scaled = MapFlags.ReadFlag(store, MapSaveKeys.scaled, log);
    }

    /// <summary>
    /// The start-up synchronisation of the saves: loads them, writes the repaired strings back, applies the fork
    /// rules to the position, clamps it and stores it, and fills <see cref="levelsCompleted"/> of the current map.
    /// Merging a cloud copy (<paramref name="useCloud"/>) comes with the cloud saves; until then the local saves
    /// are used alone.
    /// </summary>
    public void GetAndSyncCloudAndLocalSaves(bool useCloud, bool ChangeExternally, string savesString)
    {
        log.LogInfo(useCloud ? "Sync of cloud and local saves (changed externally: " + ChangeExternally + ")" : "Sync of local saves");
        emptyPPonStart = !store.HasKey(MapSaveKeys.currentMapIndex) || !store.HasKey(MapSaveKeys.mapCurrentLevel);
        GetLocalSaves(false);
        if (maps.Length == 0)
            return;
        this.savesString = savesString;
        if (useCloud && savesString.Length > 0)
            MergeCloudSaves(savesString);

        for (int i = 0; i < maps.Length; i++)
        {
            store.SetString(MapSaveKeys.Levels(i), ppMapLevels[i]);
            store.SetString(MapSaveKeys.Exits(i), ppMapExits[i]);
            store.SetString(MapSaveKeys.SolutionKeys(i), ppSolutionKeys[i]);
        }

        checkFork(true);
        if (lm.firstMapFork)
        {
            // The crossroad map's exit flags are never written: it counts as open, or a player who left the game
            // there would be sent back to an earlier map at every start.
            var exitFlags = (string[])ppMapExits.Clone();
            if (crossroadIndex >= 0 && crossroadIndex < exitFlags.Length)
                exitFlags[crossroadIndex] = "1";
            mapIndex = MapRules.MapWithOpenExit(mapIndex, exitFlags);
        }
        else if (mapIndex != forkMapIndex || currentLevelIndex < forkLevelIndex)
            SetIndexBeforeFork();
        ClampPosition();
        if (onCrossroad)
        {
            lm.onMap = true;
            store.SetInt(MapSaveKeys.onMap, 1);
        }
        store.SetInt(MapSaveKeys.currentMapIndex, mapIndex);
        store.SetInt(MapSaveKeys.mapCurrentLevel, currentLevelIndex);
        store.Save();

        if (!emptyPPonStart && useCloud)
        {
            ppMapIndex = mapIndex;
            ppLevelIndex = currentLevelIndex;
        }

        var levels = ppMapLevels[mapIndex];
        levelsCompleted = new int[maps[mapIndex].cells.Length];
        for (int i = 0; i < levelsCompleted.Length; i++)
            levelsCompleted[i] = onCrossroad || MapFlags.IsSet(levels, i) ? 1 : 0;
        AchivementsSync();
    }

    /// <summary>
    /// Merges a cloud saves string into the loaded local strings: the cloud position wins (clamped to what exists),
    /// level and exit flags are ORed and key digits keep the higher one, always at the local (repaired) length, so
    /// nothing the local saves hold is lost and nothing malformed comes in. The completed-levels counter is counted afresh.
    /// </summary>
    private void MergeCloudSaves(string text)
    {
        log.LogInfo("Use cloud keys");
        var cloud = CloudSavesString.Parse(text, maps.Length);
        if (cloud.mapIndex is int cm)
            mapIndex = cm;
        if (cloud.levelIndex is int cl)
            currentLevelIndex = cl;
        ClampPosition();
        lm.levelsCompletedCounter = 0;
        for (int n = 0; n < maps.Length; n++)
        {
            ppMapLevels[n] = CloudSavesString.MergeFlagStrings(ppMapLevels[n], cloud.levels[n], ppMapLevels[n].Length);
            if (n != crossroadIndex)
                lm.levelsCompletedCounter += MapFlags.CountSet(ppMapLevels[n]);
            ppMapExits[n] = CloudSavesString.MergeFlagStrings(ppMapExits[n], cloud.exits[n], ppMapExits[n].Length);
            ppSolutionKeys[n] = CloudSavesString.MergeKeyDigits(ppSolutionKeys[n], cloud.keys[n], ppSolutionKeys[n].Length);
        }
        log.LogInfo("Cloud saves: map " + (cloud.mapIndex?.ToString() ?? "-") + ", level " + (cloud.levelIndex?.ToString() ?? "-")
                    + "; merged into map " + mapIndex + ", level " + currentLevelIndex);
    }

    /// <summary>The cloud saves string of the loaded progress, at the loaded position (<paramref name="usePPvars"/>) or the current one.</summary>
    public string SavesToString(bool usePPvars) => CloudSavesString.SavesToString(
        usePPvars ? ppMapIndex : mapIndex, usePPvars ? ppLevelIndex : currentLevelIndex, ppMapLevels, ppMapExits, ppSolutionKeys);

    /// <summary>
    /// The write-back cycle. With <paramref name="read"/> the cloud copy is read first (the rest runs when it has
    /// been read). Otherwise the local progress is reloaded; when the cloud changed since the last commit the
    /// cloud entries are merged in (keys by the higher digit, flags by OR, the cloud position winning), the merge is
    /// written into the store, and the result is committed to the cloud; a changed copy restarts the scene.
    /// Nothing happens while cloud mode is off.
    /// </summary>
    public void SaveParamToCloud(bool read, string cloudSaves, bool cloudChanged)
    {
        var cloud = gamesServices;
        if (!lm.iCloud || cloud == null)
            return;
        if (read)
        {
            cloud.OpenCloudSaves(false, null, GamesServices.readCloudForMerge);
            return;
        }
        // Reloading the saves must not move the player who is playing on: the position and view stay as they are.
        int keepMap = mapIndex, keepLevel = currentLevelIndex;
        bool keepOnMap = lm.onMap;
        GetLocalSaves(false);
        mapIndex = keepMap;
        currentLevelIndex = keepLevel;
        lm.onMap = keepOnMap;
        string text = SavesToString(true);
        if (cloudChanged)
        {
            text = CloudSavesString.MergeEntries(text, cloudSaves ?? "");
            StringToLocalSaves(text);
            // Re-read through the repairs: the store now holds the merge, cleaned to this version's maps.
            GetLocalSaves(false);
            text = SavesToString(true);
            for (int i = 0; i < maps.Length; i++)
            {
                store.SetString(MapSaveKeys.Levels(i), ppMapLevels[i]);
                store.SetString(MapSaveKeys.Exits(i), ppMapExits[i]);
                store.SetString(MapSaveKeys.SolutionKeys(i), ppSolutionKeys[i]);
            }
            store.SetInt(MapSaveKeys.currentMapIndex, ppMapIndex);
            store.SetInt(MapSaveKeys.mapCurrentLevel, ppLevelIndex);
            store.Save();
            // Its data is in the store now: the stamp read can be kept.
            cloud.CommitStamp(cloud.currentTimeStamp);
        }
        log.LogInfo("SaveParamToCloud calls OpenCloudSaves (resultString: " + text + ")");
        cloud.OpenCloudSaves(true, text, GamesServices.saveMergedParam);
        if (cloudChanged)
            cloudChanges?.StoreDidChangeExternally();
    }

    /// <summary>
    /// Writes a cloud saves string into the settings store (without saving it): the position as integers and the
    /// per-map strings of the maps this version has; anything else in the text is ignored.
    /// </summary>
    public void StringToLocalSaves(string savesString)
    {
        var data = CloudSavesString.Parse(savesString, maps.Length);
        if (data.mapIndex is int m)
            store.SetInt(MapSaveKeys.currentMapIndex, m);
        if (data.levelIndex is int l)
            store.SetInt(MapSaveKeys.mapCurrentLevel, l);
        for (int n = 0; n < maps.Length; n++)
        {
            if (data.exits[n] is { } e)
                store.SetString(MapSaveKeys.Exits(n), e);
            if (data.levels[n] is { } lv)
                store.SetString(MapSaveKeys.Levels(n), lv);
            if (data.keys[n] is { } k)
                store.SetString(MapSaveKeys.SolutionKeys(n), k);
        }
    }

    // ---- achievements ----------------------------------------------------------------------------

    /// <summary>Completed levels of every map but the crossroad map, from the stored level flags.</summary>
    public int CountCompletedLevels()
    {
        int count = 0;
        for (int n = 0; n < maps.Length; n++)
            if (n != crossroadIndex)
                count += MapFlags.CountSet(StoredLevels(n));
        return count;
    }

    /// <summary>The stored level flags of map <paramref name="n"/>, repaired to its level count.</summary>
    private string StoredLevels(int n) => MapFlags.RepairLevels(MapFlags.ReadString(store, MapSaveKeys.Levels(n), log), maps[n].cells.Length, out _);

    /// <summary>A map is finished for achievements when its stored level flags hold no '0'.</summary>
    public bool MapFinishedForAchievements(int n) => n >= 0 && n < maps.Length && !StoredLevels(n).Contains('0');

    /// <summary>After a first completion: the level counters, the completed-map check, and on the bonus map the bonus counters.</summary>
    public void ReportAchievements(bool checkMap)
    {
        if (achievements is not { } am)
            return;
        am.ReportLevelsProgressAchievements(CountCompletedLevels(), false, false);
        if (checkMap)
            CheckCompletedLevelsAchievement(mapIndex);
        if (mapIndex == bonusMapIndex && bonusMapIndex < maps.Length)
            am.ReportLevelsProgressAchievements(MapFlags.CountSet(StoredLevels(bonusMapIndex)), true, true);
    }

    /// <summary>Unlocks the achievement of map <paramref name="mIndex"/> when it is finished (for a pair, when both are).</summary>
    public void CheckCompletedLevelsAchievement(int mIndex)
    {
        if (mIndex == crossroadIndex || achievements is not { } am)
            return;
        int pair = AchievementsManager.PairStart(mIndex);
        int test = mIndex;
        if (pair >= 0)
        {
            if (!MapFinishedForAchievements(pair))
                return;
            test = pair + 1;
        }
        if (MapFinishedForAchievements(test))
            am.UnlockMapAchievement(mIndex);
    }

    /// <summary>Sends every achievement the progress has earned (at start-up): counters, finished maps, crossroad and bonus.</summary>
    public void AchivementsSync()
    {
        if (achievements is not { } am || lm.levelsCompletedCounter == 0)
            return;
        am.ReportLevelsProgressAchievements(lm.levelsCompletedCounter, true, false);
        var flags = cloudChanges;
        if (flags is { bonusEpisodeAchivementSent: false } && mapsToOpenBonus.Length > 0
            && mapsToOpenBonus.All(m => m >= 0 && m < ppMapExits.Length && !ppMapExits[m].Contains('0')))
        {
            am.UnlockMapAchievement(bonusMapIndex);
            flags.bonusEpisodeAchivementSent = true;
        }
        for (int m = 0; m < maps.Length; m++)
        {
            if (m == crossroadIndex)
                continue;
            if (m == bonusMapIndex)
            {
                am.ReportLevelsProgressAchievements(MapFlags.CountSet(ppMapLevels[m]), true, true);
                continue;
            }
            if (m > crossroadIndex && flags is { crossroadAchivementSent: false } && MapFlags.AnySet(ppMapLevels[m]))
            {
                am.UnlockMapAchievement(crossroadIndex);
                flags.crossroadAchivementSent = true;
            }
            int pair = AchievementsManager.PairStart(m);
            if (pair == m)
            {
                if (MapFinishedForAchievements(m) && MapFinishedForAchievements(m + 1))
                    am.UnlockMapAchievement(m);
                m++;
            }
            else if (MapFinishedForAchievements(m))
            {
                am.UnlockMapAchievement(m);
            }
        }
    }

    /// <summary>Loads the selected parts of the current map's saves into the map cells.</summary>
    public void LoadMapSaves(bool loadLevelIndex, bool loadLevels, bool loadExits, bool loadMapIndex)
    {
        if (loadMapIndex)
            mapIndex = MapFlags.Clamp(MapFlags.ReadInt(store, MapSaveKeys.currentMapIndex, log), maps.Length);
        bool all = onCrossroad || (levelManager?.unlockMode ?? false);
        if (loadLevels && mapStructure != null)
        {
            var flags = MapFlags.ReadString(store, MapSaveKeys.Levels(mapIndex), log);
            int n = mapStructure.cells.Length;
            if (levelsCompleted.Length != n)
                levelsCompleted = new int[n];
            for (int i = 0; i < n; i++)
            {
                bool completed = all || MapFlags.IsSet(flags, i);
                levelsCompleted[i] = completed ? 1 : 0;
                if (opening != null && i < opening.levelCompleted.Length)
                    opening.levelCompleted[i] = completed;
            }
        }
        if (loadExits && opening != null)
        {
            var flags = MapFlags.ReadString(store, MapSaveKeys.Exits(mapIndex), log);
            for (int k = 0; k < opening.exitCompleted.Length; k++)
                opening.exitCompleted[k] = all || MapFlags.IsSet(flags, k);
        }
        SyncCells();
        if (loadLevelIndex)
        {
            int count = mapIndex >= 0 && mapIndex < maps.Length ? maps[mapIndex].cells.Length : 0;
            currentLevelIndex = MapFlags.Clamp(MapFlags.ReadInt(store, MapSaveKeys.mapCurrentLevel, log), count);
        }
    }

    /// <summary>
    /// Writes the selected parts of the current map and saves the store. Flag strings are not written in unlock
    /// mode (its all-completed states are not progress) and exit flags never for the crossroad map.
    /// </summary>
    public void SaveMapSaves(bool saveLevelIndex, bool saveLevels, bool saveExits, bool saveMapIndex, bool saveToCloud)
    {
        bool cloud = lm.iCloud && saveToCloud;
        log.LogInfo("SaveMapSaves(saveLevelIndex:" + saveLevelIndex + ", saveLevels:" + saveLevels + ", saveExits:" + saveExits
                    + ", saveMapIndex:" + saveMapIndex + ", saveToCloud:" + saveToCloud + ")");
        if (saveLevelIndex)
        {
            store.SetInt(MapSaveKeys.mapCurrentLevel, currentLevelIndex);
            log.LogInfo("Saved level index " + currentLevelIndex + (cloud ? " (the cloud copy follows)" : ""));
        }
        bool flags = !lm.unlockMode && opening != null;
        if (saveLevels && flags)
        {
            string s = opening!.LevelFlags();
            store.SetString(MapSaveKeys.Levels(mapIndex), s);
            if (mapIndex < ppMapLevels.Length)
                ppMapLevels[mapIndex] = s;
            log.LogInfo("Saved levels map_" + mapIndex + "_levels:" + s);
        }
        if (saveExits && flags && onCrossroad && cloudChanges is { crossroadAchivementSent: false } sentC && achievements is { } amC)
        {
            amC.UnlockMapAchievement(crossroadIndex);
            sentC.crossroadAchivementSent = true;
        }
        if (saveExits && flags && mapIndex == bonusMapIndex && cloudChanges is { bonusEpisodeAchivementSent: false } sentB && achievements is { } amB)
        {
            amB.UnlockMapAchievement(bonusMapIndex);
            sentB.bonusEpisodeAchivementSent = true;
        }
        if (saveExits && flags && !onCrossroad)
        {
            string s = opening!.ExitFlags();
            store.SetString(MapSaveKeys.Exits(mapIndex), s);
            if (mapIndex < ppMapExits.Length)
                ppMapExits[mapIndex] = s;
            log.LogInfo("Saved exits map_" + mapIndex + "_exits:" + s);
        }
        if (saveMapIndex)
            store.SetInt(MapSaveKeys.currentMapIndex, mapIndex);
        store.Save();
        if (checkEpisodesLevelsAchievement)
            CheckCompletedLevelsAchievement(mapIndex);
        checkEpisodesLevelsAchievement = false;
    }

    /// <summary>
    /// Writes given values (−1 leaves a part alone): the current map and level, and for <paramref name="mapToSetIndex"/>
    /// level flags with its first <paramref name="comletedLevels"/> levels completed. Saves the store.
    /// </summary>
    public void SetMapSaves(int currentMapIndex, int mapCurrentLevel, int mapToSetIndex, int comletedLevels, bool saveToCloud)
    {
        if (currentMapIndex != -1)
        {
            mapIndex = currentMapIndex;
            store.SetInt(MapSaveKeys.currentMapIndex, currentMapIndex);
        }
        if (mapCurrentLevel != -1)
        {
            currentLevelIndex = mapCurrentLevel;
            store.SetInt(MapSaveKeys.mapCurrentLevel, mapCurrentLevel);
        }
        if (mapToSetIndex != -1 && comletedLevels != -1)
        {
            if (mapToSetIndex >= 0 && mapToSetIndex < maps.Length)
            {
                string s = MapFlags.FirstCompleted(maps[mapToSetIndex].cells.Length, comletedLevels);
                store.SetString(MapSaveKeys.Levels(mapToSetIndex), s);
                if (mapToSetIndex < ppMapLevels.Length)
                    ppMapLevels[mapToSetIndex] = s;
                log.LogInfo("Сохранены уровни map_" + mapToSetIndex + "_levels:" + s);
            }
            else
            {
                log.LogWarning($"!!! SetMapSaves: map {mapToSetIndex} does not exist ({maps.Length} maps)");
            }
        }
        store.Save();
        if (lm.iCloud && saveToCloud)
            SaveParamToCloud(true, "", false);
    }

    /// <summary>Deletes the current map and level and the level and exit flags of every map (key digits and options stay). Saves the store.</summary>
    public void DeleteMapSaves()
    {
        store.DeleteKey(MapSaveKeys.currentMapIndex);
        store.DeleteKey(MapSaveKeys.mapCurrentLevel);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < maps.Length; i++)
        {
            keys.Add(MapSaveKeys.Levels(i));
            keys.Add(MapSaveKeys.Exits(i));
        }
        // Flags of maps this version does not ship go too.
        foreach (var entry in store.Entries())
            if (IsMapFlagKey(entry.Key))
                keys.Add(entry.Key);
        foreach (var key in keys)
            store.DeleteKey(key);
        store.Save();
    }

    private static bool IsMapFlagKey(string key)
    {
        if (!key.StartsWith("map_", StringComparison.Ordinal))
            return false;
        int end = key.IndexOf('_', 4);
        if (end <= 4 || !key.AsSpan(4, end - 4).ToString().All(char.IsAsciiDigit))
            return false;
        var rest = key[end..];
        return rest is "_levels" or "_exits";
    }

    /// <summary><paramref name="length"/> '0' characters.</summary>
    public static string stringOfZeros(int length) => MapFlags.stringOfZeros(length);

    private static readonly string[] sideNames = ["left", "top", "right", "bottom"];

    /// <summary>
    /// Steps the current cell to its neighbour on <paramref name="side"/> (0 left, 1 top, 2 right, 3 bottom), as the
    /// arrow buttons do: to an open level, or through an open exit. Null when it moved, else why not (nothing open
    /// there, or the step would leave the path before the fork).
    /// </summary>
    public string? StepToNeighbor(int side)
    {
        if (opening == null)
            return "no map is built";
        var controller = lm;
        int level = currentNeighborLevels[side];
        int exit = currentNeighborExits[side];
        bool open = level >= 0 || (exit >= 0 && exit < opening.exitOpened.Length && opening.exitOpened[exit]);
        bool completed = level >= 0 && opening.levelCompleted[level];
        if (!MapRules.ArrowAllowed(controller.firstMapFork, controller.unlockMode, open, level, completed,
                mapIndex == forkMapIndex, forkLevelIndex))
            return level < 0 && exit < 0
                ? $"nothing open on the {sideNames[side]}"
                : $"no arrow to the {sideNames[side]} before the fork";
        if (level >= 0)
        {
            SetCurrentLevel(level, true, false, true);
            return null;
        }
        return PassExit(exit);
    }

    /// <summary>Passes exit <paramref name="e"/> of the current map to the map it leads to. Null when it did, else why not.</summary>
    public string? PassExit(int e)
    {
        if (opening == null || mapStructure is not { } record)
            return "no map is built";
        if (e < 0 || e >= opening.builtExits)
            return $"map {mapIndex} has no exit {e}";
        if (!opening.exitOpened[e])
            return $"exit {e} is closed";
        var exit = record.exits[e];
        if (exit.destinationMapIndex < 0 || exit.destinationMapIndex >= maps.Length)
        {
            log.LogWarning($"!!! exit {e} of map {mapIndex} leads to map {exit.destinationMapIndex}, which is not shipped");
            return $"exit {e} leads to map {exit.destinationMapIndex}, which is not shipped";
        }
        LoadMap(exit.destinationMapIndex, exit.destinationLevelIndex, true);
        if (mapStructure is { } arrived)
            CreateAnimStructure(arrived.cells.Length + exit.destinationExitIndex);
        return null;
    }

    /// <summary>
    /// Writes whatever is still unsaved (options written without a save, such as the scale or the review counter).
    /// The host calls it on quit and when the window closes; the map calls it when it ends.
    /// </summary>
    public bool SaveAll()
    {
        bool ok = store.Flush();
        if (!ok)
            log.LogError("!!! the settings could not be saved");
        return ok;
    }

    protected internal override void OnDestroyed() => SaveAll();

    // ---- helpers --------------------------------------------------------------------------------

    private static T? Script<T>(T?[] array, int index) where T : class => index >= 0 && index < array.Length ? array[index] : null;

    private static SceneObject? Cell(SceneObject?[] array, int index) => index >= 0 && index < array.Length ? array[index] : null;
}
