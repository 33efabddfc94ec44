using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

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

    protected internal override void OnCreate()
    {
        mainLine ??= sceneObject.FindInSubtree("MainLine");
        mainLineSR ??= mainLine?.GetComponent<Visual>();
        heavyMarkerBox ??= sceneObject.FindInSubtree("HeavyMarkerBox");
        markerBehaviour ??= sceneObject.GetComponentInChildren<LineMarkerBehaviour>();
        markerPortalBehaviour ??= sceneObject.GetComponentInChildren<PortalMarkerBehaviour>();
        if (markerPortalBehaviour != null)
            markerPortalBehaviour.lineTransformations = this;
    }

    /// <summary>Shows the segment at its full size, or hides it (scale zero).</summary>
    public void SetLineActive(bool state)
    {
        if (mainLine == null)
            return;
        mainLine.localScale = state ? new Vector3(length, width, 1f) : Vector3.Zero;
        mainLine.localPosition = Vector3.Zero;
    }

    /// <summary>True when the segment is drawn.</summary>
    public bool lineActive => mainLine != null && mainLine.localScale != Vector3.Zero;

    /// <summary>Removes the heavy stripes; with <paramref name="create"/> draws them again along the segment.</summary>
    public void CreateHeavyMarkers(bool create, float lengthKoeff)
    {
        foreach (var h in heavyMarkers)
            scene.DestroyImmediate(h);
        heavyMarkers.Clear();
        heavyMarkersSR.Clear();
        if (!create || heavyMarkerBox == null)
            return;
        bool dark = (gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme).darkMode;
        float w = dark ? Constants.heavyMarkerWidth : 0.07f;
        var stripe = LevelVisuals.CreateBar(heavyMarkerBox, "HeavyMarker0", (w + 2) * lengthKoeff, w, heavyMarkerFillColor, Constants.heavyMarkerSortingOrder, sortingLayerName);
        heavyMarkers.Add(stripe);
        heavyMarkersSR.Add(stripe.GetComponent<Visual>()!);
    }

    /// <summary>Redraws the segment, heavy stripes and dots from a side state.</summary>
    public void ShowState(int state)
    {
        SetLineActive(state != 0);
        CreateHeavyMarkers(state > 10, 1f);
        markerBehaviour?.SetMarker(state, false);
    }

    /// <summary>
    /// The segment in motion along the line's local x: its centre at -1 + 2p; it grows from the width to its
    /// full length over p 0 to 0.5 and shrinks back over 0.5 to 1; at exactly 0 or 1 it is not drawn.
    /// </summary>
    public void SetMainLineAnimProgress(float p)
    {
        if (mainLine == null)
            return;
        p = Math.Clamp(p, 0f, 1f);
        if (p <= 0f || p >= 1f)
        {
            mainLine.localScale = Vector3.Zero;
            mainLine.localPosition = Vector3.Zero;
            return;
        }
        float k = p < 0.5f ? p / 0.5f : (1f - p) / 0.5f;
        float drawn = width + (length - width) * k;
        mainLine.localScale = new Vector3(drawn, width, 1f);
        mainLine.localPosition = new Vector3(-1f + 2f * p, 0f, 0f);
    }

    /// <summary>Segment length as a share of its full length (row moves shrink it while moving).</summary>
    public void SetMainLineLengthScale(float s)
    {
        if (mainLine == null || mainLine.localScale == Vector3.Zero)
            return;
        mainLine.localScale = new Vector3(length * Math.Clamp(s, 0f, 1f), width, 1f);
    }

    /// <summary>Length of every cell border stroke under the position, as a share of the stroke length.</summary>
    public void SetBorderLineLengthScale(float s)
    {
        float k = Math.Clamp(s, 0f, 1f);
        foreach (var b in borderLines)
        {
            var e = b.localScale;
            b.localScale = new Vector3(k, e.Y == 0 ? 1 : e.Y, 1f);
        }
    }

    /// <summary>Alpha of the segment, its dots and stripes; with <paramref name="setBorderLine"/> also of the border strokes.</summary>
    public void SetAlphaForAll(float alpha, bool setBorderLine, bool skipMarkers)
    {
        if (mainLineSR != null)
            mainLineSR.alpha = alpha;
        if (setBorderLine)
            foreach (var b in borderLinesSR)
                if (b != null)
                    b.alpha = alpha;
        if (skipMarkers)
            return;
        if (markerBehaviour != null)
            foreach (var m in markerBehaviour.marksSR)
                m.alpha = alpha;
        foreach (var h in heavyMarkersSR)
            h.alpha = alpha;
    }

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
    /// A segment arrived on this portal end: the two ends of the pair swap their contents in every copy, and
    /// both ends play the teleport. A forward teleport is written into the move being recorded as a "p" part.
    /// With <paramref name="doubleTeleports"/> the animation plays without an exchange.
    /// </summary>
    public void doTeleportation(int reverseStepIndex, bool parallel, bool doubleTeleports)
    {
        var other = otherSideOfPortal;
        if (other == null)
            return;
        bool reverse = reverseStepIndex != -1;
        other.rStepIndex = reverseStepIndex;
        parallelAction = other.parallelAction = parallel;
        reverseAction = other.reverseAction = reverse;
        int q = sideState, p = other.sideState;
        if (!doubleTeleports)
        {
            SetStateEverywhere(p);
            other.SetStateEverywhere(q);
        }
        if (!reverse)
            gridBehaviour?.levelManager?.AppendMovePart("p_" + sideLinearIndex + "_" + q + "|" + p + "|" + other.sideLinearIndex);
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
    }

    protected internal override void OnFrame()
    {
        if (!animTeleportation)
            return;
        float duration = teleportAnimSpeed * (reverseAction ? 0.4f : 1f) * (teleportAnimForward ? 1f : 0.5f);
        timer += scene.clock.deltaTime / Math.Max(1e-4f, duration);
        float t = Math.Clamp(timer, 0f, 1f);
        // Forward phase: the end fades and shrinks away; backward phase: it comes back with its new content.
        portalAnimProgress = teleportAnimForward ? t : 1f - t;
        float k = 1f - portalAnimProgress;
        animatorAlpha = k;
        animatorScaleX = animatorScaleY = 0.4f + 0.6f * k;
        foreach (var c in content)
            c.localScale = new Vector3(animatorScaleX, animatorScaleY, 1f);
        SetAlphaForAll(animatorAlpha, false, false);
        if (timer < 1f)
            return;
        if (teleportAnimForward)
        {
            ShowState(newPortalState);
            if (newPortalState != 0)
            {
                teleportAnimForward = false;
                timer = 0f;
                return;
            }
        }
        animTeleportation = false;
        teleportAnimForward = true;
        timer = 1f;
        ResetPlacement();
    }

    /// <summary>Shows or hides the border stroke of each cell that touches this position.</summary>
    public void HideCellBorder(bool hide)
    {
        foreach (var b in borderLines)
            b.SetActive(!hide);
    }
}
