/*
 * Folds a level's cells up like a strip of paper, or unfolds them, with the pose worked out from a
 * progress value. CreateAnimGrid has to run first: it builds the cells from the record and leaves
 * them in the finished pose. A play then calls SetAnimStartParams once and AnimateGrid with
 * progress rising from 0 to 1. AnimateGrid gives equal shares of that progress to the connect
 * cells and to the folds, and shifts the grid as whole rows or columns vanish. AnimCellBehaviour
 * holds the look of one cell: its outline, background, draw order, alpha and colours.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Flow;

/// <summary>
/// The animation grid of a level: plain square cells, one per entry of the level's fold order, that fold up one
/// after another about the edge each shares with the next, like a sheet of paper, into the index cell (the last
/// entry), or unfold back out of it. The real grid stays hidden behind the fade box meanwhile.
/// </summary>
public sealed class GridAnimation : Component
{
    public const string ObjectName = "AnimGrid";
    public const string SortingLayer = "GridAnimation";

    public LevelManager? levelManager;
    public float scale = 1f;
    public GridAnimationStructure? animStructure;
    public int levelIndex;
    public SceneObject? indexCellGO;
    /// <summary>
    /// CreateAnimGrid sets this to the opposite of the pose it builds, so a folded grid holds
    /// false. AnimateGrid does not read it: its parameter of the same name hides the field.
    /// </summary>
    public bool collapse = true;
    /// <summary>
    /// Indexed by entry of the fold order, like animCellBehaviours and angles. The position arrays
    /// and allAnimCellBehaviours go by cell index in the matrix instead, so the two kinds of index
    /// must not be mixed.
    /// </summary>
    public SceneObject[] animCells = [];
    public AnimCellBehaviour[] animCellBehaviours = [];
    public AnimCellBehaviour?[] allAnimCellBehaviours = [];
    public Vector3[] origPos = [];
    public Vector3[] unmodedOrigPos = [];
    /// <summary>
    /// The x groups are the columns and the y groups the rows: where each lies, how many entries
    /// stand in it, and the sum of the degrees those entries have turned.
    /// </summary>
    public float[] xGroupsPos = [];
    public float[] yGroupsPos = [];
    public int[] xGroupsLength = [];
    public int[] yGroupsLength = [];
    public float[] xGroupsAngle = [];
    public float[] yGroupsAngle = [];
    public float xPosSign, yPosSign, xPosShift, yPosShift;
    public float[] angles = [];
    public float angle;
    public int animSeriesLength;
    public int connectSeriesLength;
    public bool[] animSeriesFlags = [];
    public bool[] animConnectSeriesFlags = [];
    /// <summary>
    /// Holds cell indices, not entry numbers: the cells that no connect animation moves.
    /// </summary>
    public List<int> onlyCollapseAnimIndex = new();
    /// <summary>
    /// Counts the draw order changes within a play with connect cells: 0 before the first section
    /// sets its order, 1 after it, 2 after the second. It keeps the orders from being set again on
    /// each call.
    /// </summary>
    public int animCellsLayersSets;
    public bool setOnlyCollapseCellsInConnectAnimSection;
    /// <summary>The cell template, by name in the template library; a plain cell is built without one.</summary>
    public string? cellTemplate;
    /// <summary>The connect cells, by connect animation, in their order.</summary>
    public SceneObject?[] connectCells = [];
    public float timer = 1f, animSpeed = 2f, velocity = 0.003f;
    public bool animateCells;

    /// <summary>
    /// Without a record both lists are empty, so AnimateGrid returns before it touches a cell.
    /// </summary>
    private CellAnimationPrefs[] cellAnims => animStructure?.cellAnimations ?? [];
    private CellAnimationPrefs[] connectAnims => animStructure?.connectAnimations ?? [];

    /// <summary>Builds the cells of <paramref name="record"/>; <paramref name="collapsed"/>: folded, <paramref name="hidden"/>: transparent.</summary>
    public void CreateAnimGrid(GridAnimationStructure record, bool collapsed, bool hidden)
    {
        foreach (var c in animCells)
            if (c != null && !c.isDestroyed)
                scene.DestroyImmediate(c);
        animStructure = record;
        collapse = !collapsed;
        var cellsRecord = cellAnims;
        // The matrix has at least one column and one row, whatever the record says. The division
        // rounds down: 10 cells in 4 columns give y = 2, and cells 8 and 9 fall in a row the y
        // arrays do not hold, hence the checks on k / x here and in AnimateGrid.
        int x = Math.Max(1, record.matrixXSize);
        int size = Math.Max(record.matrixSize, x);
        int y = Math.Max(1, size / x);
        animCells = new SceneObject[cellsRecord.Length];
        animCellBehaviours = new AnimCellBehaviour[cellsRecord.Length];
        origPos = new Vector3[size];
        unmodedOrigPos = new Vector3[size];
        allAnimCellBehaviours = new AnimCellBehaviour?[size];
        xGroupsPos = new float[x];
        xGroupsAngle = new float[x];
        xGroupsLength = new int[x];
        yGroupsPos = new float[y];
        yGroupsAngle = new float[y];
        yGroupsLength = new int[y];
        angles = new float[cellsRecord.Length];
        for (int k = 0; k < size; k++)
        {
            var p = Functions.GetCellPosition(k, x, y);
            origPos[k] = unmodedOrigPos[k] = new Vector3(p.X, p.Y, 0f);
        }
        for (int i = 0; i < cellsRecord.Length; i++)
        {
            var a = cellsRecord[i];
            // The clamp keeps the array accesses below in range when a record points outside the
            // matrix. If two entries share a place, allAnimCellBehaviours keeps the later one,
            // while the group lengths count both.
            int k = Math.Clamp(a.cellIndex, 0, size - 1);
            var o = NewCell(a);
            o.localPosition = origPos[k];
            if (collapsed)
                o.SetActive(i == cellsRecord.Length - 1);
            animCells[i] = o;
            animCellBehaviours[i] = o.GetComponent<AnimCellBehaviour>()!;
            allAnimCellBehaviours[k] = animCellBehaviours[i];
            xGroupsLength[k % x]++;
            if (k / x < y)
                yGroupsLength[k / x]++;
        }
        for (int c = 0; c < x; c++)
            xGroupsPos[c] = origPos[c].X;
        for (int r = 0; r < y; r++)
            yGroupsPos[r] = origPos[Math.Min(r * x, size - 1)].Y;
        // Later entries are drawn in front of earlier ones, which puts the index cell, the last
        // entry, on top of the stack.
        for (int i = 0; i < animCellBehaviours.Length; i++)
            animCellBehaviours[i].SetOrder(i, SortingLayer);
        var connect = connectAnims;
        connectCells = new SceneObject?[connect.Length];
        if (connect.Length > 0)
        {
            onlyCollapseAnimIndex = new List<int>();
            for (int c = 0; c < connect.Length; c++)
            {
                // A connect cell is the animation cell at its position, or a cell of its own where none stands.
                int k = Math.Clamp(connect[c].cellIndex, 0, size - 1);
                var cell = allAnimCellBehaviours[k]?.sceneObject;
                if (cell == null)
                {
                    cell = NewCell(connect[c]);
                    cell.localPosition = origPos[k];
                    var b = cell.GetComponent<AnimCellBehaviour>()!;
                    b.SetOrder(0, SortingLayer);
                }
                connectCells[c] = cell;
                // This also hides an animation cell that doubles as a connect cell; the
                // AnimateGrid call below decides what shows in the finished pose.
                cell.SetActive(false);
            }
            for (int i = 0; i < cellsRecord.Length; i++)
                if (!IsConnectPosition(cellsRecord[i].cellIndex))
                    onlyCollapseAnimIndex.Add(cellsRecord[i].cellIndex);
        }
        animSeriesLength = Math.Max(0, cellsRecord.Length - 1);
        connectSeriesLength = connect.Length;
        indexCellGO = cellsRecord.Length > 0 ? animCells[^1] : null;
        // The value grows with the number of steps: 4 cells and 2 connect cells give 0.3 * 6 =
        // 1.8.
        animSpeed = 0.3f * (connect.Length + cellsRecord.Length);
        // The flags must have their size before AnimateGrid runs. That call, at progress 1, puts
        // the cells in the finished pose and silently uses up flags, so a play needs
        // SetAnimStartParams again.
        SetAnimStartParams();
        AnimateGrid(1f, collapsed, false);
        if (hidden)
            setAlpha(0f, false);
    }

    private bool IsConnectPosition(int cellIndex)
    {
        foreach (var c in connectAnims)
            if (c.cellIndex == cellIndex)
                return true;
        return false;
    }

    private SceneObject NewCell(CellAnimationPrefs a)
    {
        // A missing template falls back to the built cell. A template must carry an
        // AnimCellBehaviour, because CreateAnimGrid uses that component without a null check.
        var o = (cellTemplate != null ? scene.templates.Instantiate(cellTemplate, sceneObject) : null) ?? AnimCellBehaviour.Build(scene, sceneObject);
        if (o.Parent != sceneObject)
            o.SetParent(sceneObject, keepWorld: false);
        o.name = a.cellIndex + "|" + a.animDirrection;
        return o;
    }

    /// <summary>Resets the per-play state before a fold or an unfold: every cell's tick may sound once again.</summary>
    public void SetAnimStartParams()
    {
        animCellsLayersSets = 0;
        setOnlyCollapseCellsInConnectAnimSection = true;
        // There is one flag per fold; the index cell does not fold and has none. The arrays are
        // cleared and reused while their length still fits.
        int a = Math.Max(0, cellAnims.Length - 1);
        if (animSeriesFlags.Length != a)
            animSeriesFlags = new bool[a];
        else
            Array.Clear(animSeriesFlags);
        int c = connectAnims.Length;
        if (animConnectSeriesFlags.Length != c)
            animConnectSeriesFlags = new bool[c];
        else
            Array.Clear(animConnectSeriesFlags);
    }

    /// <summary>Places every cell for progress <paramref name="animProgress"/> (0 … 1) of a fold (<paramref name="collapse"/>) or an unfold.</summary>
    public void AnimateGrid(float animProgress, bool collapse, bool withSound)
    {
        var cellsRecord = cellAnims;
        var connect = connectAnims;
        int n = cellsRecord.Length;
        if (n == 0)
            return;
        int a = n - 1;
        int c = connect.Length;
        int total = a + c;
        float p = animProgress;
        // At least 1, so that a grid of just the index cell does not divide by zero.
        float T = Math.Max(1, total);
        // A fold brings the connect cells in first; an unfold takes them away last. With 4 cells
        // and 2 connect cells, a = 3 and T = 5: a fold spends progress 0 to 0.4 on the connect
        // cells and the rest on three folds of 0.2 each, an unfold spends 0 to 0.6 on the folds
        // first. The boundary value itself belongs to the folds in both directions.
        bool connectSection = c > 0 && (collapse ? p < Clamp01(c / T) : p > Clamp01(a / T));
        if (connectSection)
        {
            if ((collapse && animCellsLayersSets == 0) || (!collapse && animCellsLayersSets == 1))
            {
                foreach (var b in animCellBehaviours)
                    b.SetOrder(1, SortingLayer);
                // This must follow the loop above: a connect cell that is also an animation cell
                // has just been given order 1 and has to end at 0, behind the others.
                foreach (var cell in connectCells)
                    cell?.GetComponent<AnimCellBehaviour>()?.SetOrder(0, SortingLayer);
                animCellsLayersSets++;
            }
            for (int i = 0; i < c; i++)
            {
                // An unfold runs the steps backwards. With T = 5 and c = 2, connect cell 1 takes
                // progress 0.6 to 0.8 and connect cell 0 takes 0.8 to 1; in a fold they take 0.2
                // to 0.4 and 0 to 0.2.
                float q = collapse
                    ? Functions.Remap(i / T, Clamp01((i + 1) / T), 0f, 1f, p)
                    : Functions.Remap(1f - i / T, 1f - (i + 1) / T, 1f, 0f, p);
                Tick(animConnectSeriesFlags, i, q, withSound);
                // Connect cells turn opposite to the folds: a fold brings them from 90 degrees to
                // flat, an unfold from flat to 90. Directions 0 and 1 turn by negative angles, 2
                // and 3 by positive ones.
                float turn = (collapse ? 90f - 90f * q : 90f * q) * (connect[i].animDirrection is 0 or 1 ? -1f : 1f);
                if (connectCells[i] is { } cell)
                {
                    SetAngledPosition(connect[i].animDirrection, turn, cell, Orig(connect[i].cellIndex), true);
                    // At 90 degrees the cell stands edge-on and is switched off.
                    cell.SetActive(MathF.Abs(turn) != 90f);
                }
            }
            // Progress comes in jumps and may skip the end of a fold. In an unfold with T = 5 and
            // c = 2, going from 0.55 to 0.65 would leave the first entry 22.5 degrees short of
            // flat, as this section no longer turns it. So the remaining cells are laid flat once
            // per play.
            if (setOnlyCollapseCellsInConnectAnimSection)
            {
                foreach (int k in onlyCollapseAnimIndex)
                    if (k >= 0 && k < allAnimCellBehaviours.Length && allAnimCellBehaviours[k] is { } b)
                    {
                        b.sceneObject.localPosition = origPos[k];
                        b.sceneObject.localEulerAngles = Vector3.Zero;
                    }
                setOnlyCollapseCellsInConnectAnimSection = false;
            }
            return;
        }
        if (c > 0 && ((collapse && animCellsLayersSets == 1) || (!collapse && animCellsLayersSets == 0)))
        {
            for (int i = 0; i < animCellBehaviours.Length; i++)
                animCellBehaviours[i].SetOrder(i, SortingLayer);
            animCellsLayersSets++;
        }
        // The sums start from zero on each call, so the pose of the folds follows from the
        // progress alone and not from the call before.
        Array.Clear(xGroupsAngle);
        Array.Clear(yGroupsAngle);
        Array.Clear(angles);
        xPosShift = yPosShift = xPosSign = yPosSign = 0f;
        int x = xGroupsAngle.Length;
        for (int f = 0; f < a; f++)
        {
            float q = collapse
                ? Functions.Remap((c + f) / T, Clamp01((c + f + 1) / T), 0f, 1f, p)
                : Functions.Remap(1f - (c + f) / T, 1f - (c + f + 1) / T, 1f, 0f, p);
            Tick(animSeriesFlags, f, q, withSound);
            var rec = cellsRecord[f];
            float turn = (collapse ? 90f * q : 90f - 90f * q) * (rec.animDirrection is 0 or 1 ? -1f : 1f);
            angles[f] = turn;
            int k = rec.cellIndex;
            if (x > 0 && k >= 0)
            {
                // Absolute values, so that cells of one column folding in opposite directions add
                // up instead of cancelling out.
                xGroupsAngle[k % x] += MathF.Abs(turn);
                if (k / x < yGroupsAngle.Length)
                    yGroupsAngle[k / x] += MathF.Abs(turn);
            }
            animCells[f].SetActive(MathF.Abs(turn) != 90f);
        }
        Shift(xGroupsPos, xGroupsLength, xGroupsAngle, out xPosSign, out xPosShift);
        Shift(yGroupsPos, yGroupsLength, yGroupsAngle, out yPosSign, out yPosShift);
        var shift = new Vector3(xPosShift, yPosShift, 0f);
        // A second pass, because the shift depends on the turns of all entries. The last angle was
        // cleared and not set again, so the index cell stays flat and moves with the shift alone.
        for (int i = 0; i < n; i++)
            SetAngledPosition(cellsRecord[i].animDirrection, angles[i], animCells[i], Orig(cellsRecord[i].cellIndex) + shift, true);
        // The index cell never turns; it shows whenever the grid does.
        animCells[n - 1].SetActive(true);
    }

    private Vector3 Orig(int k) => k >= 0 && k < origPos.Length ? origPos[k] : Vector3.Zero;

    /// <summary>The centring shift along one axis: a group that has folded completely moves the rest one unit towards it.</summary>
    private static void Shift(float[] pos, int[] length, float[] groupAngle, out float sign, out float shift)
    {
        // The first loop finds which way the groups off the centre pull; a group at exactly 0 has
        // no side and follows that pull. With single-cell columns left, centre and right and the
        // index cell on the left, folding the other two gives 1 for the right and 1 for the
        // centre, so the shift is 2.
        sign = 0f;
        for (int k = 0; k < pos.Length; k++)
            if (pos[k] != 0f)
                sign += Fraction(length[k], groupAngle[k]) * Sign(pos[k]);
        shift = 0f;
        for (int k = 0; k < pos.Length; k++)
            shift += Fraction(length[k], groupAngle[k]) * (pos[k] != 0f ? Sign(pos[k]) : Sign(sign));
    }

    /// <summary>
    /// Goes from 0 to 1 over the last 90 degrees of a group: with 3 cells, from a sum of 180 to
    /// 270. The index cell counts in g but never turns, so its own row and column stay at 0. An
    /// empty group gives 0 too.
    /// </summary>
    private static float Fraction(int g, float angleSum) =>
        g <= 0 ? 0f : Functions.Remap(90f * (g - 1), 90f * g, 0f, 1f, angleSum);

    private static float Sign(float v) => v >= 0f ? 1f : -1f;

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private void Tick(bool[] flags, int i, float q, bool withSound)
    {
        // The flag is set even when the sound is off, so a step finished silently stays silent
        // until SetAnimStartParams.
        if (q < 1f || i >= flags.Length || flags[i])
            return;
        flags[i] = true;
        if (withSound)
            levelManager?.SoundHapticFeedback("MapCell", "ImpactLight", 0.8f);
    }

    /// <summary>Turns a cell by <paramref name="angle"/> degrees about its edge on side <paramref name="direction"/> from its flat place.</summary>
    public static void SetAngledPosition(int direction, float angle, SceneObject cell, Vector3 at, bool localPos)
    {
        // Such a direction names no edge: the cell goes to the origin, its rotation stays as it
        // is, and the place and angle passed in are ignored. This holds for the index cell too,
        // whose direction is passed although it does not turn.
        if (direction is < 0 or > 3)
        {
            if (localPos) cell.localPosition = Vector3.Zero; else cell.position = Vector3.Zero;
            return;
        }
        Functions.SetAngledPosition(direction, angle, cell, at, localPos, 1f);
    }

    /// <summary>Every cell's outline and background take <paramref name="alpha"/> (the second argument is not used).</summary>
    public void setAlpha(float alpha, bool levelIndex)
    {
        _ = levelIndex;
        foreach (var b in animCellBehaviours)
            b?.SetAlpha(alpha);
        // Connect cells built on their own are missing from animCellBehaviours and are reached
        // only here; shared ones just get the same value twice.
        foreach (var cell in connectCells)
            cell?.GetComponent<AnimCellBehaviour>()?.SetAlpha(alpha);
    }

    /// <summary>The alpha of the cells' outlines (0 without cells).</summary>
    public float GetAlpha() => animCellBehaviours.Length > 0 && animCellBehaviours[^1].borderSR is { } b ? b.alpha : 0f;

    /// <summary>Paints the cells: outlines in the border colour, backgrounds in the background colour, alphas kept.</summary>
    public void SetColors(ColorScheme c)
    {
        foreach (var b in animCellBehaviours)
            b?.SetColors(c.cellBorder, c.background);
        foreach (var cell in connectCells)
            cell?.GetComponent<AnimCellBehaviour>()?.SetColors(c.cellBorder, c.background);
    }
}

/// <summary>A cell of the animation grid: a square outline over a filled background.</summary>
public sealed class AnimCellBehaviour : Component
{
    public Visual? borderSR;
    public Visual? backSR;

    public const string BorderName = "Border";
    public const string BackName = "Back";

    /// <summary>A cell of the size of a level's cell, outline and background.</summary>
    public static SceneObject Build(Scene scene, SceneObject? parent)
    {
        var o = scene.CreateObject("AnimCell", parent);
        var back = scene.CreateObject(BackName, o).AddComponent<RectShape>();
        back.fill = RectFill.Solid;
        // The background is a unit square because SetCellSize sizes it through its scale, while
        // the outline gets a real width so that its line thickness is not scaled.
        back.width = back.height = 1f;
        var border = scene.CreateObject(BorderName, o).AddComponent<RectShape>();
        border.fill = RectFill.Border;
        var b = o.AddComponent<AnimCellBehaviour>();
        b.backSR = back;
        b.borderSR = border;
        // Has to come after both references are set, as SetCellSize skips a missing part.
        b.SetCellSize(Constants.cellSize, Constants.cellBoardLineSize);
        return o;
    }

    protected internal override void OnCreate()
    {
        // Finds the parts by child name for a cell made from a template, and leaves references
        // that are already set.
        borderSR ??= sceneObject.FindChild(BorderName)?.GetComponent<Visual>();
        backSR ??= sceneObject.FindChild(BackName)?.GetComponent<Visual>();
    }

    /// <summary>Both sprites on layer <paramref name="layerName"/> at <paramref name="order"/>, the outline just above the background.</summary>
    public void SetOrder(int order, string layerName)
    {
        if (backSR != null)
        {
            backSR.sortingLayerName = layerName;
            // Each order takes two numbers, so a cell covers the one below it completely: order 3
            // uses 6 and 7, above the outline of order 2 at 5.
            backSR.sortingOrder = 2 * order;
        }
        if (borderSR != null)
        {
            borderSR.sortingLayerName = layerName;
            borderSR.sortingOrder = 2 * order + 1;
        }
    }

    /// <summary>The outline drawn at <paramref name="size"/> + <paramref name="lineSize"/>, the background scaled to <paramref name="size"/>.</summary>
    public void SetCellSize(float size, float lineSize)
    {
        if (borderSR is RectShape r)
        {
            r.width = r.height = size + lineSize;
            r.thickness = lineSize;
        }
        if (backSR != null)
            backSR.sceneObject.localScale = new Vector3(size, size, 1f);
    }

    public void SetAlpha(float alpha)
    {
        if (borderSR != null)
            borderSR.alpha = alpha;
        if (backSR != null)
            backSR.alpha = alpha;
    }

    public void SetColors(Color border, Color back)
    {
        // Keeping the current alpha lets a hidden grid be repainted without showing it.
        if (borderSR != null)
            borderSR.color = border.WithAlpha(borderSR.color.a);
        if (backSR != null)
            backSR.color = back.WithAlpha(backSR.color.a);
    }
}
