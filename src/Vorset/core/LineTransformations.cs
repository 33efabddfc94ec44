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
        mainLine.localScale = state ? Vector3.One : Vector3.Zero;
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

    /// <summary>Shows or hides the border stroke of each cell that touches this position.</summary>
    public void HideCellBorder(bool hide)
    {
        foreach (var b in borderLines)
            b.SetActive(!hide);
    }
}
