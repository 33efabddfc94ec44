using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The dot markers of one side position's segment.</summary>
public sealed class LineMarkerBehaviour : Component
{
    public LevelManager? levelManager;
    public List<SceneObject> marks = new();
    public List<Visual> marksSR = new();
    public List<SceneObject> marksStroke = new();
    public List<Visual> marksStrokeSR = new();
    public List<SceneObject> marksBacks = new();
    public List<Visual> marksBacksSR = new();
    public float[] marksStartPos = [];
    public string markerTemplateName = "Square";
    public string markerName = "LineMarkerSquare";
    public string markerBackName = "LineMarkerBackSquare";
    public string markerStrokeName = "LineMarkerStroke";
    public string sortingLayerName = "Default";
    public float markBackLength = 3 * Constants.lineMarkerSize;
    public float markBackWidth = Constants.lineMarkerSize;
    public int prevSideState = -1;

    /// <summary>Number of dot markers of a side state (0 for an empty or plain segment).</summary>
    public static int MarkerCount(int sideState) => sideState switch
    {
        2 or 12 => 1,
        3 or 13 => 2,
        4 or 14 => 3,
        _ => 0,
    };

    /// <summary>Rebuilds the marks for a side state; with <paramref name="completedState"/> they show as met.</summary>
    public void SetMarker(int sideState, bool completedState)
    {
        foreach (var m in marks)
            scene.DestroyImmediate(m);
        marks.Clear();
        marksSR.Clear();
        prevSideState = sideState;
        int n = MarkerCount(sideState);
        marksStartPos = new float[n];
        markBackLength = (2 * n + 1) * Constants.lineMarkerSize;
        var colors = levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
        float size = colors.darkMode ? Constants.lineMarkerSize : 0.12f;
        for (int i = 0; i < n; i++)
        {
            float x = (2 * i - (n - 1)) * Constants.lineMarksPosShift;
            marksStartPos[i] = x;
            var mark = LevelVisuals.CreateDisc(sceneObject, markerName, size, colors.cellLineMarker, Constants.lineMarkerSortingOrder, sortingLayerName);
            mark.localPosition = new System.Numerics.Vector3(x, 0, 0);
            marks.Add(mark);
            marksSR.Add(mark.GetComponent<Visual>()!);
        }
        SetMarkersToCompletedState(completedState);
    }

    /// <summary>Met segments show their marks as outlines; for now the filled marks are simply dimmed.</summary>
    public void SetMarkersToCompletedState(bool state)
    {
        foreach (var sr in marksSR)
            sr.alpha = state ? 0.5f : 1f;
    }
}
