using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Map;

/// <summary>
/// The two views of the game and the way between them: the map view, where the four directions (arrow keys, the
/// pad's d-pad or stick, the arrow buttons round the current cell) step between open cells and through open exits
/// and confirm (Enter, Space, the pad's A, a click on the current cell) opens the current level; and the level
/// view, where back (Escape, the pad's B) returns to the map, and a solved level, once marked completed on the map
/// (which opens its neighbours and saves), returns to it on confirm or a click. The switch is a cut; the folds,
/// flips and rolls between the views are the flow's.
/// </summary>
public sealed class MapNavigation : Component, IMapNavigation
{
    public LevelManager? levelManager;
    public MapBehaviour? map;
    /// <summary>Told of levels started, solved and left, and of the map shown (the services; none in tests).</summary>
    public IProgressEvents? progress;

    /// <summary>The hint under a solved level.</summary>
    public SceneObject? levelHint;
    public const string LevelHintText = "Click or press Enter for the map";

    /// <summary>Room kept round the map in the view, in world units.</summary>
    public const float mapMargin = 1.6f;
    /// <summary>How far the arrow buttons stand from the current cell's centre, in cell sizes: inside it, by its edges.</summary>
    public const float arrowDistance = 0.36f;

    private readonly MapSwitchLevelButton?[] arrows = new MapSwitchLevelButton?[4];
    private bool shown;
    private bool completionRecorded;
    private int tappedCell = -1;

    /// <summary>Number of times a level was opened from the map, and the map shown again (for tests and scripts).</summary>
    public int levelsOpened { get; private set; }
    public int mapsShown { get; private set; }

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        map ??= scene.FindComponent<MapBehaviour>();
    }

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
            ShowMap();
            return;
        }
        var intents = scene.intents;
        // While the menu is open its items take the directions and confirm.
        if (lm.menuBehaviour is { takesInput: true } && !lm.levelCompleted)
        {
            tappedCell = -1;
            return;
        }
        if (lm.onMap)
        {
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
            if (!completionRecorded)
                RecordCompletion(lm, mb);
            if (intents.WasPressed(Intent.Confirm) || intents.WasPressed(Intent.Click) || intents.WasPressed(Intent.Back)
                || intents.WasPressed(Intent.Menu))
                ShowMap();
            return;
        }
        // Without a menu the menu key leaves the level; with one, the menu's open-map button does.
        if (intents.WasPressed(Intent.Menu) && lm.menuBehaviour == null && lm.idle && !lm.actionRunning)
            LeaveLevel();
    }

    /// <summary>Leaves the level unsolved for the map (the menu's open-map button): the services hear of it.</summary>
    public void LeaveLevel()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || lm.onMap)
            return;
        if (progress != null && lm.mapCellLevel is { } left)
            progress.LevelLeft(mb.mapStructure?.name ?? "", left.name, Score(lm, left));
        ShowMap();
    }

    /// <summary>
    /// Steps the current cell to its neighbour on <paramref name="buttonSide"/> (0 left, 1 top, 2 right, 3 bottom):
    /// to an open level, or through an open exit to the map it leads to. Nothing happens when that side holds
    /// nothing open, or when the fork has not been passed and the step would leave the path.
    /// </summary>
    public void SwitchMapLevel(int buttonSide, bool switchMap)
    {
        _ = switchMap;
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || !lm.onMap || buttonSide is < 0 or > 3)
            return;
        int mapBefore = mb.mapIndex;
        if (mb.StepToNeighbor(buttonSide) != null)
            return;
        if (mb.mapIndex != mapBefore)
        {
            // Through an exit: the new map, built, at full size and in the scheme in force.
            mb.ScaleGridUniform(1f, true);
            ShowOpenCells(lm, mb);
            AddCellTaps(mb);
        }
        lm.SoundHapticFeedback("Percusive", "ImpactLight", 1f);
        LayOutMap(lm, mb);
    }

    /// <summary>Shows the level of the current cell in place of the map.</summary>
    public void OpenLevel()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null || mb.currentLevel is not { } level)
            return;
        lm.mapCellLevel = level;
        mb.mapBox?.SetActive(false);
        SetArrowsActive(false);
        lm.onMap = false;
        lm.viewChangedFrame = scene.clock.frameCount;
        SaveOnMap(mb, false);
        ApplyLevelScheme(lm, level);
        SetModeSchemes(lm, level.lightModeColors ?? mb.mapStructure?.lightModeColors, level.darkModeColors ?? mb.mapStructure?.darkModeColors);
        lm.LoadLevel(level, true, mb.currentLevelIndex);
        LevelLayout.FitCamera(lm.mainCamera!, level, scene.platform.screen.size);
        completionRecorded = lm.levelCompleted;
        levelHint = null;
        levelsOpened++;
        progress?.LevelStarted(mb.mapStructure?.name ?? "", level.name);
        GameLog.Info($"level {mb.currentLevelIndex} of map {mb.mapIndex} opened: {level.name}");
    }

    /// <summary>Shows the map in place of the level; the level goes.</summary>
    public void ShowMap()
    {
        var lm = levelManager;
        var mb = map;
        if (lm == null || mb == null)
            return;
        if (lm.levelBox != null)
        {
            scene.DestroyImmediate(lm.levelBox);
            lm.levelBox = null;
        }
        lm.gridBehaviour = [];
        lm.grids = [];
        // No level is shown: nothing is completed or running, and the map takes input.
        lm.levelCompleted = false;
        lm.actionRunning = false;
        lm.idle = true;
        lm.onMap = true;
        lm.viewChangedFrame = scene.clock.frameCount;
        SaveOnMap(mb, true);
        if (mb.mapStructure is { } record)
            SetModeSchemes(lm, record.lightModeColors, record.darkModeColors);
        mb.mapBox?.SetActive(true);
        // Every cell at its full size: the small cells of the zoomed-out map belong to the map's animations.
        mb.ScaleGridUniform(1f, true);
        ShowOpenCells(lm, mb);
        AddCellTaps(mb);
        LayOutMap(lm, mb);
        mapsShown++;
        progress?.MapShown();
        GameLog.Info($"map {mb.mapIndex} shown, level {mb.currentLevelIndex} current");
    }

    /// <summary>The solved level is completed on the map: its neighbours and exits open, and the progress is saved.</summary>
    private void RecordCompletion(LevelManager lm, MapBehaviour mb)
    {
        completionRecorded = true;
        bool first = mb.opening is { } o && !o.levelCompleted[mb.currentLevelIndex];
        if (progress != null && lm.mapCellLevel is { } solved)
            progress.LevelCompleted(mb.mapStructure?.name ?? "", solved.name, Score(lm, solved), mb.mapIndex,
                mb.currentLevelIndex, first);
        if (mb.opening is { } opening && !opening.levelCompleted[mb.currentLevelIndex])
        {
            lm.firstTimeCompleted = true;
            mb.SetLevelCompleted(mb.currentLevelIndex, true, true, false);
            mb.ReportAchievements(true);
            mb.SaveParamToCloud(true, "", false);
        }
        mb.checkFork(false);
        if (lm.levelBox != null && levelHint == null)
            levelHint = LevelLayout.AddLevelLabel(lm, "MapHint", LevelHintText, above: false, 0.035f,
                (lm.colorScheme ?? Grid.LevelVisuals.DefaultScheme).cellBorder).sceneObject;
    }

    private static int Score(LevelManager lm, LevelStructure level) =>
        ProgressionScore.Of(lm.historyActions.Count, ProgressionScore.Steps(level.solution));

    /// <summary>The open cells and exits in the scheme in force; what is not open yet is not shown.</summary>
    private static void ShowOpenCells(LevelManager lm, MapBehaviour mb)
    {
        if (lm.colorScheme is { } scheme)
            mb.SetMapColors(scheme);
        mb.SetAllAlpha(1f);
        for (int k = 0; k < mb.exits.Length; k++)
            mb.exits[k]?.SetActive(mb.exitsScripts[k] is { opened: true });
    }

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

    private static void SaveOnMap(MapBehaviour mb, bool onMap)
    {
        mb.store.SetInt(MapSaveKeys.onMap, onMap ? 1 : 0);
        mb.store.Save();
    }

    /// <summary>The level opens in the mode (light or dark) in force, with its own colours when it has them.</summary>
    private static void ApplyLevelScheme(LevelManager lm, LevelStructure level)
    {
        bool dark = lm.colorScheme?.darkMode ?? lm.darkMode;
        if ((dark ? level.darkModeColors : level.lightModeColors) is { } scheme)
        {
            lm.colorScheme = scheme;
            lm.darkMode = scheme.darkMode;
        }
    }

    // ---- layout of the map view ---------------------------------------------------------------

    /// <summary>Lays the map view out again for the screen in force (after the window changed shape).</summary>
    public void LayOutView()
    {
        if (levelManager is { onMap: true } lm && map is { initialized: true } mb)
            LayOutMap(lm, mb);
    }

    /// <summary>
    /// The open part of the map (open levels and exits; closed cells are not shown) stands in the middle of the view,
    /// as large as fits with a margin round it, and the arrows stand round the current cell.
    /// </summary>
    private void LayOutMap(LevelManager lm, MapBehaviour mb)
    {
        if (mb.mapBox is not { } box || lm.mainCamera is not { } camera)
            return;
        mb.cubeViewPort?.SetActive(false);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        void Take(SceneObject? o)
        {
            if (o == null)
                return;
            var p = o.localPosition;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        for (int i = 0; i < mb.levelCells.Length; i++)
            if (mb.levelCellsScripts[i] is { levelOpened: true })
                Take(mb.levelCells[i]);
        for (int k = 0; k < mb.exits.Length; k++)
            if (mb.exitsScripts[k] is { opened: true })
                Take(mb.exits[k]);
        if (minX > maxX)
            minX = maxX = minY = maxY = 0f;
        box.position = new Vector3(-(minX + maxX) / 2f, -(minY + maxY) / 2f, box.position.Z);
        var screen = scene.platform.screen.size;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float halfW = (maxX - minX) / 2f + Constants.cellSize / 2f + mapMargin;
        float halfH = (maxY - minY) / 2f + Constants.cellSize / 2f + mapMargin;
        float half = MathF.Max(LevelLayout.minHalfHeight, MathF.Max(halfH, halfW / aspect));
        camera.fieldOfView = 2f * MathF.Atan(half / LevelLayout.cameraDistance) * 180f / MathF.PI;
        PlaceArrows(mb);
        if (lm.colorModeButton != null)
            LevelLayout.PlaceCornerButton(lm.colorModeButton.sceneObject, camera, screen);
    }

    private void CreateArrows(LevelManager lm, MapBehaviour mb)
    {
        for (int s = 0; s < 4; s++)
        {
            var button = MapSwitchLevelButton.Build(scene, mb.mapBox, (Side)s, lm);
            button.navigation = this;
            arrows[s] = button;
            mb.mapSwitchLevelButton[s] = button;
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
        for (int s = 0; s < 4; s++)
        {
            if (arrows[s] is not { } a)
                continue;
            if (a.sceneObject.Parent != box)
                a.sceneObject.SetParent(box, keepWorld: false);
            var offset = s switch { 0 => new Vector3(-1, 0, 0), 1 => new Vector3(0, 1, 0), 2 => new Vector3(1, 0, 0), _ => new Vector3(0, -1, 0) };
            a.sceneObject.localPosition = cell.localPosition + offset * (Constants.cellSize * arrowDistance) + new Vector3(0, 0, -0.2f);
            a.defaultPosition = a.sceneObject.localPosition;
            a.sceneObject.localScale = new Vector3(0.5f, 0.5f, 1f);
        }
        SetArrowsActive(true);
        mb.FindAndSetNeighborsIndex(current, true);
        mb.SetSwitchLevelButtons(true);
        SetArrowsColor(levelManager!);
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
