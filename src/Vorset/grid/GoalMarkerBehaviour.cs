using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The marks of a goal that show how many dot markers it needs, and its two thin lines, one each side of the
/// position, that pulse in length while the goal is not met.
/// </summary>
public sealed class GoalMarkerBehaviour : Component
{
    public ILevelHost? levelManager;
    public GoalBehaviour? goalBehaviour;
    public List<SceneObject> marks = new();
    public List<Visual> marksSR = new();
    public List<SceneObject> marksStroke = new();
    public List<Visual> marksStrokeSR = new();
    /// <summary>The goal's two line sprites (above and below the position).</summary>
    public List<Visual> linesSR = new();
    public SceneObject? markerBox;
    public Color color = Color.white;
    public int sortingOrder = 1;
    public string markTemplateName = CellIcons.Square;
    public string strokeTemplateName = CellIcons.GoalMarkerStroke;
    public float marksPosShift = Constants.marksPosShift;
    public float markerSize = 0.08f;
    public float timer;
    public bool dirrection = true;
    public bool idleAnim = true;
    public float animMin = 0.24f;
    public float animMax = 0.29f;

    /// <summary>Local y of the goal lines: just outside a segment lying on the position.</summary>
    public const float linesYShift = 0.24f;
    /// <summary>Thickness of the goal lines of an open goal in light mode (dark: <see cref="Constants.goalMarkerLinesWidth"/>).</summary>
    public const float lightLinesWidth = 0.04f;
    public const float lightMarkSize = 0.12f;

    protected internal override void OnCreate()
    {
        markerBox ??= sceneObject.FindChild("Marks");
        if (linesSR.Count == 0)
            for (int i = 0; i < 2; i++)
                if (sceneObject.FindChild("Line (" + i + ")")?.GetComponent<Visual>() is { } v)
                    linesSR.Add(v);
    }

    private ColorScheme colors => levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;
    private bool outsideStyle => levelManager?.goalOutsideMarks ?? false;

    /// <summary>Open-goal line thickness and mark size of a mode.</summary>
    public static float LinesWidth(bool darkMode) => darkMode ? Constants.goalMarkerLinesWidth : lightLinesWidth;
    public static float MarkSize(bool darkMode) => darkMode ? Constants.goalMarkSize : lightMarkSize;

    /// <summary>X of mark i of n along the position.</summary>
    public static float MarkX(int i, int n, float shift) => n switch
    {
        1 => 0f,
        2 => i == 0 ? -shift : shift,
        _ => (i - 1) * 2f * shift,
    };

    /// <summary>
    /// Builds the marks for a number of markers: on the position (inside style) or on both sides of it under
    /// the goal lines (outside style, twice as many). Each mark has an outline, shown only in the inside style.
    /// </summary>
    public void SetMarker(int markersAmount)
    {
        marksPosShift = Constants.marksPosShift;
        var c = colors;
        markerSize = MarkSize(c.darkMode);
        foreach (var m in marks)
            scene.DestroyImmediate(m);
        foreach (var m in marksStroke)
            scene.DestroyImmediate(m);
        marks.Clear();
        marksSR.Clear();
        marksStroke.Clear();
        marksStrokeSR.Clear();
        if (markersAmount > 0)
        {
            var parent = markerBox ?? sceneObject;
            bool outside = outsideStyle;
            int sides = outside ? 2 : 1;
            for (int side = 0; side < sides; side++)
                for (int i = 0; i < markersAmount; i++)
                {
                    float y = outside ? (side == 0 ? Constants.goalMarksYShift : -Constants.goalMarksYShift) : 0f;
                    var at = new Vector3(MarkX(i, markersAmount, marksPosShift), y, 0);
                    var mark = Make(parent, markTemplateName, "GoalMark", at, c.cellBorder);
                    marks.Add(mark);
                    marksSR.Add(mark.GetComponent<Visual>()!);
                    var stroke = Make(parent, strokeTemplateName, "GoalMarkStroke", at, c.cellLineMarker);
                    stroke.SetActive(!outside);
                    marksStroke.Add(stroke);
                    marksStrokeSR.Add(stroke.GetComponent<Visual>()!);
                }
        }
        SetMarksSize(markerSize);
        idleAnim = true;
    }

    private SceneObject Make(SceneObject parent, string template, string name, Vector3 at, Color c)
    {
        var o = CellIcons.Instantiate(scene, template, parent);
        o.name = name;
        o.localPosition = at;
        var v = o.GetComponent<Visual>()!;
        v.color = c;
        v.sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>Uniform size of every mark and its outline.</summary>
    public void SetMarksSize(float size)
    {
        var s = new Vector3(size, size, 1f);
        foreach (var m in marks)
            m.localScale = s;
        foreach (var m in marksStroke)
            m.localScale = s;
    }

    /// <summary>Length and thickness of both goal lines (unit squares scaled; 0.9 long at rest).</summary>
    public void SetLinesScale(float length, float thickness)
    {
        var s = new Vector3(length, thickness, 1f);
        foreach (var l in linesSR)
            l.sceneObject.localScale = s;
    }

    /// <summary>Alpha of the goal lines and the marks.</summary>
    public void SetAlpha(float alpha)
    {
        foreach (var l in linesSR)
            l.alpha = alpha;
        foreach (var m in marksSR)
            m.alpha = alpha;
    }

    /// <summary>Colours of marks, outlines and lines (alphas kept).</summary>
    public void SetColor(Color marksColor, Color strokeColor, Color linesColor)
    {
        foreach (var m in marksSR)
            m.color = marksColor.WithAlpha(m.color.a);
        foreach (var m in marksStrokeSR)
            m.color = strokeColor.WithAlpha(m.color.a);
        foreach (var l in linesSR)
            l.color = linesColor.WithAlpha(l.color.a);
    }

    /// <summary>
    /// Open goals pulse their lines in length with the controller's idle pulse; met goals hold them at rest
    /// length, a little thicker. The completion animation of the outside style is played here as well.
    /// </summary>
    protected internal override void OnFrame()
    {
        var goal = goalBehaviour;
        if (goal == null || linesSR.Count == 0)
            return;
        bool dark = colors.darkMode;
        float width = LinesWidth(dark);
        if (goal.completed)
        {
            if (goal.timer < 1f && outsideStyle)
            {
                float t = Math.Clamp(goal.timer, 0f, 1f);
                float baseMark = MarkSize(dark);
                if (t < 0.5f)
                {
                    float k = t / 0.5f;
                    SetLinesScale(0.85f + 0.25f * k, width + Constants.goalMarkerLineBoldAdd * k);
                    SetMarksSize(baseMark + 0.015f * k);
                }
                else
                {
                    float k = (t - 0.5f) / 0.5f;
                    SetLinesScale(1.1f - 0.2f * k, width + Constants.goalMarkerLineBoldAdd);
                    SetMarksSize(baseMark + 0.015f);
                }
                return;
            }
            SetLinesScale(Constants.goalMarkerLinesLength, width + Constants.goalMarkerLineBoldAdd);
            SetMarksSize(MarkSize(dark) + Constants.goalMarkerLineBoldAdd);
            return;
        }
        SetMarksSize(MarkSize(dark));
        if (!idleAnim || levelManager == null)
        {
            SetLinesScale(Constants.goalMarkerLinesLength, width);
            return;
        }
        float p = levelManager.idleAnimTimer;
        float length = dirrection ? 0.9f + 0.15f * p : 1.05f - 0.15f * p;
        SetLinesScale(length, width);
    }
}
