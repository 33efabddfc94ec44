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

    private LevelCompletedFrame? look;

    public void Reset()
    {
        label = null;
        look = null;
    }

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
        if (label?.GetComponent<TextLabel>() is { } text && label.GetComponent<LevelCompletedFrame>() is { frame: null } box)
        {
            var frameObject = lm.scene.CreateObject("Frame", label);
            var frame = frameObject.AddComponent<RectShape>();
            frame.fill = RectFill.Border;
            frame.sortingLayerName = "UI";
            frame.sortingOrder = 49;
            frame.color = (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellBorder;
            box.frame = frame;
            box.Fit();
        }
    }

    private void Show()
    {
        if (lm.levelBox == null || label != null)
            return;
        var text = LevelLayout.AddLevelLabel(lm, "LevelCompleted", "Solved", above: true, 0.07f,
            (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellLineMarker);
        label = text.sceneObject;
        look = label.AddComponent<LevelCompletedFrame>();
        look.text = text;
        look.Fit();
    }

    /// <summary>The label's share of the fold's fade: 1 shown, 0 gone with the level behind the fade box.</summary>
    public void SetFade(float shown)
    {
        if (look != null && label is { isDestroyed: false })
            look.fade = Math.Clamp(shown, 0f, 1f);
    }
}

/// <summary>
/// The completion label's look: it fades in when the level is solved and out with the level at the start of the
/// fold; the frame round it (the menu's completion box) is sized to the label as the layout sets its letters.
/// </summary>
public sealed class LevelCompletedFrame : Component
{
    /// <summary>Seconds the label takes to fade in.</summary>
    public const float appearSeconds = 0.25f;

    public TextLabel? text;
    public RectShape? frame;
    /// <summary>How far the label has faded in (0 … 1).</summary>
    public float appear;
    /// <summary>The fold's share: 1 while the level is shown, down to 0 as the fade box covers it.</summary>
    public float fade = 1f;

    protected internal override void OnFrame()
    {
        if (appear < 1f)
            appear = MathF.Min(1f, appear + scene.clock.deltaTime / appearSeconds);
    }

    protected internal override void OnLateFrame() => Fit();

    public void Fit()
    {
        if (text == null)
            return;
        text.alpha = appear * fade;
        if (frame == null)
            return;
        float font = text.fontSize;
        frame.size = new System.Numerics.Vector2(text.MeasureWidth() + 2f * font, 2f * font);
        frame.thickness = 0.12f * font;
        frame.cornerRadius = 0.3f * font;
        frame.color = text.color;
    }
}
