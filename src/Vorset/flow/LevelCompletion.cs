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
    /// <summary>The plain "Solved" label over the grid, until the menu's completion box exists.</summary>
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
            Show();
        }
        return all;
    }

    private void Show()
    {
        if (lm.levelBox == null || label != null)
            return;
        label = LevelLayout.AddLevelLabel(lm, "LevelCompleted", "Solved", above: true, 0.07f,
            (lm.colorScheme ?? LevelVisuals.DefaultScheme).cellLineMarker).sceneObject;
    }
}
