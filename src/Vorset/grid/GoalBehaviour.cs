using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Grid;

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

    /// <summary>Background-coloured fill under the goal that hides the cell border running through it.</summary>
    public SceneObject? hole;

    protected internal override void OnCreate()
    {
        rootGO ??= sceneObject.FindChild("Root");
        top ??= sceneObject.FindInSubtree("Top");
        back ??= sceneObject.FindInSubtree("Back");
        indicator ??= sceneObject.FindInSubtree("Indicator");
        hole ??= sceneObject.FindInSubtree("Hole");
        markerBehaviour ??= sceneObject.GetComponentInChildren<GoalMarkerBehaviour>();
        if (markerBehaviour != null)
            markerBehaviour.goalBehaviour = this;
        topOrigScale = SizeOf(top);
        backOrigScale = SizeOf(back);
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
        if (gridBehaviour?.levelManager is { goalOutsideMarks: true })
            SetMarksAlpha(Constants.goalMarkFadeAlpha);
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

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>Drawn size of the goal's slot in a mode: its frame outside, the tinted fill inside.</summary>
    public static Vector2 TopSize(bool darkMode) => darkMode ? new Vector2(2.24f, 0.24f) : new Vector2(2.22f, 0.22f);
    public static readonly Vector2 BackSize = new(2.3f, 0.3f);

    /// <summary>Sets the slot's sizes for a mode (the frame's border is what the fill leaves of it).</summary>
    public void SetSizes(bool darkMode)
    {
        var t = TopSize(darkMode);
        topOrigScale = new Vector3(t, 1f);
        backOrigScale = new Vector3(BackSize, 1f);
        if (timer >= 1f)
            ApplySizes(0f);
        if (back?.GetComponent<RectShape>() is { } frame)
            frame.thickness = (BackSize.Y - t.Y) / 2f;
    }

    /// <summary>Colours of the slot: frame, fill and the background-coloured hole under them (alphas kept).</summary>
    public void SetColor(Color frame, Color fill, Color background)
    {
        LevelVisuals.SetColor(back, frame);
        LevelVisuals.SetColor(top, fill);
        LevelVisuals.SetColor(indicator, fill);
        LevelVisuals.SetColor(hole, background);
    }

    private static Vector3 SizeOf(SceneObject? o) =>
        o?.GetComponent<RectShape>() is { } r ? new Vector3(r.width, r.height, 1f) : Vector3.One;

    /// <summary>The slot grown by <paramref name="grow"/> on both axes (the completion animation).</summary>
    private void ApplySizes(float grow)
    {
        Resize(top, topOrigScale, grow);
        Resize(back, backOrigScale, grow);
        Resize(hole, backOrigScale, grow);
    }

    private static void Resize(SceneObject? o, Vector3 size, float grow)
    {
        if (o?.GetComponent<RectShape>() is { } r)
        {
            r.width = size.X + grow;
            r.height = size.Y + grow;
        }
    }

    /// <summary>
    /// The completion animation: over <see cref="completeAnimSpeed"/> the slot grows by <see cref="animScale"/>
    /// and shrinks back (the outside style animates its lines and marks instead); at the end the first-time
    /// indicator is faded out.
    /// </summary>
    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        timer = Math.Min(1f, timer + scene.clock.deltaTime / completeAnimSpeed);
        bool outside = gridBehaviour?.levelManager?.goalOutsideMarks ?? false;
        float k = timer < 0.5f ? timer / 0.5f : (1f - timer) / 0.5f;
        if (!outside)
            ApplySizes(animScale * k);
        if (timer >= 1f)
        {
            ApplySizes(0f);
            LevelVisuals.SetAlpha(indicator, 0f);
        }
    }
}
