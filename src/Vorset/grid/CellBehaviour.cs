using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Grid;

/// <summary>
/// One cell of a grid: its action, its own copy of the side states of its four sides, its neighbours and
/// the shared line objects of its sides.
/// </summary>
public sealed class CellBehaviour : Component, ITapHandler
{
    public GridBehaviour? gridBehaviour;
    public CellType actionType = CellType.noAction;
    public CellType startActionType = CellType.noAction;
    /// <summary>Cell index; kept equal to the cell's place in the grid's cell matrix.</summary>
    public int matrixPos;
    public int[] sideStates = new int[4];
    public int[] newStates = new int[4];
    public int[] prevSideStates = new int[4];
    public int[] moveFlags = new int[4];
    public int[] prevMoveFlags = new int[4];
    public int[] becomeNonZeroStatesFlags = new int[4];
    public int moveFlagsSum;
    public int[] neighborsIndex = [-1, -1, -1, -1];
    public int[] sideLinearIndex = new int[4];
    public LineTransformations?[] globalSideLines = new LineTransformations?[4];
    public LineMarkerBehaviour?[] globalSideMarkers = new LineMarkerBehaviour?[4];
    /// <summary>The cell's own thin border strokes, by side.</summary>
    public SceneObject?[] borders = new SceneObject?[4];
    public CellBehaviour[] linkedGroupA = [];
    public CellBehaviour[] linkedGroupB = [];

    // ---- quarter-turn state -------------------------------------------------------------------
    public float timer = 1f;
    public float animProgress;
    public int multiRotation;
    public bool reverseAction;
    public float lineAngle;
    public List<SceneObject> movingLineMarkers = new();

    // ---- taps and history ---------------------------------------------------------------------
    public bool externalTap;
    public bool selected;

    // ---- icons and background -----------------------------------------------------------------
    public SceneObject? icon;
    public Visual? iconSR;
    public float iconStartRotation;
    public bool idleAnim = true;
    public SceneObject? background;
    public Visual? backgroundSR;
    public CellBackgroundFade? backgroundFade;
    public SceneObject? linkIcon;
    public List<Visual> linkIconSR = new();
    public SceneObject? linkIconRect1;
    public SceneObject? linkIconRect2;
    public SceneObject? linkIconCenter;
    public SceneObject? linkIconGroupA;
    public SceneObject? linkIconGroupB;
    public float linkIconRectWidth = 0.03f;
    public float linkIconRectHight = 0.2f;
    public float posShiftForHight;
    public TapArea? tapArea;
    /// <summary>The extra arrows of a double or triple turn icon.</summary>
    public CellRotateIcon? rotateIconScript;
    /// <summary>The action icon's shapes, coloured and faded as one.</summary>
    public ShapesIcon? iconShapes;

    private readonly int[] turnStartStates = new int[4];

    protected internal override void OnCreate()
    {
        if (sideStates.Length != 4)
            Array.Resize(ref sideStates, 4);
        for (int s = 0; s < 4; s++)
            borders[s] ??= sceneObject.FindChild("Border (" + (s + 1) + ")");
        background ??= sceneObject.FindChild("Background");
        backgroundSR ??= background?.GetComponent<Visual>();
        backgroundFade ??= background?.GetComponent<CellBackgroundFade>();
        tapArea ??= sceneObject.GetComponent<TapArea>();
        if (gridBehaviour != null)
        {
            int i = Array.IndexOf(gridBehaviour.cellMatrix, this);
            if (i >= 0)
                matrixPos = i;
        }
    }

    private int columns => Math.Max(1, gridBehaviour?.cellMatrixXSize ?? 1);
    private int rows => gridBehaviour == null ? 1 : Math.Max(1, gridBehaviour.cellMatrix.Length / columns);

    /// <summary>
    /// Neighbour cell indices by side (-1 at the rim). With <paramref name="assign"/> they are stored in
    /// <see cref="neighborsIndex"/> and a fresh zero array is returned instead.
    /// </summary>
    public int[] GetNeighborsIndex(bool assign)
    {
        int x = columns, y = rows;
        var (row, column) = Functions.LinearToMatrix(matrixPos, x, fromZero: false);
        int[] n = assign ? neighborsIndex : new int[4];
        n[(int)Side.left] = column == 1 ? -1 : matrixPos - 1;
        n[(int)Side.top] = row == 1 ? -1 : matrixPos - x;
        n[(int)Side.right] = column == x ? -1 : matrixPos + 1;
        n[(int)Side.bottom] = row == y ? -1 : matrixPos + x;
        return assign ? new int[4] : n;
    }

    private CellBehaviour? Neighbor(int side)
    {
        int n = neighborsIndex[side];
        var matrix = gridBehaviour?.cellMatrix;
        return matrix == null || n < 0 || n >= matrix.Length ? null : matrix[n];
    }

    /// <summary>Writes every non-zero side state into the neighbour's facing side; zeros are not copied.</summary>
    public void CopyStatesToNeighbors()
    {
        GetNeighborsIndex(true);
        for (int s = 0; s < 4; s++)
        {
            if (sideStates[s] == 0)
                continue;
            var n = Neighbor(s);
            if (n != null)
                n.sideStates[(s + 2) % 4] = sideStates[s];
        }
    }

    /// <summary>Writes every side state, zeros included, into the neighbour's facing side.</summary>
    public void SetNeighborsStatesToZero()
    {
        GetNeighborsIndex(true);
        for (int s = 0; s < 4; s++)
        {
            var n = Neighbor(s);
            if (n != null)
                n.sideStates[(s + 2) % 4] = sideStates[s];
        }
    }

    /// <summary>Writes entry s of <paramref name="states"/> into the line object of side s.</summary>
    public void WriteCellSideStateToLineState(int[] states)
    {
        for (int s = 0; s < 4 && s < states.Length; s++)
            if (globalSideLines[s] is { } line)
                line.sideState = states[s];
    }

    public void SetSideStatesToSideLines() => WriteCellSideStateToLineState(sideStates);

    private static readonly float[] UndoLineAngles = [-90f, 180f, 90f, 0f];

    /// <summary>
    /// Turns the four side lines so that their local x runs with the turn about to start: forward
    /// 90 - 90 x side degrees, undo the opposite direction.
    /// </summary>
    public void SetLinesAroundCell()
    {
        for (int s = 0; s < 4; s++)
        {
            float angle = reverseAction ? UndoLineAngles[s] : 90f - 90f * s;
            if (globalSideLines[s] is { } line)
            {
                var e = line.sceneObject.localEulerAngles;
                line.sceneObject.localEulerAngles = new Vector3(e.X, e.Y, angle);
            }
            lineAngle = angle;
        }
    }

    /// <summary>Redraws the four sides from <see cref="sideStates"/>: segment, heavy stripes, dots.</summary>
    public void SetSideLines()
    {
        if (actionType == CellType.empty || sideStates.Length != 4 || globalSideLines.Length != 4)
            return;
        for (int s = 0; s < 4; s++)
            globalSideLines[s]?.ShowState(sideStates[s]);
    }

    // ---- taps ---------------------------------------------------------------------------------

    public void OnTap() => HandleTap();

    /// <summary>The cell belongs to a linked group, as main cell or as member.</summary>
    public bool HasLink
    {
        get
        {
            if (linkedGroupA.Length > 0 || linkedGroupB.Length > 0)
                return true;
            if (gridBehaviour == null)
                return false;
            foreach (var c in gridBehaviour.cellMatrix)
                if (c != null && (Array.IndexOf(c.linkedGroupA, this) >= 0 || Array.IndexOf(c.linkedGroupB, this) >= 0))
                    return true;
            return false;
        }
    }

    /// <summary>
    /// A tap on the cell goes to the controller as the cell's step; whether it is taken, and what it does, is the
    /// rules' answer. A cell that is not shown takes no tap.
    /// </summary>
    public void HandleTap()
    {
        externalTap = false;
        if (gridBehaviour?.levelManager is not { } host || !sceneObject.activeInHierarchy)
            return;
        host.Tap(matrixPos);
    }

    // ---- quarter turns ------------------------------------------------------------------------

    /// <summary>
    /// Plays one quarter turn as the rules resolved it (forward, or an undo): <paramref name="sides"/> are the four
    /// sides' changes, left to bottom. The new states go into the line objects and the neighbours at once; this
    /// cell keeps its old states until the turn ends. Closed locks that held a segment back blink.
    /// </summary>
    public void RotateCellLines(in MoveEvent turn, ReadOnlySpan<SideChange> sides)
    {
        if (gridBehaviour == null)
            return;
        GetNeighborsIndex(true);
        reverseAction = turn.reverse;
        if (turn.first)
            backgroundFade?.StartFade();
        multiRotation = turn.turnsLeft;
        movingLineMarkers.Clear();
        Array.Copy(sideStates, prevSideStates, 4);
        moveFlagsSum = 0;
        for (int s = 0; s < 4; s++)
        {
            moveFlags[s] = turn.flags >> s & 1;
            moveFlagsSum += moveFlags[s];
            sideStates[s] = turnStartStates[s] = sides[s].before;
            newStates[s] = sides[s].after;
        }
        BlinkHeldSides(turn.blinks);
        WriteCellSideStateToLineState(newStates);
        SetLinesAroundCell();
        StartTurnDrawing();
        for (int s = 0; s < 4; s++)
            if (Neighbor(s) is { } n)
                n.sideStates[(s + 2) % 4] = newStates[s];
        animProgress = 0f;
        if (icon != null)
            iconStartRotation = icon.localEulerAngles.Z;
        timer = moveFlagsSum > 0 ? 0f : 1f;
        if (timer >= 1f)
            EndQuarterTurn();
    }

    /// <summary>The closed locks on the sides in <paramref name="sideBits"/> blink, each with the "Stop" sound.</summary>
    private void BlinkHeldSides(int sideBits)
    {
        for (int s = 0; s < 4; s++)
        {
            if ((sideBits >> s & 1) == 0 || globalSideLines[s] is not { } line)
                continue;
            foreach (var l in line.lockMarker)
                if (l.locked)
                {
                    l.BlinkAnimation();
                    gridBehaviour?.levelManager?.SoundHapticFeedback("Stop", "Failure", 1f);
                }
        }
    }

    protected internal override void OnFrame()
    {
        UpdateIconIdle();
        if (timer >= 1f)
            return;
        float speed = (gridBehaviour?.rotationAnimSpeed ?? 0.2f) * (reverseAction ? 0.6f : 1f);
        timer += scene.clock.deltaTime / Math.Max(1e-4f, speed);
        animProgress = Math.Clamp(timer, 0f, 1f);
        if (icon != null)
        {
            var e = icon.localEulerAngles;
            icon.localEulerAngles = new Vector3(e.X, e.Y, iconStartRotation + (reverseAction ? 90f : -90f) * animProgress);
            UpdateIconArrows();
        }
        AnimateTurnDrawing();
        if (timer >= 1f)
            EndQuarterTurn();
    }

    /// <summary>
    /// The end of a quarter turn: the cell takes the states of its side positions (the line objects hold the
    /// last write, so a linked cell sharing a side keeps the other's result) and redraws its sides.
    /// </summary>
    private void EndQuarterTurn()
    {
        timer = 1f;
        animProgress = 1f;
        for (int s = 0; s < 4; s++)
            sideStates[s] = globalSideLines[s]?.sideState ?? newStates[s];
        for (int s = 0; s < 4; s++)
            if (globalSideLines[s] is { } line)
            {
                line.ResetPlacement();
                line.ShowState(line.sideState);
            }
        foreach (var m in movingLineMarkers)
            scene.DestroyImmediate(m);
        movingLineMarkers.Clear();
        if (icon != null)
            iconStartRotation = icon.localEulerAngles.Z;
        if (multiRotation <= 0)
            rotateIconScript?.ShowHideArrows(1f);
    }

    // ---- drawing of a quarter turn ------------------------------------------------------------

    /// <summary>
    /// Called when a quarter turn starts, after the side lines were turned to run with it: every moving side
    /// with marks hands them to a copy of its marker object (shown as not completed), which carries them round
    /// the corner; its own marks are cleared. Every moving heavy side gets both stripes, so they can bend.
    /// </summary>
    private void StartTurnDrawing()
    {
        for (int s = 0; s < 4; s++)
        {
            if (moveFlags[s] != 1 || MoveRules.MarkersOf(turnStartStates[s]) <= 0 && !MoveRules.IsHeavy(turnStartStates[s]) || globalSideLines[s] is not { } line)
                continue;
            if (line.markerBehaviour is { } markers)
            {
                markers.SetMarkersToCompletedState(false);
                var original = markers.sceneObject;
                var copy = scene.templates.Clone(original, original.Parent);
                copy.name = original.name + " (moving)";
                copy.localPosition = original.localPosition;
                copy.localEulerAngles = new Vector3(0f, 0f, original.localEulerAngles.Z);
                movingLineMarkers.Add(copy);
                markers.SetMarker(0, false);
            }
            if (MoveRules.IsHeavy(turnStartStates[s]))
                line.CreateHeavyMarkers(true, 1f);
        }
    }

    /// <summary>
    /// One frame of a quarter turn: the marker copies follow the turn; a side that was empty draws its arriving
    /// segment in (0 to 0.5), a side that becomes empty draws its segment out (0.5 to 1), a side whose segment
    /// is only exchanged stays; heavy stripes of moving heavy sides bend round the corner.
    /// </summary>
    private void AnimateTurnDrawing()
    {
        for (int i = 0; i < movingLineMarkers.Count; i++)
            movingLineMarkers[i].GetComponent<LineMarkerBehaviour>()?.SetAnimationProgress(animProgress, reverseAction);
        for (int s = 0; s < 4; s++)
        {
            if (globalSideLines[s] is not { } line)
                continue;
            if (newStates[s] != turnStartStates[s])
            {
                if (turnStartStates[s] == 0)
                    line.SetMainLineAnimProgress(0.5f * animProgress);
                else if (newStates[s] == 0)
                    line.SetMainLineAnimProgress(0.5f + 0.5f * animProgress);
            }
            if (MoveRules.IsHeavy(turnStartStates[s]) && moveFlags[s] == 1)
                line.SetHeavyMarkerAnimProg(animProgress, reverseAction);
        }
    }

    /// <summary>The segment on this side meets a goal of the grid.</summary>
    public bool CheckLineGoal(int sideIndex)
    {
        if (gridBehaviour == null || sideIndex is < 0 or > 3)
            return false;
        int position = sideLinearIndex[sideIndex];
        foreach (var g in gridBehaviour.goals)
            if (g != null && g.sideLinearIndex == position && MoveRules.IsGoalMet(sideStates[sideIndex], g.markersAmount))
                return true;
        return false;
    }

    /// <summary>
    /// Set-up after construction: an empty cell takes no taps and hides its own drawing; every other cell
    /// draws its sides.
    /// </summary>
    public void Initialize()
    {
        if (actionType == CellType.empty)
        {
            if (tapArea != null)
                tapArea.enabled = false;
            foreach (var child in sceneObject.Children)
                child.SetActive(false);
            return;
        }
        SetIcon();
        CreateLinkIcons();
        SetSideLines();
    }

    // ---- action icon and link icons -----------------------------------------------------------

    /// <summary>Amount the row-move icon travels along its arrow in the idle pulse.</summary>
    public const float moveIconIdleShift = 0.04f;
    /// <summary>Smallest scale of a turn icon in the idle pulse.</summary>
    public const float rotateIconIdleScale = 0.94f;

    /// <summary>Template name and turn of the action icon of a cell type; null when the type has none.</summary>
    public static (string name, float turn)? IconFor(CellType type, bool darkMode) => type switch
    {
        CellType.rotate => (darkMode ? CellIcons.RotateIcon : CellIcons.RotateIcon + CellIcons.BoldSuffix, float.NaN),
        CellType.moveRowUp => (CellIcons.MoveRowIcon, 0f),
        CellType.moveRowDown => (CellIcons.MoveRowIcon, 180f),
        CellType.moveRowLeft => (CellIcons.MoveRowIcon, 90f),
        CellType.moveRowRight => (CellIcons.MoveRowIcon, -90f),
        CellType.doubleRotate => (CellIcons.DoubleRotateIcon, 0f),
        CellType.tripleRotate => (CellIcons.TripleRotateIcon, 0f),
        _ => null,
    };

    /// <summary>
    /// Builds the action icon of the cell's action, replacing the previous one at once. A turn icon keeps its
    /// turn (<see cref="iconStartRotation"/>); an empty cell hides everything it has.
    /// </summary>
    public void SetIcon()
    {
        if (icon != null)
            scene.DestroyImmediate(icon);
        icon = null;
        iconSR = null;
        iconShapes = null;
        rotateIconScript = null;
        if (actionType == CellType.empty)
        {
            foreach (var child in sceneObject.Children)
                child.SetActive(false);
            return;
        }
        var colors = gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
        if (IconFor(actionType, colors.darkMode) is not { } entry)
            return;
        float turn = float.IsNaN(entry.turn) ? iconStartRotation : entry.turn;
        icon = CellIcons.Instantiate(scene, entry.name, sceneObject);
        icon.localEulerAngles = new Vector3(0, 0, turn);
        iconStartRotation = turn;
        iconShapes = icon.GetComponent<ShapesIcon>();
        rotateIconScript = icon.GetComponent<CellRotateIcon>();
        iconSR = icon.GetComponentInChildren<Visual>();
        iconShapes?.SetColor(colors.cellBorder, -1f);
    }

    /// <summary>
    /// Link icons: a cell with a group A gets the group-A icon with its arrow, and every member of that group
    /// without a group A of its own gets the plain group-A corner; likewise for group B.
    /// </summary>
    public void CreateLinkIcons()
    {
        if (linkedGroupA.Length > 0)
        {
            CreateLinkIcon(0, true, 0f, true);
            foreach (var c in linkedGroupA)
                if (c != null && c.linkedGroupA.Length == 0 && c.linkIconGroupA == null)
                    c.CreateLinkIcon(0, false, 0f, true);
        }
        if (linkedGroupB.Length > 0)
        {
            CreateLinkIcon(1, true, 0f, true);
            foreach (var c in linkedGroupB)
                if (c != null && c.linkedGroupB.Length == 0 && c.linkIconGroupB == null)
                    c.CreateLinkIcon(1, false, 0f, true);
        }
    }

    /// <summary>
    /// One link icon: two bars meeting in a corner (lower right for group 0 = A, upper left for B) and, with
    /// <paramref name="controls"/> (the cell that drives the group), a diagonal bar into the corner.
    /// </summary>
    public SceneObject CreateLinkIcon(int group, bool controls, float shift, bool addIcon)
    {
        string letter = group == 1 ? "B" : "A";
        var existing = group == 1 ? linkIconGroupB : linkIconGroupA;
        if (existing != null)
        {
            linkIconSR.RemoveAll(v => v.sceneObject.Parent == existing);
            scene.DestroyImmediate(existing);
        }
        var colors = gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
        var o = scene.CreateObject("linkIconGroup" + letter, sceneObject);
        float r = (linkIconRectHight - linkIconRectWidth) / 2f * (group == 1 ? 1f : -1f);
        linkIconRect1 = LinkBar(o, "linkIconRect1", new Vector3(0, r, 0), 0f, linkIconRectHight, colors);
        linkIconRect2 = LinkBar(o, "linkIconRect2", new Vector3(-r, 0, 0), 90f, linkIconRectHight, colors);
        if (controls)
            linkIconCenter = LinkBar(o, "linkIconCenter", Vector3.Zero, -45f, linkIconRectHight * 1.125f, colors);
        if (shift != 0f)
            o.localPosition = new Vector3(0, shift, 0);
        if (addIcon)
        {
            if (group == 1)
                linkIconGroupB = o;
            else
                linkIconGroupA = o;
            linkIcon = o;
        }
        return o;
    }

    private SceneObject LinkBar(SceneObject parent, string name, Vector3 position, float turn, float length, ColorScheme colors)
    {
        var bar = CellIcons.Instantiate(scene, CellIcons.Square, parent);
        bar.name = name;
        bar.localPosition = position;
        bar.localEulerAngles = new Vector3(0, 0, turn);
        bar.localScale = new Vector3(length, linkIconRectWidth, 1f);
        var sr = bar.GetComponent<Visual>()!;
        sr.color = colors.cellBorder;
        sr.sortingOrder = CellIcons.iconSortingOrder;
        linkIconSR.Add(sr);
        return bar;
    }

    /// <summary>The idle pulse of the action icon, by the cell's type at load.</summary>
    private void UpdateIconIdle()
    {
        if (icon == null || !idleAnim || gridBehaviour?.levelManager is not { } lm)
            return;
        if (IconPulseScale(lm, out float s))
            icon.localScale = new Vector3(s, s, 1f);
        else if (IconPulsePosition(lm, out var place))
            icon.localPosition = place;
    }

    /// <summary>
    /// Puts the action icon where the idle pulse has it this frame, at <paramref name="shown"/> of its size: a
    /// turn icon at the pulse's scale, a row-move icon at the pulse's place on its arrow; an icon that does not
    /// breathe by scale is drawn at <paramref name="restScale"/>. An icon growing back this way meets its idle
    /// motion with no jump when it idles again.
    /// </summary>
    public void PoseIconAtPulse(Vector3 restScale, float shown)
    {
        if (icon == null)
            return;
        var lm = gridBehaviour?.levelManager;
        if (lm != null && IconPulseScale(lm, out float s))
            icon.localScale = new Vector3(s * shown, s * shown, 1f);
        else
        {
            icon.localScale = new Vector3(restScale.X * shown, restScale.Y * shown, restScale.Z);
            if (lm != null && IconPulsePosition(lm, out var place))
                icon.localPosition = place;
        }
    }

    /// <summary>The scale the idle pulse gives a turn icon now; false for icons that do not breathe by scale.</summary>
    private bool IconPulseScale(ILevelHost lm, out float s)
    {
        s = 1f;
        if (startActionType != CellType.rotate)
            return false;
        float t = lm.idleAnimTimer;
        s = lm.idleAnimDirrection ? rotateIconIdleScale + (1f - rotateIconIdleScale) * t : 1f - (1f - rotateIconIdleScale) * t;
        return true;
    }

    /// <summary>The place the idle pulse gives a row-move icon now, along its arrow; false for other icons.</summary>
    private bool IconPulsePosition(ILevelHost lm, out Vector3 place)
    {
        place = default;
        if (startActionType is not (CellType.moveRowUp or CellType.moveRowDown or CellType.moveRowLeft or CellType.moveRowRight))
            return false;
        float t = lm.idleAnimTimer;
        float d = startActionType is CellType.moveRowUp or CellType.moveRowRight ? moveIconIdleShift : -moveIconIdleShift;
        float v = lm.idleAnimDirrection ? -d + 2f * d * t : d - 2f * d * t;
        bool vertical = startActionType is CellType.moveRowUp or CellType.moveRowDown;
        place = vertical ? new Vector3(0, v, 0) : new Vector3(v, 0, 0);
        return true;
    }

    /// <summary>
    /// The extra arrows during a double or triple action: they retract over the first half of its first turn
    /// and come back over the second half of its last.
    /// </summary>
    private void UpdateIconArrows()
    {
        if (rotateIconScript == null || reverseAction)
            return;
        int turns = MoveRules.QuarterTurns(actionType);
        if (turns < 2)
            return;
        if (multiRotation == turns - 1)
            rotateIconScript.ShowHideArrows(1f - Math.Clamp(timer / 0.5f, 0f, 1f));
        else if (multiRotation == 0)
            rotateIconScript.ShowHideArrows(Math.Clamp((timer - 0.5f) / 0.5f, 0f, 1f));
    }
}
