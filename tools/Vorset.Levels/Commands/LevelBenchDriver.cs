using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Levels.Commands;

/// <summary>
/// Keeps a level busy while the bench times it. Called once before every frame (warm-up and timed frames
/// alike) with the frame's number, outside the timed part. Whenever the level is at rest it starts the next
/// move: it plays the level's solution but its last step (so turns, row moves and the teleports they set off
/// all run, and the level never completes), then undoes those steps one by one, and starts again. A level
/// without a solution of two steps or more gets a tap on each of its action cells in turn, each undone at once.
/// <para>It also tells steady frames from frames in which a move or one of its phases starts or ends (those
/// build and destroy pieces): <see cref="AfterFrame"/> compares a signature of everything that animates
/// before and after the frame.</para>
/// </summary>
public sealed class LevelBenchDriver
{
    private LevelManager? controller;
    private int nextCell;
    private int[]? plan;
    private LevelStructure? planFor;
    private int planIndex;
    private int undosLeft;
    private int signatureBefore;

    /// <summary>Moves (taps and undos) the driver started.</summary>
    public int movesStarted { get; private set; }

    /// <summary>Name of the level the scene plays, once the first frame found it.</summary>
    public string? levelName => controller?.levelStructure?.name;

    public void BeforeFrame(HeadlessHost host, int frame)
    {
        controller ??= host.scene.FindComponent<LevelManager>();
        signatureBefore = Signature();
        if (controller == null || !controller.idle || !controller.IsAtRest || controller.levelCompleted)
            return;
        if (plan == null || planFor != controller.levelStructure)
        {
            planFor = controller.levelStructure;
            plan = Plan(planFor?.solution ?? "");
            planIndex = 0;
        }
        if (undosLeft > 0 && controller.historyActions.Count > 0)
        {
            undosLeft--;
            controller.ReverseMove();
            Started();
            return;
        }
        undosLeft = 0;
        int cell;
        if (plan.Length > 0)
        {
            cell = plan[planIndex++];
            if (planIndex == plan.Length)
            {
                planIndex = 0;
                undosLeft = plan.Length;
            }
        }
        else
        {
            cell = NextActionCell();
            undosLeft = 1;
        }
        if (cell < 0)
            return;
        controller.ProgramTap(cell);
        Started();
    }

    private void Started()
    {
        movesStarted++;
        signatureBefore = int.MinValue;
    }

    /// <summary>The steps of a solution ("0_0_2") without its last; empty when that leaves nothing.</summary>
    private static int[] Plan(string solution)
    {
        var parts = solution.Split('_', StringSplitOptions.RemoveEmptyEntries);
        var steps = new List<int>();
        for (int i = 0; i < parts.Length - 1; i++)
            if (int.TryParse(parts[i], out int step) && step is >= 0 and <= 20)
                steps.Add(step);
        return steps.ToArray();
    }

    /// <summary>After the frame: true when nothing started or ended in it (a steady frame).</summary>
    public bool AfterFrame() => signatureBefore != int.MinValue && Signature() == signatureBefore;

    private int NextActionCell()
    {
        if (controller == null || controller.gridBehaviour.Length == 0)
            return -1;
        var grid = controller.gridBehaviour[Math.Clamp(controller.activeGridIndex, 0, controller.gridBehaviour.Length - 1)];
        int n = grid.cellMatrix.Length;
        for (int k = 0; k < n && k < 10; k++)
        {
            int c = (nextCell + k) % Math.Min(n, 10);
            if (!PuzzleRules.TakesTaps(grid.cellMatrix[c].actionType))
                continue;
            nextCell = c + 1;
            return c;
        }
        return -1;
    }

    private int Signature() => Signature(controller);

    /// <summary>A number that changes whenever an animation of the level or one of its phases starts or ends.</summary>
    internal static int Signature(LevelManager? controller)
    {
        if (controller == null)
            return 0;
        int h = (controller.idle ? 1 : 0) | (controller.actionRunning ? 2 : 0) | (controller.IsAtRest ? 4 : 0) | (controller.activeGridIndex << 3);
        if (controller.multiCellsButton is { } button)
            h = h * 31 + (button.timer < 1f ? 1 : 0) + (button.switchCells ? 2 : 0) + (button.hideActiveCell ? 4 : 0);
        foreach (var grid in controller.gridBehaviour)
        {
            h = h * 31 + (grid.moveRow ? 1 : 0) + (grid.hideIcons ? 2 : 0) + (grid.showIcons ? 4 : 0) + (grid.idle ? 8 : 0);
            foreach (var c in grid.cellMatrix)
                h = h * 31 + (c.timer < 1f ? 1 : 0) + c.multiRotation * 2 + (c.backgroundFade is { timer: < 1f } ? 16 : 0);
            foreach (var l in grid.lineMatrix)
                h = h * 31 + (l.animTeleportation ? 1 : 0) + (l.teleportAnimForward ? 2 : 0);
            foreach (var g in grid.goals)
                h = h * 31 + (g.timer < 1f ? 1 : 0);
        }
        return h;
    }
}
