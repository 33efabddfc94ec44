using Vorset.Rules;
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>The button over the shared multi-cell of stacked grids; it switches the shown grid.</summary>
public sealed class MultiCellsButton : Component, ITapHandler
{
    public ILevelHost? levelManager;
    /// <summary>Local position of its cell.</summary>
    public Vector2 position;
    public int buttonCellIndex;
    public int activeGridIndex;
    public int activeCellIndex;
    public int nextActiveCellIndex;
    public GridBehaviour[] grids = [];
    /// <summary>Entry g: the multi-cell of grid g.</summary>
    public CellBehaviour[] cells = [];
    public LineTransformations[] globalSideLines = [];
    public SceneObject? border;
    public Visual? borderSR;
    public SceneObject? fadeBox;
    public Visual? fadeBoxSR;
    public SceneObject? background;
    public Visual? backgroundSR;
    public CellBackgroundFade? backgroundFade;
    public MultiCellsIcon? multiCellsIcon;
    public float timer = 1f;
    public float switchSpeed = 0.3f;
    public bool hideActiveCell;
    public bool switchCells;
    public bool reverseAction;
    public bool externalTap;

    protected internal override void OnCreate()
    {
        border ??= sceneObject.FindChild("Border");
        borderSR ??= border?.GetComponent<Visual>();
        fadeBox ??= sceneObject.FindChild("FadeBox");
        fadeBoxSR ??= fadeBox?.GetComponent<Visual>();
        background ??= sceneObject.FindChild("Background");
        backgroundSR ??= background?.GetComponent<Visual>();
        backgroundFade ??= background?.GetComponent<CellBackgroundFade>();
        multiCellsIcon ??= sceneObject.GetComponentInChildren<MultiCellsIcon>();
        if (globalSideLines.Length == 0)
        {
            var lines = new List<LineTransformations>();
            sceneObject.GetComponentsInChildren(lines);
            globalSideLines = lines.ToArray();
        }
    }

    public void OnTap() => HandleTap();

    /// <summary>A tap on the button goes to the controller as the multi-cell step (20).</summary>
    public void HandleTap()
    {
        externalTap = false;
        if (levelManager is not { } host || grids.Length < 2 || !sceneObject.activeInHierarchy)
            return;
        host.Tap(PuzzleRules.multiCellStep);
    }

    /// <summary>
    /// Plays a switch as the rules resolved it: the segments on the multi-cell's four sides leave the shown grid
    /// for grid <paramref name="next"/> (<paramref name="moved"/> holds the new states of both grids' sides), then
    /// the shown grid fades over to that one. <paramref name="reverse"/> plays an undo.
    /// </summary>
    public void StartSwitch(int next, bool reverse, ReadOnlySpan<SideChange> moved)
    {
        var lm = levelManager;
        if (lm == null || grids.Length < 2)
            return;
        reverseAction = reverse;
        grids[activeGridIndex].SetIdle(false);
        nextActiveCellIndex = next;
        foreach (var c in moved)
        {
            if (c.grid < 0 || c.grid >= grids.Length || c.position < 0 || c.position >= grids[c.grid].lineMatrix.Length)
                continue;
            var line = grids[c.grid].lineMatrix[c.position];
            line.SetStateEverywhere(c.after);
            line.ShowState(c.after);
        }
        SetMultiSideLines(true);
        border?.SetActive(true);
        LevelVisuals.SetAlpha(border, 0f);
        timer = 0f;
        hideActiveCell = true;
        switchCells = true;
        if (!reverseAction)
            lm.SoundHapticFeedback("none", "ImpactLight", 1f);
        lm.SoundHapticFeedback("Bulb", "none", 0.8f);
        lm.SoundHapticFeedback("WaveBor", "ImpactLight", 0.8f);
    }

    /// <summary>Shows (or clears) the carried states on the button's own four side lines.</summary>
    public void SetMultiSideLines(bool state)
    {
        var carried = cells.Length > nextActiveCellIndex ? cells[nextActiveCellIndex] : null;
        for (int s = 0; s < globalSideLines.Length && s < 4; s++)
        {
            var line = globalSideLines[s];
            line.ShowState(state && carried != null ? carried.sideStates[s] : 0);
            line.SetAlphaForAll(0f, false, false);
        }
    }

    protected internal override void OnFrame()
    {
        if (!switchCells)
            return;
        timer += scene.clock.deltaTime / (switchSpeed * (reverseAction ? 0.6f : 1f));
        float t = Math.Clamp(timer, 0f, 1f);
        float fade = hideActiveCell ? t : 1f - t;
        if (fadeBoxSR != null)
            fadeBoxSR.alpha = fade;
        if (borderSR != null)
            borderSR.alpha = fade;
        foreach (var line in globalSideLines)
            line.SetAlphaForAll(fade, false, !hideActiveCell);
        if (timer < 1f)
            return;
        if (hideActiveCell)
        {
            grids[activeCellIndex].sceneObject.SetActive(false);
            activeCellIndex = nextActiveCellIndex;
            activeGridIndex = nextActiveCellIndex;
            grids[activeGridIndex].sceneObject.SetActive(true);
            levelManager?.GridShown(activeGridIndex);
            if (multiCellsIcon != null)
                multiCellsIcon.SetActiveIndex(activeGridIndex);
            levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
            hideActiveCell = false;
            timer = 0f;
            return;
        }
        SetMultiSideLines(false);
        switchCells = false;
        border?.SetActive(false);
        if (fadeBoxSR != null)
            fadeBoxSR.alpha = 0f;
        reverseAction = false;
        externalTap = false;
        timer = 1f;
    }

    /// <summary>Shows grid <paramref name="index"/> without animation (used when a move is undone exactly).</summary>
    public void ShowGrid(int index)
    {
        for (int g = 0; g < grids.Length; g++)
            grids[g].sceneObject.SetActive(g == index);
        activeGridIndex = activeCellIndex = nextActiveCellIndex = index;
        switchCells = hideActiveCell = false;
        timer = 1f;
        if (fadeBoxSR != null)
            fadeBoxSR.alpha = 0f;
        border?.SetActive(false);
        multiCellsIcon?.SetActiveIndex(index);
    }
}
