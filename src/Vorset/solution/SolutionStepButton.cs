using System.Numerics;
using Vorset.Platform;

namespace Vorset.Solution;

/// <summary>
/// One of the viewer's two arrow buttons: side 0 steps back, side 2 forward. While its icon shows it bobs with
/// the controller's idle pulse; a click on it plays a light haptic and takes the step.
/// </summary>
public sealed class SolutionStepButton : Component, ITapHandler
{
    public SolutionBehaviour? solutionBehaviour;
    /// <summary>0 back, 2 forward.</summary>
    public int side;
    /// <summary>The arrow.</summary>
    public TriangleShape? icon;
    public TapArea? collider;
    /// <summary>How far the icon bobs up and down.</summary>
    public const float bob = 0.04f;

    /// <summary>Builds a button under <paramref name="parent"/>: a tap area and an arrow pointing back or forward.</summary>
    public static SolutionStepButton Build(Scene scene, SceneObject parent, SolutionBehaviour viewer, int side)
    {
        var o = scene.CreateObject(side == 0 ? "StepBackButton" : "StepForwardButton", parent);
        var button = o.AddComponent<SolutionStepButton>();
        button.solutionBehaviour = viewer;
        button.side = side;
        button.collider = o.AddComponent<TapArea>();
        button.collider.size = new Vector2(0.9f, 1.1f);
        button.collider.enabled = false;
        var iconObject = scene.CreateObject("Icon", o);
        var t = iconObject.AddComponent<TriangleShape>();
        float d = side == 0 ? -1f : 1f;
        t.SetPoints(new Vector2(0.14f * d, 0f), new Vector2(-0.1f * d, 0.17f), new Vector2(-0.1f * d, -0.17f));
        t.sortingLayerName = "UI";
        t.sortingOrder = 4;
        button.icon = t;
        return button;
    }

    protected internal override void OnFrame()
    {
        if (icon is not { } i || solutionBehaviour?.levelManager is not { } lm || i.alpha <= 0f)
            return;
        float t = lm.idleAnimDirrection ? lm.idleAnimTimer : 1f - lm.idleAnimTimer;
        i.sceneObject.localPosition = new Vector3(0f, -bob + 2f * bob * t, 0f);
    }

    public void OnTap() => Press();

    /// <summary>A tap released on the button: a light haptic, then the step.</summary>
    public void Press()
    {
        var viewer = solutionBehaviour;
        if (viewer == null)
            return;
        viewer.levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
        if (side == 2)
            viewer.NextStep();
        else if (side == 0)
            viewer.PrevStep(false);
    }
}
