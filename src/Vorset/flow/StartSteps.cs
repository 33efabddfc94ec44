using System.Globalization;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// Plays the taps given at start (the --steps option): each step number is a program tap, "u" an undo, and
/// each runs only when the level has come to rest after the one before. Used to show a level part-way.
/// </summary>
public sealed class StartSteps : Component
{
    public LevelManager? levelManager;
    public string[] steps = [];
    public int next;

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        if (lm == null || next >= steps.Length || !lm.IsAtRest || !lm.idle)
            return;
        string step = steps[next++];
        if (step == "u")
            lm.ReverseMove();
        else if (int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            lm.ProgramTap(n);
    }
}
