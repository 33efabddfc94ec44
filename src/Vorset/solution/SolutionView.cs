using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Solution;

/// <summary>What the viewer reports to analytics: a step reached, and a key earned through the rewarded break.</summary>
public interface ISolutionEvents
{
    /// <summary>The viewer showed step <paramref name="stepIndex"/> of <paramref name="steps"/> of the level.</summary>
    void StepReached(string level, int stepIndex, int steps);

    /// <summary>A key was earned through the rewarded break; the level now has <paramref name="keys"/>.</summary>
    void KeysCollected(string level, int keys);

    /// <summary>The viewer was opened by its key (the menu's button reports its own press).</summary>
    void Opened();
}

/// <summary>
/// The viewer on the screen: a row of step pictures above the grids with the arrow buttons at its ends and a
/// small marker under the current step, the view dimmed behind it, and on the grid a frame round what the next
/// step taps, pulsing with the idle pulse. The row stands between the grids and the top of the view, narrowed
/// so that it stays clear of the corner button; everything is placed again every frame from the view in force.
/// </summary>
public sealed partial class SolutionBehaviour
{
    /// <summary>Height at the grids' depth of the view's centre (above 0 while the grid is moved to the bottom).</summary>
    public Func<float>? viewCentreY;
    /// <summary>Where the viewer's analytics go.</summary>
    public ISolutionEvents? events;

    /// <summary>Step pictures are small grids (not plain squares).</summary>
    public bool preview = true;
    public float stepPosShift = 0.65f;
    public int amountVisible = 2;
    public float squareSize = 0.6f;

    public float openTimer = 1f;
    /// <summary>The viewer is open; during a fade, the state before it.</summary>
    public bool opened;
    public float stepTimer = 1f;
    public float solutionAlpha;

    /// <summary>Seconds of the open and close fade, and of a step's slide.</summary>
    public const float openSeconds = 0.5f;
    public const float stepSeconds = 0.3f;
    public const float darkDimAlpha = 0.35f, lightDimAlpha = 0.3f;

    public SceneObject? view;
    public SceneObject? stepsBox;
    public readonly List<SolutionStepMarker> stepsPreviewScript = new();
    public SolutionStepButton[] stepButtons = [];
    /// <summary>The full-view area behind the viewer: a click on it closes the viewer. Its rectangle dims the view.</summary>
    public TapArea? collider;
    public RectShape? fadeBox;
    /// <summary>The frame that flies in round the locked step during the key sequence.</summary>
    public RectShape? cellBorder;
    /// <summary>The small marker under the current step.</summary>
    public TriangleShape? marker;
    /// <summary>The frame on the grid round what the next step taps.</summary>
    public RectShape? gridMarker;

    /// <summary>The viewer is open or opening (not closed, not closing).</summary>
    public bool isOpen => openTimer < 1f ? !opened : opened;

    /// <summary>The scale of the row in the view, and where it stands (at the grids' depth).</summary>
    public float rowScale { get; private set; } = 1f;
    public Vector2 rowCentre { get; private set; }

    private float markerY = -0.5f;

    /// <summary>Half the height of the tallest step picture, in the row's units (worked out when the row is built).</summary>
    private float pictureHalfHeight = 0.3f;

    private float PictureHalfHeight()
    {
        int rows = 1;
        if (lStructure != null)
            foreach (var g in lStructure.Grids)
                rows = Math.Max(rows, g.cellAction.Length / Math.Max(1, g.cellMatrixXSize));
        return rows * 0.2f * squareSize;
    }

    private float rowX, rowXFrom, iconX, iconXFrom;
    private int shownStep = -1, shownOpened = -1;
    private bool holdingInput;
    private int openedFrame = -1;

    // ---- building ----------------------------------------------------------------------------

    private void EnsureView()
    {
        if (view != null && !view.isDestroyed)
            return;
        view = scene.CreateObject("SolutionView");
        var back = scene.CreateObject("SolutionBackground");
        back.localPosition = new Vector3(0f, 0f, -0.02f);
        collider = back.AddComponent<TapArea>();
        collider.size = new Vector2(1000f, 1000f);
        collider.enabled = false;
        back.AddComponent<SolutionBackgroundTap>().viewer = this;
        fadeBox = back.AddComponent<RectShape>();
        fadeBox.size = new Vector2(1000f, 1000f);
        fadeBox.sortingLayerName = "Overlap";
        fadeBox.sortingOrder = 0;
        fadeBox.alpha = 0f;
        back.SetParent(view, keepWorld: false);
        stepButtons = [SolutionStepButton.Build(scene, view, this, 0), SolutionStepButton.Build(scene, view, this, 2)];
        var iconObject = scene.CreateObject("Marker", view);
        marker = iconObject.AddComponent<TriangleShape>();
        marker.SetPoints(new Vector2(0f, 0.09f), new Vector2(-0.1f, -0.07f), new Vector2(0.1f, -0.07f));
        marker.sortingLayerName = "UI";
        marker.sortingOrder = 4;
        var borderObject = scene.CreateObject("CellBorder", view);
        cellBorder = borderObject.AddComponent<RectShape>();
        cellBorder.fill = RectFill.Border;
        cellBorder.size = new Vector2(2.3f, 2.3f);
        cellBorder.thickness = 0.06f;
        cellBorder.sortingLayerName = "UI";
        cellBorder.sortingOrder = 1;
        cellBorder.alpha = 0f;
        var gridMarkerObject = scene.CreateObject("SolutionGridMarker");
        gridMarker = gridMarkerObject.AddComponent<RectShape>();
        gridMarker.fill = RectFill.Border;
        gridMarker.thickness = 0.09f;
        gridMarker.sortingLayerName = "UI";
        gridMarker.sortingOrder = 3;
        gridMarker.alpha = 0f;
        gridMarkerObject.SetParent(view, keepWorld: false);
        view.SetActive(false);
    }

    /// <summary>The row no longer shows <see cref="steps"/>: it is built again when the viewer opens.</summary>
    private bool rowStale = true;
    private int rowStartGrid;

    /// <summary>
    /// The row of step pictures for <see cref="steps"/> (the grid shown at the first step is
    /// <paramref name="startGrid"/>): built now when the viewer shows, else when it next opens.
    /// </summary>
    private void BuildRow(int startGrid)
    {
        rowStartGrid = startGrid;
        rowStale = true;
        if (steps.Length == 0)
            HideNow();
        if (isOpen || openTimer < 1f)
            BuildRowNow();
    }

    private void BuildRowNow()
    {
        if (scene == null)
            return;
        rowStale = false;
        int startGrid = rowStartGrid;
        pictureHalfHeight = PictureHalfHeight();
        EnsureView();
        if (stepsBox != null)
            scene.DestroyImmediate(stepsBox);
        stepsBox = null;
        stepsPreviewScript.Clear();
        shownStep = shownOpened = -1;
        if (steps.Length == 0 || lStructure == null)
        {
            HideNow();
            return;
        }
        stepsBox = scene.CreateObject("StepsBox", view);
        var def = levelManager?.session.definition;
        var grids = lStructure.Grids;
        int g = Math.Clamp(startGrid, 0, Math.Max(0, grids.Count - 1));
        for (int i = 0; i < steps.Length; i++)
        {
            int code = steps[i];
            var o = scene.CreateObject("preview_" + i + "_" + code, stepsBox);
            var m = o.AddComponent<SolutionStepMarker>();
            var (morphPos, morphSize) = RotationFrame(def, g, code);
            m.CreateMarker(grids.Count > 0 ? grids[g] : lStructure, code, morphPos, morphSize, g);
            m.SetSortingOrder("UI", 2);
            o.localScale = new Vector3(squareSize, squareSize, 1f);
            o.localPosition = new Vector3(MarkerX(i), 0f, 0f);
            stepsPreviewScript.Add(m);
            if (code == PuzzleRules.multiCellStep && grids.Count > 1)
                g = 1 - g;
        }
        SetColor();
        rowX = rowXFrom = TargetRowX(stepIndex);
        iconX = iconXFrom = MarkerX(stepIndex) + rowX;
        stepTimer = 1f;
        shownStep = stepIndex;
        ApplyStates();
    }

    /// <summary>
    /// The frame of a rotation-button step, in grid units: the middle of the button's cells and their extent,
    /// taken from the grid that is shown at that step (on a stacked level the second grid's buttons are its own).
    /// </summary>
    public static (Vector3 pos, Vector2 size) RotationFrame(PuzzleDefinition? def, int grid, int code)
    {
        if (def == null || code < PuzzleRules.firstButtonStep || code >= PuzzleRules.multiCellStep
            || grid < 0 || grid >= def.grids.Length)
            return (Vector3.Zero, Vector2.Zero);
        var gd = def.grids[grid];
        int b = code - PuzzleRules.firstButtonStep;
        if (b >= gd.rotationButtons.Length || gd.rotationButtons[b].Length == 0)
            return (Vector3.Zero, Vector2.Zero);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue), sum = Vector2.Zero;
        foreach (int c in gd.rotationButtons[b])
        {
            var p = GridIndex.GetCellPosition(c, gd.xSize, gd.ySize);
            sum += p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var mean = sum / gd.rotationButtons[b].Length;
        return (new Vector3(mean, 0f), max - min);
    }

    private float MarkerX(int i) => stepPosShift * (2 * i - steps.Length + 1);

    /// <summary>The row's x that shows the window of steps round <paramref name="index"/> (the whole row when it is short).</summary>
    private float TargetRowX(int index)
    {
        int window = 2 * amountVisible + 1;
        if (steps.Length <= window)
            return 0f;
        int first = Math.Clamp(index - amountVisible, 0, steps.Length - window);
        return -MarkerX(first + amountVisible);
    }

    private void ApplyStates()
    {
        if (shownOpened == stepsOpened)
            return;
        shownOpened = stepsOpened;
        for (int i = 0; i < stepsPreviewScript.Count; i++)
            stepsPreviewScript[i].SetState(i < stepsOpened);
    }

    /// <summary>Recolours the row, its marker, the arrows and the frames from the scheme in force.</summary>
    public void SetColor()
    {
        var colors = levelManager?.colorScheme ?? Grid.LevelVisuals.DefaultScheme;
        bool dark = levelManager?.darkMode ?? colors.darkMode;
        var color = colors.cellBorder;
        var active = dark ? colors.cellLine : colors.cellBorder;
        foreach (var m in stepsPreviewScript)
            m.SetColor(color, active, -1f);
        if (marker != null)
            marker.color = colors.cellLine.WithAlpha(marker.alpha);
        foreach (var b in stepButtons)
            if (b.icon != null)
                b.icon.color = colors.cellLine.WithAlpha(b.icon.alpha);
        if (cellBorder != null)
            cellBorder.color = colors.cellLine.WithAlpha(cellBorder.alpha);
        if (gridMarker != null)
            gridMarker.color = colors.cellLine.WithAlpha(gridMarker.alpha);
        if (fadeBox != null)
            fadeBox.color = colors.background.WithAlpha(fadeBox.alpha);
        paintedWith = colors;
    }

    private ColorScheme? paintedWith;

    // ---- opening and closing -----------------------------------------------------------------

    /// <summary>
    /// Opens the viewer (the menu's Solution button and the H key). Off the stored path the way on from the
    /// current position becomes the row as soon as it is found. Nothing happens on the map, on a solved level,
    /// on a level without a solution, or while the viewer is already open.
    /// </summary>
    public void openSolution()
    {
        var lm = levelManager;
        if (lm == null || lm.onMap || lm.levelCompleted || steps.Length == 0 || isOpen || openTimer < 1f)
            return;
        if (!lm.idle || !lm.IsAtRest)
            return;
        if (rowStale || view == null)
            BuildRowNow();
        if (reloadLevel && fromHereSearch == null && fromHereSteps == null)
            StartFromHere();
        view!.SetActive(true);
        openTimer = 0f;
        opened = false;
        openedFrame = scene.clock.frameCount;
        lm.idle = false;
        SwitchColliders(false);
        Hint();
        GameLog.Info("solution viewer opened at step " + stepIndex + " of " + (steps.Length - 1));
    }

    /// <summary>
    /// Closes the viewer (a click behind it, H, Escape or the pad's B, the menu; the level's completion).
    /// Refused while a key sequence runs: the viewer stays until the sequence has ended.
    /// </summary>
    public void closeSolution()
    {
        if (!isOpen || openTimer < 1f || adsState != 9)
            return;
        SwitchColliders(false);
        openTimer = 0f;
        opened = true;
        if (levelManager is { } lm && !lm.levelCompleted)
            lm.idle = false;
    }

    /// <summary>Opens the viewer when it is closed and closes it when it is open (the menu's Solution button).</summary>
    public void Toggle()
    {
        if (isOpen)
            closeSolution();
        else
            openSolution();
    }

    /// <summary>Both step buttons and the area behind the viewer take clicks, or not.</summary>
    public void SwitchColliders(bool state)
    {
        foreach (var b in stepButtons)
            if (b.collider != null)
                b.collider.enabled = state;
        if (collider != null)
            collider.enabled = state;
    }

    private void HideNow()
    {
        if (openTimer < 1f || opened)
            ReleaseControl();
        openTimer = 1f;
        opened = false;
        solutionAlpha = 0f;
        SwitchColliders(false);
        view?.SetActive(false);
        ReleaseInput();
    }

    private void ReleaseControl()
    {
        if (levelManager is { } lm && !lm.levelCompleted && !lm.actionRunning)
            lm.idle = true;
    }

    private void ReleaseInput()
    {
        if (!holdingInput)
            return;
        holdingInput = false;
        scene.intents.captured = false;
    }

    // ---- every frame -------------------------------------------------------------------------

    /// <summary>The keys of the open viewer: forward, back, close. Read past the hold the viewer keeps on the input.</summary>
    private void ReadViewerInput()
    {
        var intents = scene.intents;
        if (!holdingInput || scene.clock.frameCount == openedFrame)
            return;
        intents.captured = false;
        bool forward = intents.WasPressed(Intent.Right) || intents.WasPressed(Intent.Confirm);
        bool back = intents.WasPressed(Intent.Left) || intents.WasPressed(Intent.Undo);
        bool close = intents.WasPressed(Intent.Hint) || intents.WasPressed(Intent.Menu) || intents.WasPressed(Intent.Back);
        intents.captured = true;
        if (adsState != 9 || openTimer < 1f)
            return;
        if (close)
            closeSolution();
        else if (forward)
            NextStep();
        else if (back)
            PrevStep(false);
    }

    private void ViewFrame(float dt)
    {
        var lm = levelManager;
        if (lm == null || view == null || view.isDestroyed)
            return;
        if (lm.onMap && (isOpen || openTimer < 1f))
        {
            adsState = 9;
            HideNow();
            return;
        }
        if (lm.levelCompleted && isOpen && openTimer >= 1f && adsState == 9)
            closeSolution();
        if (openTimer < 1f)
        {
            openTimer = MathF.Min(1f, openTimer + dt / openSeconds);
            solutionAlpha = opened ? 1f - openTimer : openTimer;
            if (openTimer >= 1f)
            {
                opened = !opened;
                if (opened)
                {
                    SwitchColliders(true);
                    ReleaseControl();
                }
                else
                {
                    view.SetActive(false);
                    ReleaseControl();
                    ReleaseInput();
                }
            }
        }
        // While open the viewer keeps the input, also after a card over it (the break) has given it back.
        if (isOpen)
        {
            holdingInput = true;
            scene.intents.captured = true;
        }
        if (paintedWith != lm.colorScheme)
            SetColor();
        if (!view.activeSelf)
            return;
        ApplyStates();
        if (shownStep != stepIndex)
        {
            shownStep = stepIndex;
            rowXFrom = rowX;
            iconXFrom = iconX;
            stepTimer = 0f;
        }
        if (stepTimer < 1f)
            stepTimer = MathF.Min(1f, stepTimer + dt / stepSeconds);
        float e = Ease(stepTimer);
        rowX = Lerp(rowXFrom, TargetRowX(stepIndex), e);
        iconX = Lerp(iconXFrom, MarkerX(stepIndex) + TargetRowX(stepIndex), e);
        Place(lm);
        Paint(lm);
    }

    /// <summary>The view's size at the grids' depth and where the row goes: above the grids, clear of the corner button.</summary>
    private void Place(LevelManager lm)
    {
        var size = scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float half = LevelLayout.ViewHalfHeight(lm.mainCamera);
        float halfWidth = half * aspect;
        float centre = viewCentreY?.Invoke() ?? 0f;
        float gridHalf = 0f;
        foreach (var g in lm.gridBehaviour)
            if (g != null)
                gridHalf = MathF.Max(gridHalf, g.cellMatrix.Length / Math.Max(1, g.cellMatrixXSize) * Constants.cellSize / 2f);
        float top = centre + half;
        float cornerScale = Math.Clamp(MathF.Min(half, halfWidth) / 4.5f, 0.6f, 1.6f);
        float cornerBottom = top - 1.6f * cornerScale;
        // The row in its own units: the pictures as tall as the level's tallest grid, the marker under them,
        // the arrows at the ends; a small gap to the grids and to the top of the view.
        const float gap = 0.2f;
        float up = MathF.Max(0.3f, pictureHalfHeight);
        float down = up + 0.24f;
        int shown = Math.Min(steps.Length, 2 * amountVisible + 1);
        float buttonX = stepPosShift * shown + 0.3f;
        float halfExtent = buttonX + 0.3f;
        float room = MathF.Max(0.5f, top - gridHalf - 2f * gap);
        float k = MathF.Min(1.8f, room / (up + down));
        k = MathF.Min(k, 0.94f * halfWidth / halfExtent);
        float y = RowY(gridHalf, gap, room, up, down, k);
        // Beside the corner button the row keeps to the width left of it.
        if (y + up * k > cornerBottom)
        {
            k = MathF.Min(k, MathF.Max(0.2f, halfWidth - 1.7f * cornerScale) / halfExtent);
            y = RowY(gridHalf, gap, room, up, down, k);
        }
        markerY = -(up + 0.12f);
        rowScale = k;
        rowCentre = new Vector2(0f, y);
        view!.localPosition = new Vector3(0f, y, -0.03f);
        view.localScale = new Vector3(k, k, 1f);
        if (collider != null)
            collider.sceneObject.localPosition = new Vector3(0f, (centre - y) / k, 0.01f / k);
        if (stepsBox != null)
            stepsBox.localPosition = new Vector3(rowX, 0f, 0f);
        if (stepButtons.Length == 2)
        {
            stepButtons[0].sceneObject.localPosition = new Vector3(-buttonX, 0f, 0f);
            stepButtons[1].sceneObject.localPosition = new Vector3(buttonX, 0f, 0f);
        }
        if (marker != null)
            marker.sceneObject.localPosition = new Vector3(iconX, markerY, 0f);
        PlaceGridMarker(lm, y, k);
    }

    /// <summary>The row's height: just above the grids, a little further with room to spare (a tall window).</summary>
    private static float RowY(float gridHalf, float gap, float room, float up, float down, float k)
    {
        float spare = MathF.Max(0f, room - (up + down) * k);
        return gridHalf + gap + MathF.Min(0.8f, 0.3f * spare) + down * k;
    }

    private void Paint(LevelManager lm)
    {
        float a = solutionAlpha;
        bool sequence = adsState != 9;
        float rowAlpha = sequence ? a * sequenceRowAlpha : a;
        float spacing = 2f * stepPosShift;
        for (int i = 0; i < stepsPreviewScript.Count; i++)
        {
            var m = stepsPreviewScript[i];
            if (sequence && i == sequenceMarker)
            {
                m.SetAlpha(a);
                continue;
            }
            float u = MathF.Abs(MarkerX(i) + rowX) / spacing;
            float inWindow = Math.Clamp(amountVisible + 1f - u, 0f, 1f);
            float scale = squareSize * (0.5f + 0.5f * inWindow) * PulseScale(i);
            m.sceneObject.localScale = new Vector3(scale, scale, 1f);
            m.SetAlpha(rowAlpha * inWindow);
        }
        if (marker != null)
            marker.alpha = rowAlpha;
        if (stepButtons.Length == 2)
        {
            if (stepButtons[0].icon is { } backIcon)
                backIcon.alpha = rowAlpha * (stepIndex == 0 ? 0.3f : 1f);
            if (stepButtons[1].icon is { } forwardIcon)
                forwardIcon.alpha = rowAlpha * (stepIndex >= steps.Length - 1 ? 0.3f : 1f);
        }
        if (fadeBox != null)
        {
            float dim = lm.darkMode ? darkDimAlpha : lightDimAlpha;
            fadeBox.alpha = lm.levelCompleted ? 0f : sequence ? Lerp(dim, 0.92f, sequenceDim) * a : dim * a;
        }
    }

    /// <summary>The frame on the grid round the cell, the rotation button's cells or the grid switch that the next step taps.</summary>
    private void PlaceGridMarker(LevelManager lm, float rowY, float k)
    {
        if (gridMarker == null)
            return;
        float alpha = 0f;
        int next = stepIndex + 1;
        var grid = lm.activeGridIndex >= 0 && lm.activeGridIndex < lm.gridBehaviour.Length ? lm.gridBehaviour[lm.activeGridIndex] : null;
        if (grid != null && !reloadLevel && adsState == 9 && next < steps.Length && next < stepsOpened && lm.IsAtRest && !lm.levelCompleted)
        {
            int code = steps[next];
            Vector3 at = default;
            Vector2 extent = default;
            bool found = true;
            if (code < PuzzleRules.firstButtonStep && code < grid.cellMatrix.Length)
                at = grid.cellMatrix[code].sceneObject.position;
            else if (code >= PuzzleRules.firstButtonStep && code < PuzzleRules.multiCellStep
                && code - PuzzleRules.firstButtonStep < grid.cellsRotationButtons.Length)
            {
                at = grid.cellsRotationButtons[code - PuzzleRules.firstButtonStep].position;
                var (_, size) = RotationFrame(lm.session.definition, lm.activeGridIndex, code);
                extent = size;
            }
            else if (code == PuzzleRules.multiCellStep && lm.multiCellsButton != null)
                at = lm.multiCellsButton.sceneObject.position;
            else
                found = false;
            if (found)
            {
                float t = lm.idleAnimDirrection ? lm.idleAnimTimer : 1f - lm.idleAnimTimer;
                // The pulse scales the frame's object: its shape is only made again when the step changes.
                float grow = 1f + 0.06f * t;
                var size = new Vector2((extent.X + 2.1f) / k, (extent.Y + 2.1f) / k);
                if (gridMarker.size != size)
                    gridMarker.size = size;
                if (gridMarker.thickness != 0.07f / k)
                    gridMarker.thickness = 0.07f / k;
                gridMarker.sceneObject.localScale = new Vector3(grow, grow, 1f);
                gridMarker.sceneObject.localPosition = new Vector3(at.X / k, (at.Y - rowY) / k, 0f);
                alpha = solutionAlpha * (0.55f + 0.45f * t);
            }
        }
        gridMarker.alpha = alpha;
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A click on the area behind the open viewer closes it.</summary>
public sealed class SolutionBackgroundTap : Component, ITapHandler
{
    public SolutionBehaviour? viewer;

    public void OnTap() => viewer?.closeSolution();
}
