using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// The world map's part of the view transitions: the map flip between the level's animation grid and its map
/// cell, the map zoom between the cell and the whole map, the small-cell scaling, the inter-map bridge, the map
/// end handling that chains them, and the cube roll between neighbouring cells. The controller's frame routine
/// calls in here while its map states run; every state works on the map's anim structure (the cells sorted by
/// distance from a start cell, entry 0 the start cell).
/// </summary>
public sealed partial class MapTransitions : Component, IMapTransitions
{
    public LevelManager? levelManager;
    public MapBehaviour? map;
    /// <summary>Told of levels started, solved and left, and of the map shown (the services; none in tests).</summary>
    public IProgressEvents? progress;
    /// <summary>Lays the map view out when a sequence reaches it (the arrows round the current cell).</summary>
    public MapNavigation? navigation;

    /// <summary>The two cloned cells that are the faces of the rolling cube.</summary>
    public MapLevelCellBehaviour?[] mapAnimCells = new MapLevelCellBehaviour?[2];
    /// <summary>The bridge drawn between two maps while it runs.</summary>
    public InterMapsBridge? interMapsBridge;
    /// <summary>Performs the actions of the map's own buttons (the menu): the bonus lock fired on arrival at the crossroad.</summary>
    public IMapButtonsMenu? buttonsMenu;

    /// <summary>The scheme the bridge and the bonus map's roll blend into, frame after frame.</summary>
    private readonly ColorScheme blendScheme = new();

    /// <summary>Field of view of the level and of the zoomed-out map, the ends of the camera's zoom.</summary>
    public float levelFieldOfView = 40f;
    public float mapFieldOfView = 40f;

    /// <summary>Scale of the map in the map view.</summary>
    public const float mapViewScale = 0.5f;
    /// <summary>Room kept round the zoomed-out map, in world units.</summary>
    public const float mapMargin = 1.2f;

    private LevelManager lm => levelManager!;
    private MapBehaviour mb => map!;

    public bool ready => levelManager != null && map is { initialized: true, mapBox: not null };

    public bool onBonusMap => map != null && map.mapIndex == map.bonusMapIndex;

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        map ??= sceneObject.GetComponent<MapBehaviour>();
        navigation ??= sceneObject.GetComponent<MapNavigation>();
        if (levelManager != null)
            levelManager.mapTransitions = this;
    }

    // ---- shared helpers -------------------------------------------------------------------------

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    private static float Remap(float a, float b, float c, float d, float v) => Functions.Remap(a, b, c, d, v);

    private SceneObject? EntryObject(AnimStructureSortingCell e) =>
        e.exitCell ? Cell(mb.exits, e.index) : Cell(mb.levelCells, e.index);

    private static SceneObject? Cell(SceneObject?[] cells, int i) => i >= 0 && i < cells.Length ? cells[i] : null;
    private static T? Script<T>(T?[] s, int i) where T : class => i >= 0 && i < s.Length ? s[i] : null;

    private Vector3 OrigPos(AnimStructureSortingCell e) =>
        e.exitCell ? (e.index >= 0 && e.index < mb.exitsCellsOrigPos.Length ? mb.exitsCellsOrigPos[e.index] : Vector3.Zero)
            : (e.index >= 0 && e.index < mb.levelCellsOrigPos.Length ? mb.levelCellsOrigPos[e.index] : Vector3.Zero);

    private bool EntryOpen(AnimStructureSortingCell e) =>
        e.exitCell ? Script(mb.exitsScripts, e.index) is { opened: true } : Script(mb.levelCellsScripts, e.index) is { levelOpened: true };

    /// <summary>The dim factor of an entry at distance <paramref name="d"/> (and <c>dimKoeffDivider</c> written for it).</summary>
    private float Dim(int d)
    {
        if (!lm.bigMapDimCells)
            return 1f;
        lm.dimKoeffDivider = lm.dimDividerPOT ? MathF.Pow(2f, d - 1) : d;
        return lm.dimKoeffDivider > 0f ? lm.dimKoeff / lm.dimKoeffDivider : 1f;
    }

    private void SetMarkerAlpha(float alpha)
    {
        if (lm.mapLevelPreview)
            mb.mapLevelMarker?.SetAlpha(alpha);
        else if (mb.currentLevelMarkerSR != null)
            mb.currentLevelMarkerSR.alpha = alpha;
    }

    /// <summary>The current-cell marker on the current level cell, at its centre, square (preview) or turned 45 degrees.</summary>
    public void MarkerOnCurrentCell()
    {
        if (mb.currentLevelMarker is not { } marker || Cell(mb.levelCells, mb.currentLevelIndex) is not { } cell)
            return;
        marker.SetParent(cell, keepWorld: false);
        marker.localPosition = Vector3.Zero;
        marker.localEulerAngles = new Vector3(0f, 0f, lm.mapLevelPreview ? 0f : 45f);
    }

    /// <summary>The marker back under the map box, where it stands.</summary>
    public void MarkerToMapBox()
    {
        if (mb.currentLevelMarker is not { } marker || mb.mapBox is not { } box || marker.Parent == box)
            return;
        marker.SetParent(box, keepWorld: true);
        var e = marker.localEulerAngles;
        marker.localEulerAngles = new Vector3(0f, 0f, e.Z);
    }

    private void NewSeriesFlags()
    {
        int n = lm.showClosedLevels ? mb.animStructureCells.Length : mb.openedCellsAmount;
        lm.animSeriesFlags = new bool[Math.Max(0, Math.Min(n, mb.animStructureCells.Length))];
    }

    /// <summary>How many entries the map animations walk: all with closed levels shown, else the open ones.</summary>
    private int AnimatedCount() =>
        Math.Min(mb.animStructureCells.Length, lm.showClosedLevels ? mb.animStructureCells.Length : mb.openedCellsAmount);

    /// <summary>How many entries count for <c>cellsMeanAlpha</c>: all level cells with closed levels shown, else the open cells.</summary>
    private int MeanCount() =>
        Math.Min(mb.animStructureCells.Length, lm.showClosedLevels ? mb.levelCells.Length : mb.openedCellsAmount);

    public void SetAllAlpha(float alpha) => mb.SetAllAlpha(alpha);

    public void SaveOnMap(bool onMap)
    {
        if (map == null)
            return;
        mb.store.SetInt(MapSaveKeys.onMap, onMap ? 1 : 0);
        mb.store.Save();
    }

    public void ReportAchievements(bool checkMap, int levelsCompleted, int checkMapIndex)
    {
        _ = levelsCompleted;
        _ = checkMapIndex;
        mb.ReportAchievements(checkMap);
    }

    // ---- camera -------------------------------------------------------------------------------

    /// <summary>The two ends of the camera's zoom: the loaded level fitted, and the zoomed-out map fitted.</summary>
    public void MeasureViews()
    {
        var screen = scene.platform.screen.size;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        levelFieldOfView = LevelLayout.FitFieldOfView(lm.levelStructure, aspect);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int n = AnimatedCount();
        for (int i = 0; i < n; i++)
        {
            var e = mb.animStructureCells[i];
            if (!lm.showClosedLevels && !EntryOpen(e))
                continue;
            var p = OrigPos(e);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (minX > maxX)
            minX = maxX = minY = maxY = 0f;
        float halfW = (maxX - minX) * mapViewScale / 2f + mapViewScale + mapMargin;
        float halfH = (maxY - minY) * mapViewScale / 2f + mapViewScale + mapMargin;
        float half = MathF.Max(2.2f, MathF.Max(halfH, halfW / aspect));
        mapFieldOfView = 2f * MathF.Atan(half / LevelLayout.cameraDistance) * 180f / MathF.PI;
    }

    /// <summary>The camera between the level (0) and the map (1).</summary>
    private void ZoomCamera(float towardsMap) => SetFieldOfView(Lerp(levelFieldOfView, mapFieldOfView, towardsMap));

    private void SetFieldOfView(float fov)
    {
        if (lm.mainCamera is not { } camera)
            return;
        if (camera.fieldOfView == fov)
            return;
        camera.fieldOfView = fov;
        // The corner button stays in the corner of the view as it zooms.
        if (lm.colorModeButton != null)
            LevelLayout.PlaceCornerButton(lm.colorModeButton.sceneObject, camera, scene.platform.screen.size);
    }

    // ---- start of sequences -------------------------------------------------------------------

    public int CountOnwardNeighbours()
    {
        if (map == null || mb.opening is not { } open)
            return 0;
        mb.FindAndSetNeighborsIndex(mb.currentLevelIndex, false);
        lm.nearNeighborsCount = 0;
        lm.loadMap = false;
        for (int s = 0; s < 4 && lm.nearNeighborsCount < 2; s++)
        {
            int l = mb.currentNeighborLevels[s];
            if (l < 0 || l >= open.levelCompleted.Length || open.levelCompleted[l])
                continue;
            if (lm.nearNeighborsCount == 0)
                lm.nextLevelMapSide = s;
            lm.nearNeighborsCount++;
        }
        if (lm.nearNeighborsCount < 2 && mb.mapStructure is { } record)
            for (int s = 0; s < 4 && lm.nearNeighborsCount < 2; s++)
            {
                int x = mb.currentNeighborExits[s];
                // An exit towards a map that is not there (not shipped yet) is no way on.
                if (x < 0 || x >= record.exits.Length || record.exits[x].completedAmount == 0 || !MapExists(record.exits[x].destinationMapIndex))
                    continue;
                if (lm.nearNeighborsCount == 0)
                {
                    lm.nextLevelMapSide = s;
                    lm.loadMap = true;
                }
                else
                    lm.loadMap = false;
                lm.nearNeighborsCount++;
            }
        mb.FindAndSetNeighborsIndex(mb.currentLevelIndex, true);
        return lm.nearNeighborsCount;
    }

    /// <summary>The map list holds map <paramref name="index"/>.</summary>
    public bool MapExists(int index) => map != null && index >= 0 && index < mb.maps.Length;

    public int ExitDestination(int side)
    {
        if (map == null || side is < 0 or > 3 || mb.mapStructure is not { } record)
            return -1;
        int x = mb.currentNeighborExits[side];
        return x >= 0 && x < record.exits.Length ? record.exits[x].destinationMapIndex : -1;
    }

    public void FoldLevel(bool afterCompleted)
    {
        _ = afterCompleted;
        mb.CountOpenedCells();
        MeasureViews();
        bool autoMove = false;
        if (lm.firstTimeCompleted)
        {
            GameLog.Info("Preliminary check whether there will be an auto-transition after passing the level");
            int count = CountOnwardNeighbours();
            lm.firstTimeCompleted = count == 1 && !onBonusMap;
            if (lm.firstTimeCompleted && lm.loadMap)
            {
                lm.autoMapSwitch = true;
                MarkerOnCurrentCell();
                if (lm.showInterstitial)
                {
                    int destination = ExitDestination(lm.nextLevelMapSide);
                    lm.adAfterAutoMapBridge = destination != 5;
                    if (destination != 5)
                    {
                        lm.reportLevelAchievement = false;
                        lm.ReportAchievements(true);
                    }
                }
            }
            else if (lm.firstTimeCompleted)
                PrepareAutoCube();
            autoMove = lm.firstTimeCompleted;
        }
        lm.animGridBox?.SetActive(true);
        mb.mapBox?.SetActive(false);
        mb.ScaleGridUniform(1f, !autoMove || lm.loadMap);
        if (!autoMove)
            MarkerOnCurrentCell();
        NewSeriesFlags();
        // The zoom out fades the arrows in round the current cell; the open-level button waits for it.
        navigation?.PrepareArrows();
        SetOpenLevelButton(false, move: false);
    }

    public void UnfoldLevel()
    {
        mb.CountOpenedCells();
        mb.CreateAnimStructure(-1);
        MeasureViews();
        mb.mapBox?.SetActive(true);
        NewSeriesFlags();
        // The zoom in fades the arrows out.
        DisableArrows();
        SetOpenLevelButton(false, move: false);
    }

    public void SwitchMapLevel(int buttonSide, bool switchMap)
    {
        mb.CountOpenedCells();
        MeasureViews();
        // The roll or the cells' growth fades the arrows out.
        DisableArrows();
        SetOpenLevelButton(false, move: false);
        if (!switchMap)
        {
            PrepareArrowCube(buttonSide);
            return;
        }
        lm.animBigMap = true;
        lm.animBigMapFlip = false;
        lm.foldGrids = true;
        lm.scaleMapSmallCell = true;
        lm.bigMapFastAnim = false;
        int exit = mb.currentNeighborExits[buttonSide];
        mb.CreateAnimStructure(exit + mb.levelCells.Length);
        MarkerOnCurrentCell();
        lm.bigMapsSwitch = true;
        lm.timer = 0f;
        NewSeriesFlags();
    }

    public void TitleFlipStarts()
    {
        // Into a level the camera stays as the level was laid out: the unfold ends on that view.
        if (!lm.onMap && lm.mainCamera is { } camera)
            levelFieldOfView = camera.fieldOfView;
        if (ready)
            MarkerOnCurrentCell();
    }

    public void TitleFlip(float angle)
    {
        if (mb.mapBox is not { } box || mb.animStructureCells.Length == 0 || EntryObject(mb.animStructureCells[0]) is not { } cell)
            return;
        box.SetActive(true);
        cell.localEulerAngles = new Vector3(angle, 0f, 0f);
        cell.SetActive(!ViewTransitions.EdgeOn(angle));
        if (Script(mb.levelCellsScripts, mb.currentLevelIndex) is { } s)
            s.SetAlpha(1f);
        SetMarkerAlpha(1f);
        box.localPosition = -cell.localPosition;
    }

    public void TitleFlipEnded()
    {
        mb.cubeViewPort?.SetActive(false);
        MarkerToMapBox();
        NewSeriesFlags();
        MeasureViews();
        levelFieldOfView = lm.mainCamera?.fieldOfView ?? levelFieldOfView;
        // The zoom out from the title fades the arrows in.
        navigation?.PrepareArrows();
    }

    public void UnfoldCellsEnded()
    {
        if (lm.mainCamera is { } camera)
            camera.fieldOfView = levelFieldOfView;
    }

    public void LevelShown()
    {
        if (lm.saveToCloud)
        {
            lm.saveToCloud = false;
            mb.SaveParamToCloud(true, "", false);
        }
        // A phone player before the first fork gets the solution button from the third level of the first map on.
        if (lm.androidMode && !lm.firstMapFork && lm.menuBehaviour is { solutionButtonHidden: true } menu && mb.mapIndex == 0 && mb.currentLevelIndex >= 2)
            menu.ShowSolutionButton();
        if (mb.currentLevel is { } level)
        {
            progress?.LevelStarted(mb.mapStructure?.name ?? "", level.name);
            GameLog.Info($"level {mb.currentLevelIndex} of map {mb.mapIndex} opened: {level.name}");
        }
    }

    private void DisableArrows()
    {
        foreach (var b in mb.mapSwitchLevelButton)
            if (b is { collider: { } c })
                c.enabled = false;
    }

    private OpenLevelButton? openLevelButton;
    private bool openLevelButtonLooked;

    /// <summary>
    /// The open-level button over the current cell takes taps (<paramref name="enabled"/>) or not; with
    /// <paramref name="move"/> it goes to the cell where the map now draws it.
    /// </summary>
    private void SetOpenLevelButton(bool enabled, bool move)
    {
        if (!openLevelButtonLooked)
        {
            openLevelButtonLooked = true;
            openLevelButton = scene.FindComponent<OpenLevelButton>(includeInactive: true);
        }
        if (openLevelButton == null)
            return;
        openLevelButton.enabledByMap = enabled;
        if (move)
            openLevelButton.MoveToCurrentCell();
    }

    /// <summary>The current level is completed on the built map.</summary>
    private bool CurrentCompleted() =>
        mb.opening is { } o && mb.currentLevelIndex >= 0 && mb.currentLevelIndex < o.levelCompleted.Length && o.levelCompleted[mb.currentLevelIndex];

    // ---- the map states -----------------------------------------------------------------------

    public void AdvanceMapStates(float dt)
    {
        if (!ready)
        {
            lm.animBigMap = false;
            return;
        }
        if (lm.animInterMapsBridge)
            AdvanceInterMapsBridge(dt);
        else if (lm.animBigMapFlip)
            AdvanceFlip(dt);
        else if (lm.scaleMapSmallCell)
            AdvanceSmallCells(dt);
        else
            AdvanceZoom(dt);
        if (lm.timer >= 1f)
            MapEnd();
    }
}
