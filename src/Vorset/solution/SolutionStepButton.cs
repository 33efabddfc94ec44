using Vorset.Platform;

namespace Vorset.Solution;

/// <summary>One of the viewer's two arrow buttons: side 0 steps back, side 2 forward.</summary>
public sealed class SolutionStepButton : Component
{
    public SolutionBehaviour? solutionBehaviour;
    /// <summary>0 back, 2 forward.</summary>
    public int side;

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
