using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>A goal: a side position that must hold a segment with a given number of dot markers.</summary>
public sealed class GoalBehaviour : Component
{
    public GridBehaviour? gridBehaviour;
    public bool completed;
    public int matrixPosX;
    public int matrixPosY;
    public Side lineSide;
    public int sideLinearIndex;
    public int markersAmount;
    public SceneObject? rootGO;
    public SceneObject? top;
    public SceneObject? back;
    public SceneObject? indicator;
    public GoalMarkerBehaviour? markerBehaviour;
    public Vector3 topOrigScale = Vector3.One;
    public Vector3 backOrigScale = Vector3.One;
    public float completeAnimSpeed = 0.22f;
    public float animScale = 0.3f;
    public float timer = 1f;

    protected internal override void OnCreate()
    {
        rootGO ??= sceneObject.FindChild("Root");
        top ??= sceneObject.FindInSubtree("Top");
        back ??= sceneObject.FindInSubtree("Back");
        indicator ??= sceneObject.FindInSubtree("Indicator");
        markerBehaviour ??= sceneObject.GetComponentInChildren<GoalMarkerBehaviour>();
        if (markerBehaviour != null)
            markerBehaviour.goalBehaviour = this;
        if (top != null)
            topOrigScale = top.localScale;
        if (back != null)
            backOrigScale = back.localScale;
    }

    /// <summary>Turn of the goal's drawing by side: left 90, top 0, right -90, bottom -180 degrees.</summary>
    public static float SideAngle(Side side) => 90f - 90f * (int)side;

    /// <summary>Computes the goal's side index and puts its drawing on the side of its cell.</summary>
    public void SetGoal()
    {
        if (gridBehaviour != null)
            sideLinearIndex = gridBehaviour.SideIndexToGlobalLinearIndex(gridBehaviour.MatrixToLinearIndex(matrixPosY, matrixPosX), (int)lineSide);
        if (rootGO != null)
        {
            var p = GridBehaviour.SideOffset((int)lineSide);
            rootGO.localPosition = new Vector3(p, rootGO.localPosition.Z);
            rootGO.localEulerAngles = new Vector3(0, 0, SideAngle(lineSide));
        }
        markerBehaviour?.SetMarker(markersAmount);
    }
}
