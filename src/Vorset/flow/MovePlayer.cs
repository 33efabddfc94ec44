using Vorset.Content;
using Vorset.Grid;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>
/// Shows a <see cref="MoveLog"/> on the level's grids: the events up to a wait start together, and what follows
/// a wait starts in the first frame in which nothing animates any more. The components play each event; this
/// class only hands them on in order.
/// </summary>
public sealed class MovePlayer
{
    private readonly MoveLog playing = new();
    private int cursor;

    /// <summary>A log is being shown.</summary>
    public bool running { get; private set; }

    /// <summary>The log being shown is an undo.</summary>
    public bool reverse => playing.reverse;

    /// <summary>
    /// Starts showing a log (a copy of it): its first events start now. Returns true when that was all of it (a
    /// refused step), so nothing is left to show.
    /// </summary>
    public bool Start(LevelManager lm, MoveLog log)
    {
        playing.CopyFrom(log);
        cursor = 0;
        running = true;
        RunToWait(lm);
        if (cursor < playing.Count)
            return false;
        running = false;
        return true;
    }

    /// <summary>
    /// One frame: when the events shown so far have finished, the next ones start. Returns true in the frame in
    /// which the whole log has been shown.
    /// </summary>
    public bool Advance(LevelManager lm)
    {
        if (!running)
            return false;
        if (cursor < playing.Count)
        {
            if (AnyAnimationRunning(lm))
                return false;
            cursor++; // past the wait
            RunToWait(lm);
        }
        if (cursor < playing.Count)
            return false;
        running = false;
        return true;
    }

    public void Stop() => running = false;

    private void RunToWait(LevelManager lm)
    {
        while (cursor < playing.Count && playing[cursor].kind != MoveEventKind.wait)
        {
            Play(lm, in playing[cursor]);
            cursor++;
        }
    }

    /// <summary>Something of the level still animates: a turn, a row move, a teleport, a group rotation or a grid switch.</summary>
    public static bool AnyAnimationRunning(LevelManager lm)
    {
        foreach (var g in lm.gridBehaviour)
            if (g != null && g.AnyAnimationRunning())
                return true;
        return lm.multiCellsButton != null && lm.multiCellsButton.switchCells;
    }

    private void Play(LevelManager lm, in MoveEvent e)
    {
        if (e.kind == MoveEventKind.sound)
        {
            lm.SoundHapticFeedback(e.sound, e.haptic, e.volume);
            return;
        }
        if (e.grid < 0 || e.grid >= lm.gridBehaviour.Length)
            return;
        var grid = lm.gridBehaviour[e.grid];
        var changes = playing.ChangesOf(e);
        switch (e.kind)
        {
            case MoveEventKind.quarterTurn:
                if (e.at >= 0 && e.at < grid.cellMatrix.Length)
                    grid.cellMatrix[e.at].RotateCellLines(e, changes);
                break;
            case MoveEventKind.rowMove:
                if (e.at >= 0 && e.at < grid.cellMatrix.Length)
                    grid.MoveRow(grid.cellMatrix[e.at], e.reverse, e.other, changes);
                break;
            case MoveEventKind.rowRefused:
                grid.BlinkLockedPosition(e.at);
                break;
            case MoveEventKind.teleport:
                if (InLines(grid, e.at) && InLines(grid, e.other))
                    grid.lineMatrix[e.at].doTeleportation(grid.lineMatrix[e.other], changes[0].after, changes[1].after, e.reverse);
                break;
            case MoveEventKind.keyToggle:
                grid.ApplyKeyToggle(e.at, e.closed);
                break;
            case MoveEventKind.rotateCells:
                if (e.at >= 0 && e.at < grid.cellsRotationButtonsScripts.Length)
                    grid.cellsRotationButtonsScripts[e.at].RotateCells(e.reverse, true);
                break;
            case MoveEventKind.switchGrid:
                lm.multiCellsButton?.StartSwitch(e.other, e.reverse, changes);
                break;
        }
    }

    private static bool InLines(GridBehaviour grid, int position) => position >= 0 && position < grid.lineMatrix.Length;
}
