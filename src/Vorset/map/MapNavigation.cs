using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Map;

/// <summary>
/// The player's way between the two views: on the map the four directions (arrow keys, the pad's d-pad or stick,
/// the arrow buttons round the current cell) move to the neighbouring cell or through an open exit, and confirm
/// (Enter, Space, the pad's A, a click on the current cell) opens the current level; in a level back (Escape, the
/// pad's B or Start) folds it back into the map, and a solved level, once marked completed on the map (which
/// opens its neighbours and saves), folds back by itself. Input is taken only while no sequence runs; the
/// sequences themselves (folds, flips, zooms, rolls and bridges) are the controller's and the map's.
/// </summary>
public sealed class MapNavigation : Component, IMapNavigation
{
    public LevelManager? levelManager;
    public MapBehaviour? map;
    /// <summary>The map's part of the sequences.</summary>
    public MapTransitions? transitions;
    /// <summary>Told of levels started, solved and left, and of the map shown (the services; none in tests).</summary>
    public IProgressEvents? progress;

    /// <summary>How far the arrow buttons stand from the current cell's centre on the zoomed-out map, in cell spacings: between it and its neighbour.</summary>
    public const float arrowDistance = 0.68f;

    private readonly MapSwitchLevelButton?[] arrows = new MapSwitchLevelButton?[4];
    private bool shown;
    private bool completionRecorded;
    private int tappedCell = -1;

    /// <summary>Number of times a level was asked to open from the map, and the map reached (for tests and scripts).</summary>
    public int levelsOpened { get; private set; }
    public int mapsShown { get; private set; }

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        map ??= scene.FindComponent<MapBehaviour>();
        transitions ??= sceneObject.GetComponent<MapTransitions>();
    }

    /// <summary>No sequence runs: the view at rest takes input.</summary>
    public static bool AtRest(LevelManager lm) =>
        lm.idle && lm.timer >= 1f && !lm.animBigMap && !lm.foldGrids && !lm.animBigMapBridge && !lm.adFlipAnim && !lm.actionRunning;

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || !mb.initialized)
            return;
        if (!shown)
        {
            shown = true;
            CreateArrows(lm, mb);
            if (lm.titleBehaviour is not { } title || !title.sceneObject.activeSelf)
                StartOnMap(lm, mb);
            else
            {
                // The title turns into the view the game was left in: the map, or the current level.
                lm.onMap = lm.bigMap && mb.store.GetInt(MapSaveKeys.onMap) == 1;
                mb.mapBox?.SetActive(false);
                SetArrowsActive(false);
            }
            return;
        }
        // The title takes the input while it shows.
        if (lm.titleBehaviour is { } shownTitle && shownTitle.sceneObject.activeSelf)
            return;
        var intents = scene.intents;
        // While the menu is open its items take the directions and confirm.
        if (lm.menuBehaviour is { takesInput: true } && !lm.levelCompleted)
        {
            tappedCell = -1;
            return;
        }
        if (lm.onMap)
        {
            // Keys read in the frame in which a sequence ended belong to the sequence.
            if (!AtRest(lm) || !lm.restedBeforeFrame)
            {
                tappedCell = -1;
                return;
            }
            if (intents.WasPressed(Intent.Left))
                SwitchMapLevel((int)Side.left, false);
            else if (intents.WasPressed(Intent.Up))
                SwitchMapLevel((int)Side.top, false);
            else if (intents.WasPressed(Intent.Right))
                SwitchMapLevel((int)Side.right, false);
            else if (intents.WasPressed(Intent.Down))
                SwitchMapLevel((int)Side.bottom, false);
            else if (intents.WasPressed(Intent.Confirm) || tappedCell == mb.currentLevelIndex)
                OpenLevel();
            tappedCell = -1;
            return;
        }
        if (lm.levelCompleted)
        {
            if (!completionRecorded && !lm.actionRunning)
                RecordCompletion(lm, mb);
            return;
        }
        completionRecorded = false;
        // Without a menu the menu key (and back) leave the level; with one, the menu's open-map button does.
        if ((intents.WasPressed(Intent.Menu) || intents.WasPressed(Intent.Back)) && lm.menuBehaviour == null
            && AtRest(lm) && lm.restedBeforeFrame)
            LeaveLevel();
    }

    /// <summary>Leaves the level unsolved (the menu's open-map button): the services hear of it and the level folds back into the map.</summary>
    public void LeaveLevel()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || lm.onMap || lm.levelCompleted || !AtRest(lm))
            return;
        if (progress != null && lm.mapCellLevel is { } left)
            progress.LevelLeft(mb.mapStructure?.name ?? "", left.name, Score(lm, left));
        lm.foldLevel(false);
    }

    /// <summary>The start without the title: the map view at rest, the current level loaded behind it.</summary>
    private void StartOnMap(LevelManager lm, MapBehaviour mb)
    {
        lm.onMap = true;
        lm.viewChangedFrame = scene.clock.frameCount;
        // The map view is reached as after the title: the open-level button goes with the current cell.
        lm.setMenuLevelIndexButton = true;
        transitions?.SaveOnMap(true);
        transitions?.PoseMapView();
        MapViewReached();
        lm.SetAllIdle(true);
        GameLog.Info($"map {mb.mapIndex} shown, level {mb.currentLevelIndex} current");
    }

    /// <summary>
    /// Asks for the move to the neighbour on <paramref name="buttonSide"/> (0 left, 1 top, 2 right, 3 bottom): a
    /// roll to an open level, or the way through an open exit to the map it leads to. Nothing happens when that
    /// side holds nothing the player may take, or while a sequence runs.
    /// </summary>
    public void SwitchMapLevel(int buttonSide, bool switchMap)
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || !lm.onMap || buttonSide is < 0 or > 3 || !AtRest(lm))
            return;
        mb.FindAndSetNeighborsIndex(mb.currentLevelIndex, true);
        int exit = mb.currentNeighborExits[buttonSide];
        bool exitOpen = exit >= 0 && mb.opening is { } o && exit < o.exitOpened.Length && o.exitOpened[exit]
            && mb.mapStructure is { } record && exit < record.exits.Length && transitions?.MapExists(record.exits[exit].destinationMapIndex) != false;
        int level = mb.currentNeighborLevels[buttonSide];
        if (exitOpen)
            switchMap = true;
        else if (level >= 0 && Allowed(lm, mb, buttonSide))
            switchMap = false;
        else
            return;
        lm.SoundHapticFeedback("Percusive", "ImpactLight", 1f);
        lm.SwitchMapLevel(buttonSide, switchMap);
    }

    /// <summary>The fork rule: before the first fork only the way on is open (the arrows say the same).</summary>
    private static bool Allowed(LevelManager lm, MapBehaviour mb, int side)
    {
        int level = mb.currentNeighborLevels[side];
        var open = mb.opening;
        bool completed = open != null && level >= 0 && level < open.levelCompleted.Length && open.levelCompleted[level];
        bool buttonOpen = mb.mapSwitchLevelButton[side] is { open: true } || level >= 0;
        return MapRules.ArrowAllowed(lm.firstMapFork, lm.unlockMode, buttonOpen, level, completed, mb.mapIndex == mb.forkMapIndex, mb.forkLevelIndex);
    }

    /// <summary>Unfolds the level of the current cell out of the map.</summary>
    public void OpenLevel()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || mb.currentLevel is not { } level || !AtRest(lm))
            return;
        if (lm.levelStructure != level)
        {
            lm.LoadLevel(level, true, mb.currentLevelIndex);
            lm.CreateAnimGrid(true, false, false, false, 0);
        }
        lm.mapCellLevel = level;
        // The zoom in fades the arrows out; they take no taps from now on.
        DisableArrows();
        lm.viewChangedFrame = scene.clock.frameCount;
        ApplyLevelScheme(lm, level);
        SetModeSchemes(lm, level.lightModeColors ?? mb.mapStructure?.lightModeColors, level.darkModeColors ?? mb.mapStructure?.darkModeColors);
        completionRecorded = lm.levelCompleted;
        levelsOpened++;
        lm.unfoldLevel(false);
    }

    /// <summary>Folds the level back into the map (the back key).</summary>
    public void ShowMap()
    {
        if (levelManager is { onMap: false } lm && AtRest(lm))
            lm.foldLevel(false);
    }

    /// <summary>
    /// The completion step of a solved level: whether it is a first completion, an interstitial due after it,
    /// the achievements, the level marked completed on the map (its neighbours and exits open, the flags saved),
    /// and the fold back into the map.
    /// </summary>
    private void RecordCompletion(LevelManager lm, MapBehaviour mb)
    {
        completionRecorded = true;
        int index = mb.currentLevelIndex;
        bool first = mb.opening is { } o && index < o.levelCompleted.Length && !o.levelCompleted[index];
        if (progress != null && lm.mapCellLevel is { } solved)
            progress.LevelCompleted(mb.mapStructure?.name ?? "", solved.name, Score(lm, solved), mb.mapIndex, index, first);
        lm.firstTimeCompleted = first;
        if (first)
        {
            // A due interstitial belongs to this completion only.
            lm.showInterstitial = lm.adAfterAnim = lm.adAfterAutoMapBridge = lm.reportLevelAchievement = false;
            lm.saveToCloud = true;
            // The menu's completion box counts the level when there is a menu; counted twice, the level
            // achievements would come too early.
            if (lm.menuBehaviour == null)
                lm.levelsCompletedCounter++;
            if (lm.androidMode && mb.mapStructure?.ads is { } ads)
                foreach (var ad in ads)
                    if (ad.index == index)
                    {
                        lm.showInterstitial = true;
                        lm.adAfterAnim = ad.afterAnim;
                    }
            lm.achievementCheckMapIndex = mb.mapIndex;
            mb.SetLevelCompleted(index, true, true, false);
            if (lm.showInterstitial)
                lm.reportLevelAchievement = true;
            else
                mb.ReportAchievements(true);
        }
        // only the fork map's own levels decide the fork; counted on another map they would close it again
        if (mb.mapIndex == mb.forkMapIndex)
            mb.checkFork(false);
        lm.setMenuLevelIndexButton = true;
        mb.FindAndSetNeighborsIndex(index, true);
        lm.foldLevel(true);
    }

    private static int Score(LevelManager lm, LevelStructure level) =>
        ProgressionScore.Of(lm.historyActions.Count, ProgressionScore.Steps(level.solution));

    /// <summary>The dark-mode switch fades between the pair of schemes of what is shown.</summary>
    private static void SetModeSchemes(LevelManager lm, ColorScheme? light, ColorScheme? dark)
    {
        if (lm.colorModeButton is not { } button)
            return;
        if (light != null)
            button.lightColorScheme = light;
        if (dark != null)
            button.darkColorScheme = dark;
        // The map chose the scheme in force from the stored mode: the switch shows that mode.
        if (lm.colorScheme != null)
            button.ShowMode(lm.colorScheme.darkMode);
    }

    /// <summary>The level opens in the mode (light or dark) in force, with its own colours when it has them.</summary>
    private static void ApplyLevelScheme(LevelManager lm, LevelStructure level)
    {
        bool dark = lm.colorScheme?.darkMode ?? lm.darkMode;
        if ((dark ? level.darkModeColors : level.lightModeColors) is { } scheme && scheme != lm.colorScheme)
        {
            lm.darkMode = scheme.darkMode;
            lm.SetColors(scheme, true, true, true, true, true, false, true);
        }
    }

    /// <summary>The map view has been reached: the arrows round the current cell, the clicks on the cells.</summary>
    public void MapViewReached()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null)
            return;
        lm.levelCompleted = false;
        lm.viewChangedFrame = scene.clock.frameCount;
        completionRecorded = false;
        if (mb.mapStructure is { } record)
            SetModeSchemes(lm, record.lightModeColors, record.darkModeColors);
        AddCellTaps(mb);
        PlaceArrows(mb);
        if (lm.colorModeButton != null && lm.mainCamera is { } camera)
            LevelLayout.PlaceCornerButton(lm.colorModeButton.sceneObject, camera, scene.platform.screen.size);
        mapsShown++;
    }

    // ---- layout of the map view ---------------------------------------------------------------

    /// <summary>Lays the map view out again for the screen in force (after the window changed shape).</summary>
    public void LayOutView()
    {
        if (levelManager is { onMap: true } lm && map is { initialized: true } mb && AtRest(lm))
        {
            transitions?.PoseMapView();
            PlaceArrows(mb);
            if (lm.colorModeButton != null && lm.mainCamera is { } camera)
                LevelLayout.PlaceCornerButton(lm.colorModeButton.sceneObject, camera, scene.platform.screen.size);
        }
    }

    private void CreateArrows(LevelManager lm, MapBehaviour mb)
    {
        for (int s = 0; s < 4; s++)
        {
            var button = MapSwitchLevelButton.Build(scene, mb.mapBox, (Side)s, lm);
            button.navigation = this;
            arrows[s] = button;
            mb.mapSwitchLevelButton[s] = button;
            // Over the fade box that hides the level behind the map.
            button.SetSortingOrder(MapBehaviour.gridAnimationLayer, MapBehaviour.markerSortingOrder);
        }
        SetArrowsColor(lm);
    }

    private void SetArrowsColor(LevelManager lm)
    {
        var colors = lm.colorScheme ?? Grid.LevelVisuals.DefaultScheme;
        foreach (var a in arrows)
            if (a != null)
                foreach (var v in a.iconSR)
                    v.color = colors.cellBorder.WithAlpha(v.color.a);
    }

    private void PlaceArrows(MapBehaviour mb)
    {
        var cells = mb.levelCells;
        int current = mb.currentLevelIndex;
        if (current < 0 || current >= cells.Length || cells[current] is not { } cell || mb.mapBox is not { } box)
            return;
        // A map built anew (through an exit) destroyed the old map box and the arrows in it: new ones go in the new box.
        if (Array.Exists(arrows, a => a is { isDestroyed: true }))
            CreateArrows(levelManager!, mb);
        for (int s = 0; s < 4; s++)
        {
            if (arrows[s] is not { } a)
                continue;
            if (a.sceneObject.Parent != box)
                a.sceneObject.SetParent(box, keepWorld: false);
            var offset = s switch { 0 => new Vector3(-1, 0, 0), 1 => new Vector3(0, 1, 0), 2 => new Vector3(1, 0, 0), _ => new Vector3(0, -1, 0) };
            a.sceneObject.localPosition = cell.localPosition + offset * (Constants.cellSize * MapTransitions.mapViewScale * arrowDistance) + new Vector3(0, 0, -0.2f);
            a.defaultPosition = a.sceneObject.localPosition;
            a.sceneObject.localScale = new Vector3(0.5f, 0.5f, 1f);
        }
        SetArrowsActive(true);
        mb.FindAndSetNeighborsIndex(current, true);
        mb.SetSwitchLevelButtons(true);
        for (int s = 0; s < 4; s++)
            if (arrows[s] is { } a)
            {
                bool allowed = a.open && (a.mapButton || Allowed(levelManager!, mb, s));
                a.SetVisibility(allowed ? 1f : 0f);
                if (a.collider != null)
                    a.collider.enabled = allowed;
            }
        SetArrowsColor(levelManager!);
    }

    /// <summary>
    /// The arrows round the current cell, ready for a sequence that ends on the map view to fade them in: built
    /// (again, in a new map box), pointing where the cell's neighbours lie, hidden and without taps.
    /// </summary>
    public void PrepareArrows()
    {
        var mb = map;
        if (levelManager is not { } lm || mb is not { initialized: true, mapBox: { } box })
            return;
        if (Array.Exists(arrows, a => a == null || a.isDestroyed))
            CreateArrows(lm, mb);
        foreach (var a in arrows)
            if (a != null && a.sceneObject.Parent != box)
                a.sceneObject.SetParent(box, keepWorld: false);
        SetArrowsActive(true);
        mb.FindAndSetNeighborsIndex(mb.currentLevelIndex, true);
        for (int s = 0; s < 4; s++)
        {
            if (arrows[s] is not { } a)
                continue;
            int exit = mb.currentNeighborExits[s];
            bool mapButton = exit >= 0;
            // The icon is built again only when its kind changes: new pictures would cost the first frame they show.
            if (mapButton != a.mapButton || a.iconSR.Length == 0)
            {
                a.mapButton = mapButton;
                a.CreateIcon(mapButton);
            }
            a.SetOpen(mb.currentNeighborLevels[s] >= 0 || (exit >= 0 && mb.opening is { } o && exit < o.exitOpened.Length && o.exitOpened[exit]));
            a.SetVisibility(0f);
        }
        DisableArrows();
        SetArrowsColor(lm);
        FollowCurrentCell(MapTransitions.mapViewScale);
    }

    /// <summary>The arrows stand round the current cell of a map drawn at <paramref name="scale"/> (in every frame of a zoom).</summary>
    public void FollowCurrentCell(float scale)
    {
        var mb = map;
        if (mb == null || mb.currentLevelIndex < 0 || mb.currentLevelIndex >= mb.levelCells.Length || mb.levelCells[mb.currentLevelIndex] is not { } cell)
            return;
        for (int s = 0; s < 4; s++)
        {
            if (arrows[s] is not { isDestroyed: false } a || a.sceneObject.Parent != cell.Parent)
                continue;
            var offset = s switch { 0 => new Vector3(-1, 0, 0), 1 => new Vector3(0, 1, 0), 2 => new Vector3(1, 0, 0), _ => new Vector3(0, -1, 0) };
            var p = cell.localPosition;
            a.sceneObject.localPosition = new Vector3(p.X, p.Y, 0f) + offset * (Constants.cellSize * scale * arrowDistance) + new Vector3(0, 0, -0.2f);
            a.sceneObject.localScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>No arrow takes taps (a sequence starts); they keep their look for the sequence to fade.</summary>
    public void DisableArrows()
    {
        foreach (var a in arrows)
            if (a is { isDestroyed: false, collider: { } c })
                c.enabled = false;
    }

    private void SetArrowsActive(bool active)
    {
        foreach (var a in arrows)
            a?.sceneObject.SetActive(active);
    }

    /// <summary>Every level cell of the built map takes clicks: a click on the current cell opens its level.</summary>
    private static void AddCellTaps(MapBehaviour mb)
    {
        for (int i = 0; i < mb.levelCells.Length; i++)
        {
            if (mb.levelCells[i] is not { } cell || cell.GetComponent<MapCellTap>() != null)
                continue;
            var area = cell.GetComponent<TapArea>() ?? cell.AddComponent<TapArea>();
            area.size = new Vector2(Constants.cellSize * 0.9f, Constants.cellSize * 0.9f);
            cell.AddComponent<MapCellTap>().index = i;
        }
    }

    internal void CellTapped(int index)
    {
        if (levelManager is { onMap: true })
            tappedCell = index;
    }
}

/// <summary>A map level cell's click, handed to the navigation.</summary>
public sealed class MapCellTap : Component, ITapHandler
{
    public int index;

    public void OnTap()
    {
        if (scene.FindComponent<MapNavigation>() is { } navigation)
            navigation.CellTapped(index);
    }
}
