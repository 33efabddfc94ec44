using Vorset.Rules;
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// One side position of a grid: its side state, the one or two cells that share it, and the objects that
/// draw its segment, dots, heavy stripes, portal marks and the cell border strokes under it.
/// </summary>
public sealed class LineTransformations : Component
{
    // ---- model --------------------------------------------------------------------------------
    public GridBehaviour? gridBehaviour;
    public int sideLinearIndex;
    public int sideState;
    /// <summary>The cells that have this position as a side, in cell-index order.</summary>
    public List<CellBehaviour> cells = new();
    /// <summary>For each entry of <see cref="cells"/>, the side under which that cell sees this position.</summary>
    public List<int> cellsSideIndex = new();
    public LineTransformations? otherSideOfPortal;
    public bool locked;
    public bool prevLockedState;
    public List<LineLockMarker> lockMarker = new();
    public LineKeyMarker? keyMarker;
    public LineLockMarker? connectedLock;
    public List<LineKeyMarker> connectedKey = new();
    public CellDottedBorder? dottedBorder;
    public List<SceneObject> borderLines = new();
    public List<Visual?> borderLinesSR = new();

    // ---- teleports ----------------------------------------------------------------------------
    public int newPortalState;
    public bool animTeleportation;
    public bool teleportAnimForward = true;
    public float teleportAnimSpeed = 0.6f;
    public float portalAnimProgress;
    public bool reverseAction;
    public bool parallelAction;
    public int rStepIndex = -1;
    public float reverseNextPartTimer = 1f;

    // ---- drawing ------------------------------------------------------------------------------
    public SceneObject? mainLine;
    public Visual? mainLineSR;
    public float length = 2.3f;
    public float width = Constants.lineWidth;
    public SceneObject? borderLine;
    public Visual? borderLineSR;
    public float borderLineLength = 2f;
    public SceneObject? heavyMarkerBox;
    public List<SceneObject> heavyMarkers = new();
    public List<Visual> heavyMarkersSR = new();
    public Color heavyMarkerFillColor = new(0.2f, 0.2f, 0.2f, 1f);
    public LineMarkerBehaviour? markerBehaviour;
    public PortalMarkerBehaviour? markerPortalBehaviour;
    public float animatorAlpha = 1f;
    public float animatorScaleX = 1f;
    public float animatorScaleY = 1f;
    public List<SceneObject> content = new();
    public string sortingLayerName = "Default";
    public float animSpeed = 1f;
    public float animStart;
    public float animEnd;
    public float timer = 1f;

    /// <summary>Plays <see cref="LinePortalAnimation"/> by normalised time during teleports (speed 0).</summary>
    public ClipPlayer? animator;

    /// <summary>Length of the first heavy stripe while a row move carries it (2.08 at rest).</summary>
    public const float heavyMarkerRowMoveLength = 0.68f;

    protected internal override void OnCreate()
    {
        mainLine ??= sceneObject.FindInSubtree("MainLine");
        mainLineSR ??= mainLine?.GetComponent<Visual>();
        heavyMarkerBox ??= sceneObject.FindInSubtree("HeavyMarkerBox");
        markerBehaviour ??= sceneObject.GetComponentInChildren<LineMarkerBehaviour>();
        markerPortalBehaviour ??= sceneObject.GetComponentInChildren<PortalMarkerBehaviour>();
        if (markerPortalBehaviour != null)
            markerPortalBehaviour.lineTransformations = this;
        animator ??= sceneObject.GetComponent<ClipPlayer>() ?? sceneObject.AddComponent<ClipPlayer>();
        animator.clip ??= LinePortalAnimation.clip;
        animator.speed = 0f;
        animator.Sample(0f);
        animatorAlpha = 1f;
        animatorScaleX = animatorScaleY = 1f;
    }

    private ColorScheme colors => gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;

    /// <summary>Length L of a heavy stripe at rest: 2 + its width (2.08 dark, 2.07 light).</summary>
    public float heavyMarkerLength => 2f + heavyMarkerWidthFor(colors.darkMode);

    /// <summary>Width W of a heavy stripe: 0.08 in dark mode, 0.07 in light mode.</summary>
    public static float heavyMarkerWidthFor(bool darkMode) => darkMode ? Constants.heavyMarkerWidth : 0.07f;

    /// <summary>Shows the segment at its full size (<see cref="length"/> x <see cref="width"/>), or hides it (scale zero); back at the centre.</summary>
    public void SetLineActive(bool state)
    {
        if (mainLine == null)
            return;
        mainLine.localScale = state ? new Vector3(length, width, 1f) : Vector3.Zero;
        mainLine.localPosition = Vector3.Zero;
    }

    /// <summary>True when the segment is drawn.</summary>
    public bool lineActive => mainLine != null && mainLine.localScale.X > 0f && mainLine.localScale.Y > 0f;

    /// <summary>
    /// Removes the heavy stripes; with <paramref name="create"/> makes the two stripes again: "HeavyMarker0"
    /// along the segment (length L x <paramref name="lengthKoeff"/>), "HeavyMarker1" at the segment's far end,
    /// turned by -90 degrees and of zero length (it grows round the corner during a turn).
    /// </summary>
    public void CreateHeavyMarkers(bool create, float lengthKoeff)
    {
        foreach (var h in heavyMarkers)
            scene.DestroyImmediate(h);
        heavyMarkers.Clear();
        heavyMarkersSR.Clear();
        if (!create || heavyMarkerBox == null)
            return;
        float w = heavyMarkerWidthFor(colors.darkMode);
        float l = w + 2f;
        for (int i = 0; i < 2; i++)
        {
            var stripe = LineTemplate.Instantiate(scene, LineTemplate.Square, heavyMarkerBox);
            stripe.name = "HeavyMarker" + i;
            stripe.localPosition = new Vector3(i, 0f, 0f);
            stripe.localEulerAngles = new Vector3(0f, 0f, i == 0 ? 0f : -90f);
            stripe.localScale = new Vector3(i == 0 ? l * lengthKoeff : 0f, w, 1f);
            var sr = stripe.GetComponent<Visual>()!;
            sr.sortingLayerName = sortingLayerName;
            sr.sortingOrder = Constants.heavyMarkerSortingOrder;
            sr.color = heavyMarkerFillColor;
            heavyMarkers.Add(stripe);
            heavyMarkersSR.Add(sr);
        }
    }

    /// <summary>
    /// The heavy stripes during a quarter turn: stripe 0 moves from x 0 to 1 while it shrinks from W + 2 to W,
    /// stripe 1 stays at x 1 and moves in y from 0 to -1 (+1 in an undo) while it grows from W to W + 2; the
    /// heavy mark bends round the corner of the cell.
    /// </summary>
    public void SetHeavyMarkerAnimProg(float p, bool reverseMode)
    {
        if (heavyMarkers.Count < 2)
            return;
        p = Math.Clamp(p, 0f, 1f);
        float w = heavyMarkers[0].localScale.Y;
        heavyMarkers[0].localPosition = new Vector3(p, 0f, 0f);
        heavyMarkers[0].localScale = new Vector3(w + 2f * (1f - p), w, 1f);
        heavyMarkers[1].localPosition = new Vector3(1f, reverseMode ? p : -p, 0f);
        heavyMarkers[1].localScale = new Vector3(w + 2f * p, w, 1f);
    }

    /// <summary>First stripe length = L x clamp(s, 0, 1).</summary>
    public void SetHeavyMarkerLengthScale(float s) => SetHeavyMarkerLength(heavyMarkerLength * Math.Clamp(s, 0f, 1f));

    /// <summary>First stripe length = <paramref name="l"/>.</summary>
    public void SetHeavyMarkerLength(float l)
    {
        if (heavyMarkers.Count == 0)
            return;
        var e = heavyMarkers[0].localScale;
        heavyMarkers[0].localScale = new Vector3(l, e.Y, 1f);
    }

    /// <summary>Redraws the segment, heavy stripes and dots from a side state.</summary>
    public void ShowState(int state)
    {
        SetLineActive(state != 0);
        CreateHeavyMarkers(MoveRules.IsHeavy(state), 1f);
        markerBehaviour?.SetMarker(state, false);
    }

    /// <summary>
    /// The segment in motion along the line's local x: its centre at -1 + 2p; it grows from the width to its
    /// full length over p 0 to 0.5 and shrinks back over 0.5 to 1; at exactly 0 or 1 it is not drawn. A
    /// segment arriving in a quarter turn runs 0 to 0.5 (its near end stays at the corner), one leaving runs
    /// 0.5 to 1 (its far end stays at the corner).
    /// </summary>
    public void SetMainLineAnimProgress(float p)
    {
        if (mainLine == null)
            return;
        if (!(p > 0f && p < 1f))
        {
            mainLine.localScale = Vector3.Zero;
            mainLine.localPosition = Vector3.Zero;
            return;
        }
        float k = p < 0.5f ? p / 0.5f : (1f - p) / 0.5f;
        mainLine.localScale = new Vector3(width + (length - width) * k, width, 1f);
        mainLine.localPosition = new Vector3(-1f + 2f * p, 0f, 0f);
    }

    /// <summary>Segment length = <see cref="length"/> x clamp(s, 0, 1); its thickness (0 when empty) is kept.</summary>
    public void SetMainLineLengthScale(float s)
    {
        if (mainLine == null)
            return;
        var e = mainLine.localScale;
        mainLine.localScale = new Vector3(length * Math.Clamp(s, 0f, 1f), e.Y, e.Y > 0f ? 1f : e.Z);
    }

    /// <summary>
    /// Length of every cell border stroke under the position: <see cref="borderLineLength"/> x clamp(s, 0, 1).
    /// A stroke drawn as a bar of its full length is scaled by s, a unit sprite by the full length x s.
    /// </summary>
    public void SetBorderLineLengthScale(float s)
    {
        float k = Math.Clamp(s, 0f, 1f);
        for (int i = 0; i < borderLines.Count; i++)
        {
            var b = borderLines[i];
            var e = b.localScale;
            bool unitSprite = i < borderLinesSR.Count && borderLinesSR[i] is RectShape { width: < 1f };
            b.localScale = new Vector3(unitSprite ? borderLineLength * k : k, e.Y == 0 ? 1 : e.Y, 1f);
        }
    }

    /// <summary>
    /// Alpha of the segment; with <paramref name="setBorderLine"/> also of the template's border stroke and of every
    /// cell border stroke under the position; unless <paramref name="skipMarkers"/> also of every mark, back bar
    /// and outline and of the first heavy stripe.
    /// </summary>
    public void SetAlphaForAll(float alpha, bool setBorderLine, bool skipMarkers)
    {
        if (mainLineSR != null)
            mainLineSR.alpha = alpha;
        if (setBorderLine)
        {
            if (borderLineSR != null)
                borderLineSR.alpha = alpha;
            foreach (var b in borderLinesSR)
                if (b != null)
                    b.alpha = alpha;
        }
        if (skipMarkers)
            return;
        if (markerBehaviour != null)
        {
            foreach (var m in markerBehaviour.marksSR)
                m.alpha = alpha;
            foreach (var m in markerBehaviour.marksBacksSR)
                m.alpha = alpha;
            foreach (var m in markerBehaviour.marksStrokeSR)
                m.alpha = alpha;
        }
        if (heavyMarkersSR.Count > 0)
            heavyMarkersSR[0].alpha = alpha;
    }

    /// <summary>
    /// Paints the line from a scheme: segment <paramref name="cellLine"/>, heavy stripes (and the fill colour
    /// for stripes made later) <paramref name="cellLineMarker"/>, the cell border strokes under it
    /// <paramref name="cellBorder"/>, its marks through <see cref="LineMarkerBehaviour.SetColor"/>. Alphas are kept.
    /// With <paramref name="setSizes"/> the border strokes, the stripe width and the mark and outline sizes
    /// follow the mode.
    /// </summary>
    public void SetColor(Color cellLine, Color cellLineMarker, Color cellBorder, bool darkMode, bool setSizes = true)
    {
        if (mainLineSR != null)
            mainLineSR.color = cellLine.WithAlpha(mainLineSR.color.a);
        if (borderLineSR != null)
            borderLineSR.color = cellBorder.WithAlpha(borderLineSR.color.a);
        var strokeSize = BorderStrokeSize(darkMode);
        foreach (var b in borderLinesSR)
        {
            if (b == null)
                continue;
            b.color = cellBorder.WithAlpha(b.color.a);
            if (setSizes && b is RectShape r)
            {
                r.width = strokeSize.X;
                r.height = strokeSize.Y;
            }
        }
        heavyMarkerFillColor = cellLineMarker;
        for (int i = 0; i < heavyMarkers.Count; i++)
        {
            heavyMarkersSR[i].color = cellLineMarker.WithAlpha(heavyMarkersSR[i].color.a);
            if (setSizes)
            {
                var e = heavyMarkers[i].localScale;
                heavyMarkers[i].localScale = new Vector3(e.X, heavyMarkerWidthFor(darkMode), 1f);
            }
        }
        markerBehaviour?.SetColor(cellLineMarker, cellLine, darkMode, setSizes);
    }

    /// <summary>Length and thickness of a cell border stroke by mode: (2.03, 0.03) dark, (2.04, 0.04) light.</summary>
    public static Vector2 BorderStrokeSize(bool darkMode) => darkMode ? new Vector2(2.03f, Constants.cellBoardLineSize) : new Vector2(2.04f, 0.04f);

    /// <summary>Puts the line back on its side: no turn of its own beyond lying vertical or horizontal, content at rest.</summary>
    public void ResetPlacement()
    {
        var e = sceneObject.localEulerAngles;
        bool vertical = MathF.Abs(MathF.Sin(e.Z * MathF.PI / 180f)) > 0.5f;
        sceneObject.localEulerAngles = new Vector3(e.X, e.Y, vertical ? 90f : 0f);
        foreach (var c in content)
            c.localScale = Vector3.One;
        SetAlphaForAll(1f, false, false);
    }

    /// <summary>The position is locked exactly while one of its locks is closed.</summary>
    public void RefreshLocked()
    {
        bool any = false;
        foreach (var l in lockMarker)
            any |= l.locked;
        locked = any;
    }

    /// <summary>Writes a state into this position and into every cell that has it as a side.</summary>
    public void SetStateEverywhere(int state)
    {
        sideState = state;
        for (int i = 0; i < cells.Count; i++)
            cells[i].sideStates[cellsSideIndex[i]] = state;
    }

    /// <summary>
    /// A teleport between this portal end and <paramref name="other"/>, as the rules resolved it: both ends take
    /// their new contents in every copy and play the teleport (faster in an undo).
    /// </summary>
    public void doTeleportation(LineTransformations other, int newState, int otherNewState, bool reverse)
    {
        parallelAction = other.parallelAction = false;
        reverseAction = other.reverseAction = reverse;
        SetStateEverywhere(newState);
        other.SetStateEverywhere(otherNewState);
        newPortalState = sideState;
        other.newPortalState = other.sideState;
        StartTeleportAnimation();
        other.StartTeleportAnimation();
        gridBehaviour?.levelManager?.SoundHapticFeedback("Teleport", "Success", 1f);
    }

    private void StartTeleportAnimation()
    {
        timer = 0f;
        portalAnimProgress = 0f;
        animTeleportation = true;
        teleportAnimForward = true;
        SetPortalAnimTime(LinePortalAnimation.forwardStart);
    }

    protected internal override void OnFrame()
    {
        if (!animTeleportation || timer >= 1f)
            return;
        float duration = teleportAnimSpeed * (reverseAction ? 0.4f : 1f) * (teleportAnimForward ? 1f : 0.5f);
        timer += scene.clock.deltaTime / Math.Max(1e-4f, duration);
        float t = Math.Clamp(timer, 0f, 1f);
        portalAnimProgress = t;
        SetPortalAnimTime(teleportAnimForward
            ? LinePortalAnimation.forwardStart + (LinePortalAnimation.forwardEnd - LinePortalAnimation.forwardStart) * t
            : LinePortalAnimation.backwardStart + (LinePortalAnimation.backwardEnd - LinePortalAnimation.backwardStart) * t);
        if (timer < 1f)
            return;
        if (teleportAnimForward)
        {
            // The swap happens while the end is hidden: redraw it and show the new pieces at the same alpha.
            ShowState(newPortalState);
            ApplyAnimatorValues();
            if (newPortalState != 0)
            {
                teleportAnimForward = false;
                timer = 0f;
                return;
            }
            foreach (var c in content)
                c.localScale = Vector3.One;
            SetAlphaForAll(1f, false, false);
        }
        // The end of the way back, after a forward move, is felt.
        if (!teleportAnimForward && !reverseAction)
            gridBehaviour?.levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
        animTeleportation = false;
        teleportAnimForward = true;
        timer = 1f;
        ResetPlacement();
    }

    /// <summary>Shows the portal animation at a normalised time and applies its values to the line.</summary>
    public void SetPortalAnimTime(float normalizedTime)
    {
        animator?.Sample(Math.Clamp(normalizedTime, 0f, 1f));
        ApplyAnimatorValues();
    }

    /// <summary>The <see cref="content"/> objects take the animation's scale, the whole line (not the border strokes) its alpha.</summary>
    private void ApplyAnimatorValues()
    {
        for (int i = 0; i < content.Count; i++)
            content[i].localScale = new Vector3(animatorScaleX, animatorScaleY, 1f);
        SetAlphaForAll(animatorAlpha, false, false);
    }

    /// <summary>Shows or hides the border stroke of each cell that touches this position.</summary>
    public void HideCellBorder(bool hide)
    {
        foreach (var b in borderLines)
            b.SetActive(!hide);
    }
}
