using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Grid;

/// <summary>
/// The dot markers of one side line: one to three square marks along the segment, an outline per mark shown
/// instead of it when the segment meets its goal, and for heavy segments with marks two back bars in the
/// segment colour that cover the heavy stripes under the marks. During a quarter turn a copy of this object
/// carries the marks round the corner of the cell (<see cref="SetAnimationProgress"/>).
/// </summary>
public sealed class LineMarkerBehaviour : Component
{
    public ILevelHost? levelManager;
    public List<SceneObject> marks = new();
    public List<Visual> marksSR = new();
    public List<SceneObject> marksStroke = new();
    public List<Visual> marksStrokeSR = new();
    public List<SceneObject> marksBacks = new();
    public List<Visual> marksBacksSR = new();
    public float[] marksStartPos = [];
    public string markerTemplateName = LineTemplate.Square;
    public string markerName = "LineMarkerSquare";
    public string markerBackName = "LineMarkerBackSquare";
    public string markerStrokeName = LineTemplate.LineMarkerStroke;
    public string sortingLayerName = "Default";
    public float markBackLength = 3 * Constants.lineMarkerSize;
    public float markBackWidth = Constants.lineMarkerSize;
    public int prevSideState = -1;

    /// <summary>Number of dot markers of a side state (0 for an empty or plain segment).</summary>
    public static int MarkerCount(int sideState) => Math.Max(0, MoveRules.MarkersOf(sideState));

    /// <summary>Uniform size of a mark: 0.14 in dark mode, 0.12 in light mode.</summary>
    public static float MarkSize(bool darkMode) => darkMode ? Constants.lineMarkerSize : 0.12f;

    /// <summary>Drawn size of a mark's outline: 0.18 in dark mode, 0.17 in light mode.</summary>
    public static float StrokeSize(bool darkMode) => darkMode ? Constants.lineMarkerStrokeSize : 0.17f;

    private ColorScheme colors => levelManager?.colorScheme ?? LevelVisuals.DefaultScheme;

    /// <summary>
    /// Rebuilds the marks for a side state: none for 0 and 1, one at the centre for 2 and 12, two at -0.14 and
    /// +0.14 for 3 and 13, three at -0.28, 0 and +0.28 for 4 and 14; back bars for 12 to 14. With
    /// <paramref name="completedState"/> the outlines show instead of the marks.
    /// </summary>
    public void SetMarker(int sideState, bool completedState)
    {
        DestroyAll(marks, marksSR);
        DestroyAll(marksStroke, marksStrokeSR);
        DestroyAll(marksBacks, marksBacksSR);
        prevSideState = sideState;
        int n = MarkerCount(sideState);
        if (marksStartPos.Length != n)
            marksStartPos = new float[n];
        markBackLength = (2 * n + 1) * Constants.lineMarksPosShift;
        markBackWidth = Constants.lineMarksPosShift;
        if (n == 0)
            return;
        var scheme = colors;
        float size = MarkSize(scheme.darkMode);
        float strokeSize = StrokeSize(scheme.darkMode);
        for (int i = 0; i < n; i++)
        {
            float x = (2 * i - (n - 1)) * Constants.lineMarksPosShift;
            marksStartPos[i] = x;
            var mark = Make(markerTemplateName, markerName, scheme.cellLineMarker, Constants.lineMarkerSortingOrder);
            mark.localPosition = new Vector3(x, 0f, 0f);
            mark.localScale = new Vector3(size, size, 1f);
            marks.Add(mark);
            marksSR.Add(mark.GetComponent<Visual>()!);

            var stroke = Make(markerStrokeName, markerStrokeName, scheme.cellLineMarker, Constants.lineMarkerStrokeSortingOrder);
            stroke.localPosition = new Vector3(x, 0f, 0f);
            LineTemplate.SetStrokeSize(stroke, strokeSize);
            marksStroke.Add(stroke);
            marksStrokeSR.Add(stroke.GetComponent<Visual>()!);
        }
        if (MoveRules.IsHeavy(sideState))
            for (int i = 0; i < 2; i++)
            {
                var back = Make(markerTemplateName, markerBackName, scheme.cellLine, Constants.lineMarkerBackSortingOrder);
                back.localScale = new Vector3(markBackLength, markBackWidth, 1f);
                marksBacks.Add(back);
                marksBacksSR.Add(back.GetComponent<Visual>()!);
            }
        SetMarkersToCompletedState(completedState);
    }

    private SceneObject Make(string template, string name, Color color, int order)
    {
        var o = LineTemplate.Instantiate(scene, template, sceneObject);
        o.name = name;
        if (o.GetComponent<Visual>() is { } v)
        {
            v.color = color;
            v.sortingLayerName = sortingLayerName;
            v.sortingOrder = order;
        }
        return o;
    }

    private void DestroyAll(List<SceneObject> objects, List<Visual> visuals)
    {
        foreach (var o in objects)
            scene.DestroyImmediate(o);
        objects.Clear();
        visuals.Clear();
    }

    /// <summary>A segment that meets its goal shows its marks as outlines (true); otherwise filled marks.</summary>
    public void SetMarkersToCompletedState(bool state)
    {
        foreach (var m in marks)
            m.SetActive(!state);
        foreach (var m in marksStroke)
            m.SetActive(state);
    }

    /// <summary>Marks and outlines take <paramref name="markColor"/>, back bars <paramref name="backColor"/>; alphas are kept.</summary>
    public void SetColor(Color markColor, Color backColor, bool darkMode, bool setSizes = true)
    {
        float size = MarkSize(darkMode);
        for (int i = 0; i < marks.Count; i++)
        {
            marksSR[i].color = markColor.WithAlpha(marksSR[i].color.a);
            if (setSizes)
                marks[i].localScale = new Vector3(size, size, 1f);
        }
        for (int i = 0; i < marksStroke.Count; i++)
        {
            marksStrokeSR[i].color = markColor.WithAlpha(marksStrokeSR[i].color.a);
            if (setSizes)
                LineTemplate.SetStrokeSize(marksStroke[i], StrokeSize(darkMode));
        }
        foreach (var b in marksBacksSR)
            b.color = backColor.WithAlpha(b.color.a);
    }

    /// <summary>
    /// The marks of a turning segment (on the temporary copy made when the turn starts), in the copy's local
    /// space where x runs with the turn and the corner lies at (1, 0): over the first half each mark slides
    /// along the side towards the corner, over the second it runs round it onto the next side (y below 0
    /// forward, above 0 in an undo). Back bars follow by the corner-rectangle rule.
    /// </summary>
    public void SetAnimationProgress(float p, bool reverseMode)
    {
        p = Math.Clamp(p, 0f, 1f);
        for (int i = 0; i < marks.Count && i < marksStartPos.Length; i++)
        {
            var pos = MarkPosition(marksStartPos[i], p, reverseMode);
            var v = new Vector3(pos.X, pos.Y, 0f);
            marks[i].localPosition = v;
            if (i < marksStroke.Count)
                marksStroke[i].localPosition = v;
        }
        if (marksBacks.Count < 2)
            return;
        float pp = 0.25f + 0.5f * p;
        float d = 0.25f * markBackLength / (markBackWidth + 2f);
        float progress0 = d + (1f - d - d) * (2f * pp);
        float progress1 = (1f - d) + (d - (1f - d)) * (2f * pp - 1f);
        marksBacks[0].localEulerAngles = Vector3.Zero;
        TransformLine(marksBacks[0], progress0, markBackWidth, markBackLength, -1f, 1f, false, true, false);
        marksBacks[1].localEulerAngles = new Vector3(0f, 0f, 90f);
        if (reverseMode)
            TransformLine(marksBacks[1], progress1, markBackWidth, markBackLength, 0f, 2f, true, true, true);
        else
            TransformLine(marksBacks[1], progress1, markBackWidth, markBackLength, -2f, 0f, true, true, false);
        var b0 = marksBacks[0].localPosition;
        marksBacks[0].localPosition = new Vector3(b0.X, 0f, 0f);
        var b1 = marksBacks[1].localPosition;
        marksBacks[1].localPosition = new Vector3(1f, b1.Y, 0f);
    }

    /// <summary>Where a mark that starts at <paramref name="s"/> on the side sits at turn progress <paramref name="p"/>.</summary>
    public static Vector2 MarkPosition(float s, float p, bool reverseMode)
    {
        if (p < 0.5f)
        {
            float a = s + p / 0.5f;
            float y = Math.Clamp(a - 1f, 0f, 1f);
            return new Vector2(Math.Clamp(a, s, 1f), reverseMode ? y : -y);
        }
        float b = s + (p - 0.5f) / 0.5f;
        float x = Math.Clamp(b + 1f, 0f, 1f);
        return new Vector2(x, reverseMode ? Math.Clamp(b, 0f, s + 1f) : Math.Clamp(-b, -1f - s, 0f));
    }

    /// <summary>
    /// The corner-rectangle rule: the bar's centre goes to start + (end - start) x progress along x (or y
    /// when <paramref name="vertical"/>); it has its full <paramref name="length"/> while the centre is at
    /// least h = (length - width (+ width with zeroScale)) / 2 inside the range, and grows from (zeroScale ? 0
    /// : width) at the start, shrinks back to it at the end. With <paramref name="zeroScale"/> the range is
    /// widened by width / 2 at both ends; with <paramref name="inverse"/> the progress runs backwards.
    /// </summary>
    public static void TransformLine(SceneObject bar, float progress, float width, float length, float start, float end,
        bool vertical, bool zeroScale, bool inverse)
    {
        if (zeroScale)
        {
            start -= width / 2f;
            end += width / 2f;
        }
        if (inverse)
            progress = 1f - progress;
        float centre = start + (end - start) * progress;
        float h = (length - width + (zeroScale ? width : 0f)) / 2f;
        float least = zeroScale ? 0f : width;
        float drawn;
        if (centre <= start || centre >= end)
            drawn = least;
        else if (centre < start + h)
            drawn = least + (length - least) * (centre - start) / h;
        else if (centre > end - h)
            drawn = least + (length - least) * (end - centre) / h;
        else
            drawn = length;
        var p = bar.localPosition;
        bar.localPosition = vertical ? new Vector3(p.X, centre, p.Z) : new Vector3(centre, p.Y, p.Z);
        bar.localScale = new Vector3(drawn, width, 1f);
    }
}
