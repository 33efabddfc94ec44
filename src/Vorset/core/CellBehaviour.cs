using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>
/// One cell of a grid: its action, its own copy of the side states of its four sides, its neighbours and
/// the shared line objects of its sides.
/// </summary>
public sealed class CellBehaviour : Component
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
    public int reversePartStringIndex = -1;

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
        var (row, column) = UI.Functions.LinearToMatrix(matrixPos, x, fromZero: false);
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
        SetSideLines();
    }
}
