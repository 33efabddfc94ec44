using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// The start box, a developer's way into a test run, shown instead of starting when the controller's
/// <c>showStartBox</c> is set. Rows 0 to 3 choose how the game runs; rows 4 to 7 pick the current map and
/// level and a number of completed levels for a map; row 8 writes those values to the saves, row 9 deletes
/// the progress.
/// <para>A choice of rows 0 to 3 that starts the game (the controller leaves the start box) fades the rows
/// out over 0.4 s, then, unless the title is shown, the screen's fade box from 1 to 0 over another 0.4 s,
/// and the box goes away. A choice after which the controller still waits in the start box only sets its
/// flags and leaves the box up, so that the screen never ends blank with nothing started.</para>
/// </summary>
public sealed class SelectMapBox : Component
{
    public LevelManager? levelManager;
    /// <summary>The world map's counts and progress writes; found in the scene at start when not set.</summary>
    public IStartBoxMaps? maps;
    public StartSelectionButton[] buttons = [];
    /// <summary>The current-level row (action 5).</summary>
    public StartSelectionButton? currentMapLevelsButton;
    /// <summary>The completed-levels row (action 7), reloaded when the map to set changes.</summary>
    public StartSelectionButton? mapLevelsButton;
    public float timer = 1f;
    /// <summary>The rows are fading out (no more taps are taken).</summary>
    public bool hideButtons;
    /// <summary>Show the rows that set and delete progress (actions above 3).</summary>
    public bool useSetMapButtons;
    public int currentMapIndex;
    public int currentMapLevelIndex;
    public int mapToSetIndex;
    public int completedMapLevels;

    public const string CurrentMapKey = "currentMapIndex";
    public const string CurrentLevelKey = "mapCurrentLevel";
    public const string FirstMapForkKey = "firstMapFork";
    /// <summary>Seconds of each of the two fades at the end.</summary>
    public const float fadeDuration = 0.4f;

    /// <summary>Label prefixes of the rows, by action.</summary>
    public static readonly string[] Labels =
    [
        "LEVELS ONLY", "SMALL MAP", "BIG MAP", "FULL GAME",
        "MAP", "LEVEL", "SET MAP", "COMPLETED", "WRITE PROGRESS", "DELETE PROGRESS",
    ];

    /// <summary>Colour of the last row (delete progress), which keeps it whatever the scheme.</summary>
    public static readonly Color DeleteColor = Color.FromHex("D9480F");
    /// <summary>Distance between the rows' centres.</summary>
    public const float rowStep = 0.8f;

    private bool fadingScreen;

    /// <summary>Key of the level flags of map <paramref name="mapIndex"/>.</summary>
    public static string LevelsKey(int mapIndex) => "map_" + mapIndex + "_levels";

    /// <summary>A box under <paramref name="parent"/> with one row per action, top to bottom.</summary>
    public static SelectMapBox Build(Scene scene, SceneObject? parent, LevelManager? levelManager, IStartBoxMaps? maps)
    {
        var o = scene.CreateObject("SelectMapBox", parent);
        var box = o.AddComponent<SelectMapBox>();
        box.levelManager = levelManager;
        box.maps = maps;
        box.useSetMapButtons = true;
        var rows = new StartSelectionButton[Labels.Length];
        float top = (rows.Length - 1) * 0.5f * rowStep;
        for (int i = 0; i < rows.Length; i++)
        {
            var color = i == rows.Length - 1 ? DeleteColor : LevelVisuals.DefaultScheme.cellLine;
            rows[i] = StartSelectionButton.Build(scene, o, box, i, Labels[i], color);
            rows[i].sceneObject.localPosition = new Vector3(0, top - i * rowStep, 0);
        }
        box.buttons = rows;
        box.currentMapLevelsButton = rows[5];
        box.mapLevelsButton = rows[7];
        return box;
    }

    protected internal override void OnStart()
    {
        maps ??= scene.FindComponent<IStartBoxMaps>(includeInactive: true);
        var settings = scene.platform.settings;
        currentMapIndex = settings?.GetInt(CurrentMapKey) ?? 0;
        currentMapLevelIndex = settings?.GetInt(CurrentLevelKey) ?? 0;
        mapToSetIndex = currentMapIndex;
        completedMapLevels = CompletedLevels(currentMapIndex);
        var line = (levelManager?.colorScheme ?? LevelVisuals.DefaultScheme).cellLine;
        for (int i = 0; i < buttons.Length - 1; i++)
            buttons[i]?.SetColor(line);
        foreach (var b in buttons)
        {
            if (b == null)
                continue;
            b.maxIndex = MaxIndex(b.action);
            b.Initialize();
            if (!useSetMapButtons && b.action > 3)
                b.sceneObject.SetActive(false);
        }
    }

    private int mapCount => maps?.mapCount ?? 0;

    /// <summary>The largest value of a row: 4 and 6 the last map, 5 the completed count − 1, 7 the levels of the map to set.</summary>
    public int MaxIndex(int action) => action switch
    {
        4 or 6 => mapCount - 1,
        5 => CompletedLevels(currentMapIndex) - 1,
        7 => maps?.LevelCount(mapToSetIndex) ?? 0,
        _ => 0,
    };

    /// <summary>Number of '1' flags among the level positions of map <paramref name="mapIndex"/> in the saves.</summary>
    public int CompletedLevels(int mapIndex)
    {
        var flags = scene.platform.settings?.GetString(LevelsKey(mapIndex)) ?? "";
        int levels = Math.Min(flags.Length, maps?.LevelCount(mapIndex) ?? 0);
        int n = 0;
        for (int i = 0; i < levels; i++)
            if (flags[i] == '1')
                n++;
        return n;
    }

    /// <summary>The value after <paramref name="index"/> in 0 … <paramref name="count"/> − 1 (0 for an empty range).</summary>
    private static int Cycle(int index, int count) => count <= 0 ? 0 : Functions.CycleIndex(index, count, true);

    /// <summary>What a row's tap does (see the class summary); ignored while the rows fade out.</summary>
    public void ButtonAction(StartSelectionButton button)
    {
        if (hideButtons || button == null)
            return;
        switch (button.action)
        {
            case >= 0 and <= 3:
                if (levelManager == null)
                    return;
                levelManager.StartSelection(button.action);
                if (!levelManager.showStartBox)
                    HideBox();
                break;
            case 4:
                currentMapIndex = Cycle(button.index_, button.maxIndex + 1);
                button.Initialize();
                break;
            case 5:
                currentMapLevelIndex = Cycle(button.index_, button.maxIndex + 2);
                button.Initialize();
                break;
            case 6:
                mapToSetIndex = Cycle(button.index_, button.maxIndex + 1);
                button.Initialize();
                completedMapLevels = CompletedLevels(mapToSetIndex);
                if (mapLevelsButton != null)
                {
                    mapLevelsButton.maxIndex = MaxIndex(7);
                    mapLevelsButton.Initialize();
                }
                break;
            case 7:
                completedMapLevels = Cycle(button.index_, button.maxIndex + 1);
                button.Initialize();
                break;
            case 8:
                maps?.SetMapSaves(currentMapIndex, currentMapLevelIndex, mapToSetIndex, completedMapLevels, false);
                break;
            case 9:
                maps?.DeleteMapSaves();
                var settings = scene.platform.settings;
                settings?.DeleteKey(FirstMapForkKey);
                settings?.Save();
                foreach (var b in buttons)
                    if (b != null && b.action > 3)
                        b.sceneObject.SetActive(false);
                break;
        }
    }

    private void HideBox()
    {
        hideButtons = true;
        fadingScreen = false;
        timer = 0f;
        foreach (var b in buttons)
            if (b?.buttonCollider != null)
                b.buttonCollider.enabled = false;
    }

    protected internal override void OnFrame() => Advance(clock.deltaTime);

    /// <summary>Moves the closing fades on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!hideButtons || timer >= 1f)
            return;
        timer += dt / fadeDuration;
        float a = 1f - Math.Clamp(timer, 0f, 1f);
        if (!fadingScreen)
        {
            foreach (var b in buttons)
                b?.SetAlpha(a);
            if (timer < 1f)
                return;
            var fadeBox = levelManager?.fadeBoxSR;
            if (fadeBox != null && levelManager?.showTitle != true)
            {
                fadingScreen = true;
                timer = 0f;
                fadeBox.alpha = 1f;
                return;
            }
        }
        else
        {
            if (levelManager?.fadeBoxSR is { } fadeBox)
                fadeBox.alpha = a;
            if (timer < 1f)
                return;
        }
        sceneObject.SetActive(false);
    }
}
