using System.Numerics;
using Vorset.Grid;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// One small line of text along the bottom edge of the view for the whole run, e.g. that saving is off. It
/// stays in the grids' plane under the main camera, follows the camera as each level fits it, keeps within the
/// view's width and takes the border colour of the scheme in force.
/// </summary>
public sealed class ScreenNotice : Component
{
    /// <summary>Height of the letters as a fraction of the view's height.</summary>
    public const float heightFraction = 0.022f;

    public LevelManager? levelManager;
    public TextLabel? label;
    private float unitWidth;

    /// <summary>The notice under the scene's root, on the "UI" layer.</summary>
    public static ScreenNotice Build(Scene scene, LevelManager levelManager, string text)
    {
        var o = scene.CreateObject("ScreenNotice");
        var label = o.AddComponent<TextLabel>();
        label.text = text;
        label.sortingLayerName = "UI";
        label.sortingOrder = 50;
        var notice = o.AddComponent<ScreenNotice>();
        notice.levelManager = levelManager;
        notice.label = label;
        notice.unitWidth = TextLabel.MeasureWidth(text, 1f);
        notice.Place();
        return notice;
    }

    protected internal override void OnLateFrame() => Place();

    private void Place()
    {
        var lm = levelManager;
        if (label == null || lm == null)
            return;
        var size = scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float half = LevelLayout.ViewHalfHeight(lm.mainCamera);
        float fontSize = 2f * half * heightFraction;
        if (unitWidth > 0f)
            fontSize = MathF.Min(fontSize, 0.9f * 2f * half * aspect / unitWidth);
        label.fontSize = fontSize;
        sceneObject.localPosition = new Vector3(0f, -half + 1.5f * fontSize, 0f);
        label.color = (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellBorder;
    }
}
