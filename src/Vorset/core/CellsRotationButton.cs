using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>A button that carries a cycle of whole cells one step around its centre.</summary>
public sealed class CellsRotationButton : Component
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
        iconSR ??= icon?.GetComponent<Visual>();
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
}
