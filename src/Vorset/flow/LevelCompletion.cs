using Vorset.Content;
using Vorset.Grid;
using Vorset.Rules;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// The level's completion: the rules say whether every goal of every grid is met; on the first time they do, the
/// level is marked completed, stays busy and shows that it is solved.
/// </summary>
public sealed class LevelCompletion(LevelManager lm)
{
    /// <summary>The plain "Solved" label over the grid where the scene has no menu (the menu shows its completion box).</summary>
    public SceneObject? label { get; private set; }

    public void Reset() => label = null;

    /// <summary>
    /// Sets every grid's <c>gridCompleted</c> from the rules; true when all of them are completed. With
    /// <paramref name="mayComplete"/> (after a forward step) that completes the level.
    /// </summary>
    public bool Check(bool mayComplete = true)
    {
        var grids = lm.gridBehaviour;
        bool all = grids.Length > 0;
        for (int g = 0; g < grids.Length; g++)
        {
            grids[g].gridCompleted = g < lm.session.definition.gridCount && lm.session.IsGridSolved(g);
            all &= grids[g].gridCompleted;
        }
        if (all && mayComplete && !lm.levelCompleted)
        {
            lm.levelCompleted = true;
            foreach (var grid in grids)
                grid.idle = false;
            lm.idle = false;
            GameLog.Info("level completed");
            if (lm.menuBehaviour is { } menu)
                menu.ShowLevelCompletedBox();
            else
                Show();
        }
        return all;
    }

    /// <summary>The completion box: the "Solved" label over the grids in a frame (the menu's part of finishing a level).</summary>
    public void ShowBox()
    {
        Show();
        if (label?.GetComponent<TextLabel>() is { } text && label.GetComponent<LevelCompletedFrame>() == null)
        {
            var frameObject = lm.scene.CreateObject("Frame", label);
            var frame = frameObject.AddComponent<RectShape>();
            frame.fill = RectFill.Border;
            frame.sortingLayerName = "UI";
            frame.sortingOrder = 49;
            frame.color = (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellBorder;
            var box = label.AddComponent<LevelCompletedFrame>();
            box.text = text;
            box.frame = frame;
            box.Fit();
        }
    }

    private void Show()
    {
        if (lm.levelBox == null || label != null)
            return;
        label = LevelLayout.AddLevelLabel(lm, "LevelCompleted", "Solved", above: true, 0.07f,
            (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellLineMarker).sceneObject;
    }
}

/// <summary>The frame round the completion label, sized to the label as the layout sets its letters.</summary>
public sealed class LevelCompletedFrame : Component
{
    public TextLabel? text;
    public RectShape? frame;

    protected internal override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (text == null || frame == null)
            return;
        float font = text.fontSize;
        frame.size = new System.Numerics.Vector2(text.MeasureWidth() + 2f * font, 2f * font);
        frame.thickness = 0.12f * font;
        frame.cornerRadius = 0.3f * font;
        frame.color = text.color.WithAlpha(frame.color.a);
    }
}
