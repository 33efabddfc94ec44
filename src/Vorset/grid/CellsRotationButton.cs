using System.Numerics;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Grid;

/// <summary>A button that carries a cycle of whole cells one step around its centre.</summary>
public sealed class CellsRotationButton : Component, ITapHandler
{
    public GridBehaviour? gridBehaviour;
    /// <summary>The button's number within its grid.</summary>
    public int gridIndex;
    public CellBehaviour[] cells = [];
    public int[] cellsGridIndex = [];
    public SceneObject[] cellsObjects = [];
    /// <summary>Mean 1-based (column, row) of its cells.</summary>
    public Vector2 gridPos;
    public SceneObject? icon;
    public Visual? iconSR;
    public Visual? markerFillSR;
    public Visual? markerBorderSR;
    public float markerMaxAlpha = 0.5f;
    public float timer = 1f;
    public float scaleSpeed = 0.15f;
    public float rotateSpeed = 0.25f;
    public float scale = 0.5f;
    public float rotationAngle = 90f;
    public List<PortalMarkerBehaviour> portalMarkers = new();
    public bool cellsRotation;
    public bool scaleDownCells;
    public bool rotateCells;
    public bool scaleUpCells;
    public bool hidePortalIcons;
    public bool showPortalIcons;
    public float startRotation;
    public float tempLerp;
    public bool reverseAction;
    public bool idleAnim = true;

    protected internal override void OnCreate()
    {
        icon ??= sceneObject.FindChild("Icon");
        iconSR ??= icon?.GetComponentInChildren<Visual>();
        iconShapes ??= icon?.GetComponent<ShapesIcon>();
        iconBackSR ??= sceneObject.FindChild("IconBack")?.GetComponent<Visual>();
        markerFillSR ??= sceneObject.FindChild("MarkerFill")?.GetComponent<Visual>();
        markerBorderSR ??= sceneObject.FindChild("MarkerBorder")?.GetComponent<Visual>();
    }

    /// <summary>Refills <see cref="cells"/> with the cells now standing at the listed positions.</summary>
    public void FillCellsByIndex()
    {
        if (gridBehaviour == null)
            return;
        var matrix = gridBehaviour.cellMatrix;
        var list = new List<CellBehaviour>(cellsGridIndex.Length);
        foreach (int i in cellsGridIndex)
            if (i >= 0 && i < matrix.Length && matrix[i] != null)
                list.Add(matrix[i]);
        cells = list.ToArray();
    }

    /// <summary>Remote-selection marker: fill at alpha x <see cref="markerMaxAlpha"/>, outline at alpha.</summary>
    public void SetMarkerAlpha(float alpha)
    {
        if (markerFillSR != null)
            markerFillSR.alpha = alpha * markerMaxAlpha;
        if (markerBorderSR != null)
            markerBorderSR.alpha = alpha;
    }

    private float phaseTimer = 1f;

    public void OnTap() => HandleTap();

    /// <summary>A tap on the button goes to the controller as the button's step (10 + its number).</summary>
    public void HandleTap()
    {
        if (gridBehaviour?.levelManager is not { } host || !sceneObject.activeInHierarchy)
            return;
        host.Tap(PuzzleRules.firstButtonStep + gridIndex);
    }

    /// <summary>
    /// Starts a group rotation: the cells ride on the button, which shrinks, turns (90 degrees, 180 for a pair)
    /// and grows back. The grid is busy until the end.
    /// </summary>
    public void RotateCells(bool reverse, bool fromCollider)
    {
        _ = fromCollider;
        var lm = gridBehaviour?.levelManager;
        if (gridBehaviour == null || cellsRotation)
            return;
        gridBehaviour.SetIdle(false);
        lm?.SoundHapticFeedback("Morph", "ImpactLight", 1f);
        lm?.SoundHapticFeedback("DoubleMove", "none", 0.8f);
        reverseAction = reverse;
        cellsObjects = new SceneObject[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            cellsObjects[i] = cells[i].sceneObject;
            cells[i].sceneObject.SetParent(sceneObject, keepWorld: true);
        }
        portalMarkers.Clear();
        foreach (var c in cells)
            foreach (var line in c.globalSideLines)
                if (line?.otherSideOfPortal != null && line.markerPortalBehaviour != null && !portalMarkers.Contains(line.markerPortalBehaviour))
                    portalMarkers.Add(line.markerPortalBehaviour);
        bool pair = cells.Length == 2;
        rotationAngle = pair ? 180f : 90f;
        scale = pair ? 0.35f : 0.45f;
        rotateSpeed = pair ? 0.3f : 0.2f;
        timer = 0f;
        phaseTimer = 0f;
        cellsRotation = true;
        scaleDownCells = true;
        rotateCells = scaleUpCells = showPortalIcons = false;
        hidePortalIcons = portalMarkers.Count > 0;
        idleAnim = false;
    }

    protected internal override void OnFrame()
    {
        UpdateIconIdle();
        if (!cellsRotation)
            return;
        float dt = scene.clock.deltaTime;
        float undo = reverseAction ? 0.7f : 1f;
        if (hidePortalIcons)
        {
            phaseTimer += dt / 0.15f;
            SetPortalAlpha(1f - Math.Clamp(phaseTimer, 0f, 1f));
            if (phaseTimer >= 1f)
            {
                hidePortalIcons = false;
                showPortalIcons = true;
                phaseTimer = 0f;
            }
            return;
        }
        if (scaleDownCells)
        {
            phaseTimer += dt / (scaleSpeed * undo);
            tempLerp = 1f + (scale - 1f) * Math.Clamp(phaseTimer, 0f, 1f);
            sceneObject.localScale = new Vector3(tempLerp, tempLerp, 1f);
            if (phaseTimer >= 1f)
            {
                scaleDownCells = false;
                rotateCells = true;
                startRotation = sceneObject.localEulerAngles.Z;
                phaseTimer = -0.2f;
            }
            return;
        }
        if (rotateCells)
        {
            phaseTimer += dt / (rotateSpeed * (reverseAction ? 0.6f : 1f));
            float t = Math.Clamp(phaseTimer, 0f, 1f);
            float angle = startRotation + (reverseAction ? rotationAngle : -rotationAngle) * t;
            sceneObject.localEulerAngles = new Vector3(0, 0, angle);
            if (phaseTimer >= 1f)
            {
                rotateCells = false;
                scaleUpCells = true;
                phaseTimer = -0.5f;
            }
            return;
        }
        if (scaleUpCells)
        {
            phaseTimer += dt / (scaleSpeed * undo);
            tempLerp = scale + (1f - scale) * Math.Clamp(phaseTimer, 0f, 1f);
            sceneObject.localScale = new Vector3(tempLerp, tempLerp, 1f);
            if (phaseTimer >= 1f)
            {
                scaleUpCells = false;
                sceneObject.localScale = Vector3.One;
                gridBehaviour?.levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
                phaseTimer = 0f;
                if (!showPortalIcons)
                    CompleteCellRotationAction();
            }
            return;
        }
        if (showPortalIcons)
        {
            phaseTimer += dt / 0.1f;
            SetPortalAlpha(Math.Clamp(phaseTimer, 0f, 1f));
            if (phaseTimer >= 1f)
            {
                showPortalIcons = false;
                CompleteCellRotationAction();
            }
        }
    }

    private void SetPortalAlpha(float alpha)
    {
        foreach (var m in portalMarkers)
            m.SetAlphaForAll(alpha);
    }

    /// <summary>
    /// The end of a group rotation: the cells go back to the grid at the next places of the cycle (the previous
    /// ones for an undo), their border strokes and row-move directions turned with them; the side positions are
    /// bound to the cells now standing on them, and the segments stay where they are.
    /// </summary>
    public void CompleteCellRotationAction()
    {
        var grid = gridBehaviour;
        cellsRotation = false;
        timer = 1f;
        phaseTimer = 1f;
        idleAnim = true;
        if (grid == null)
            return;
        foreach (var c in cells)
            c.sceneObject.SetParent(grid.cellsBox ?? grid.sceneObject, keepWorld: true);
        int n = cellsGridIndex.Length;
        if (n >= 2)
        {
            var rotated = new int[n];
            for (int i = 0; i < n; i++)
                rotated[i] = reverseAction ? cellsGridIndex[(i + n - 1) % n] : cellsGridIndex[(i + 1) % n];
            cellsGridIndex = rotated;
        }
        int steps = n == 2 ? 2 : 1;
        for (int i = 0; i < cells.Length && i < n; i++)
        {
            var cell = cells[i];
            grid.cellMatrix[cellsGridIndex[i]] = cell;
            var old = (SceneObject?[])cell.borders.Clone();
            for (int s = 0; s < 4; s++)
                cell.borders[reverseAction ? (s + 4 - steps) % 4 : (s + steps) % 4] = old[s];
            cell.actionType = MoveRules.TurnRowMoveType(cell.actionType, n, reverseAction);
            var p = grid.CellLocalPosition(cellsGridIndex[i]);
            cell.sceneObject.localPosition = new Vector3(p.X, p.Y, cell.sceneObject.localPosition.Z);
            var e = cell.sceneObject.localEulerAngles;
            cell.sceneObject.localEulerAngles = new Vector3(0, 0, MathF.Round(e.Z / 90f) * 90f);
        }
        grid.SetLines(false, false);
        for (int i = 0; i < grid.cellMatrix.Length; i++)
        {
            var cell = grid.cellMatrix[i];
            cell.matrixPos = i;
            cell.GetNeighborsIndex(true);
            for (int s = 0; s < 4; s++)
                cell.sideStates[s] = cell.globalSideLines[s]?.sideState ?? 0;
            if (cell.icon != null)
                cell.iconStartRotation = cell.icon.localEulerAngles.Z;
        }
        foreach (var b in grid.cellsRotationButtonsScripts)
            if (b != this)
                b.FillCellsByIndex();
    }

    // ---- icon ---------------------------------------------------------------------------------

    /// <summary>The icon's shapes, coloured as one.</summary>
    public ShapesIcon? iconShapes;
    /// <summary>The round face under the icon.</summary>
    public Visual? iconBackSR;
    /// <summary>Smallest scale of the icon in the idle pulse.</summary>
    public const float iconIdleScale = 0.92f;
    /// <summary>Share of its size the icon is drawn at (a row move through the button's cells shrinks it away and back).</summary>
    public float iconScale = 1f;

    /// <summary>The idle pulse's share of the icon's size last taken; it holds while the icon does not idle.</summary>
    private float iconPulse = 1f;

    /// <summary>
    /// The icon breathes between 0.92 and 1 with the controller's idle pulse while <see cref="idleAnim"/> holds;
    /// when it stops idling it keeps the size it had, so it does not jump.
    /// </summary>
    private void UpdateIconIdle()
    {
        if (icon == null || gridBehaviour?.levelManager is not { } lm)
            return;
        if (idleAnim)
            iconPulse = PulseShare(lm);
        ApplyIconScale();
    }

    /// <summary>
    /// Draws the icon at <paramref name="shown"/> of its size (<see cref="iconScale"/>); with
    /// <paramref name="followPulse"/> at the idle pulse's size of this frame, so that an icon growing back meets
    /// its idle motion with no jump, else at the size it had when it stopped idling.
    /// </summary>
    public void SetIconShown(float shown, bool followPulse)
    {
        iconScale = shown;
        if (followPulse && gridBehaviour?.levelManager is { } lm)
            iconPulse = PulseShare(lm);
        ApplyIconScale();
    }

    private static float PulseShare(ILevelHost lm)
    {
        float t = lm.idleAnimDirrection ? lm.idleAnimTimer : 1f - lm.idleAnimTimer;
        return iconIdleScale + (1f - iconIdleScale) * t;
    }

    private void ApplyIconScale()
    {
        if (icon == null)
            return;
        float s = iconPulse * iconScale;
        icon.localScale = new Vector3(s, s, 1f);
    }
}
