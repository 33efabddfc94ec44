/*
 * Ties a goal to one side position of the grid and animates its completion. SetGoal turns the cell
 * and side into a global side index, places the drawing there and has the marker component build
 * its marks. The grid's goal check later reads that index and markersAmount, then calls ResetTimer
 * and SetMarksAlpha. OnFrame plays the pulse that ResetTimer starts.
 */
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>A goal: a side position that must hold a segment with a given number of dot markers.</summary>
public sealed class GoalBehaviour : Component
{
    public GridBehaviour? gridBehaviour;
    public bool completed;
    /// <summary>
    /// Column and row count from 1, as MatrixToLinearIndex expects.
    /// </summary>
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
    /// <summary>
    /// Progress of the pulse from 0 to 1; starting at 1 keeps a new goal still until ResetTimer.
    /// </summary>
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
        // OnFrame adds to these resting scales rather than to the current ones, so a pulse
        // restarted midway does not accumulate size.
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
        // The row goes first here. Without a grid the index keeps its former value.
        if (gridBehaviour != null)
            sideLinearIndex = gridBehaviour.SideIndexToGlobalLinearIndex(gridBehaviour.MatrixToLinearIndex(matrixPosY, matrixPosX), (int)lineSide);
        if (rootGO != null)
        {
            // Offset and turn must agree: the right side gives (1, 0) and -90 degrees. Z is kept,
            // so the drawing order in depth survives.
            var p = GridBehaviour.SideOffset((int)lineSide);
            rootGO.localPosition = new Vector3(p, rootGO.localPosition.Z);
            rootGO.localEulerAngles = new Vector3(0, 0, SideAngle(lineSide));
        }
        markerBehaviour?.SetMarker(markersAmount);
    }

    /// <summary>Restarts the completion animation.</summary>
    public void ResetTimer() => timer = 0f;

    /// <summary>Alpha of the goal's marks: 1 when met, 0.8 otherwise.</summary>
    public void SetMarksAlpha(float alpha)
    {
        if (markerBehaviour == null)
            return;
        foreach (var m in markerBehaviour.marksSR)
            m.alpha = alpha;
    }

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer += scene.clock.deltaTime / completeAnimSpeed;
        float t = Math.Clamp(timer, 0f, 1f);
        // Rises to 1 at half time and falls back: t = 0.25 gives 0.5, t = 0.5 gives 1, t = 0.75
        // gives 0.5. With animScale 0.3 the peak adds 0.3 to each axis.
        float k = t < 0.5f ? t / 0.5f : (1f - t) / 0.5f;
        if (top != null)
            top.localScale = topOrigScale + new Vector3(animScale * k);
        if (back != null)
            back.localScale = backOrigScale + new Vector3(animScale * k);
        if (timer >= 1f)
        {
            if (top != null)
                top.localScale = topOrigScale;
            if (back != null)
                back.localScale = backOrigScale;
            LevelVisuals.SetAlpha(indicator, 0f);
        }
    }
}
