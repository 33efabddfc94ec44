/*
 * Builds the row of discs that shows a goal's required marker count. GoalBehaviour calls SetMarker
 * when it is placed, and afterwards fades the discs through marksSR. Each call discards the former
 * discs, so it can be repeated when the count or colour scheme changes.
 */
using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The marks of a goal that show how many dot markers it needs.</summary>
public sealed class GoalMarkerBehaviour : Component
{
    public LevelManager? levelManager;
    public GoalBehaviour? goalBehaviour;
    public List<SceneObject> marks = new();
    public List<Visual> marksSR = new();
    public List<SceneObject> marksStroke = new();
    public List<Visual> marksStrokeSR = new();
    public List<Visual> linesSR = new();
    public SceneObject? markerBox;
    public Color color = Color.white;
    public int sortingOrder = 1;
    public string markTemplateName = "Square";
    public string strokeTemplateName = "GoalMarkerStroke";
    public float marksPosShift = Constants.marksPosShift;
    public float markerSize = 0.08f;
    public float timer;
    public bool dirrection = true;
    public bool idleAnim = true;
    public float animMin = 0.24f;
    public float animMax = 0.29f;

    /// <summary>Builds the marks for a number of markers, drawn on the position as small discs for now.</summary>
    public void SetMarker(int markersAmount)
    {
        // Overwrites any spacing set on the field beforehand.
        marksPosShift = Constants.marksPosShift;
        var colors = levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
        markerSize = colors.darkMode ? Constants.goalMarkSize : 0.12f;
        // Old discs go before the lists are cleared, since marks holds the references needed to
        // destroy them. Both lists are emptied together to stay parallel.
        foreach (var m in marks)
            scene.DestroyImmediate(m);
        marks.Clear();
        marksSR.Clear();
        var parent = markerBox ?? sceneObject;
        for (int i = 0; i < markersAmount; i++)
        {
            // Centres the row on its parent with neighbours two shifts apart: three marks stand at
            // -2, 0 and 2 times marksPosShift, a single one at 0. A count of zero builds none.
            float x = (2 * i - (markersAmount - 1)) * marksPosShift;
            var mark = LevelVisuals.CreateDisc(parent, "GoalMark", markerSize, colors.cellBorder, sortingOrder);
            mark.localPosition = new System.Numerics.Vector3(x, 0, 0);
            marks.Add(mark);
            marksSR.Add(mark.GetComponent<Visual>()!);
        }
        idleAnim = true;
    }
}
