using System.Text;

namespace Vorset.Rules;

/// <summary>
/// The ordered list of what one step did (<see cref="MoveEvent"/>s and the side changes they carry), written by
/// <see cref="PuzzleRules.Apply(PuzzleDefinition, PuzzleState, int, MoveLog?)"/>. The buffers grow once and are
/// reused, so a log that is cleared and written again does not allocate.
/// </summary>
public sealed class MoveLog
{
    private MoveEvent[] events = new MoveEvent[32];
    private SideChange[] changes = new SideChange[64];

    public int Count { get; private set; }
    public int ChangeCount { get; private set; }

    /// <summary>The step that was resolved (0..9 a cell, 10 + b a rotation button, 20 the multi-cell button).</summary>
    public int step = -1;
    /// <summary>The game takes the step (it goes into the tap record), even when a lock then refuses it.</summary>
    public bool taken;
    /// <summary>The step was carried out; false when it was refused or not taken, and the state is unchanged.</summary>
    public bool accepted;
    /// <summary>The log plays an undo.</summary>
    public bool reverse;

    public ReadOnlySpan<MoveEvent> Events => events.AsSpan(0, Count);

    public ref readonly MoveEvent this[int index] => ref events[index];

    /// <summary>The side changes of one event.</summary>
    public ReadOnlySpan<SideChange> ChangesOf(in MoveEvent e) => changes.AsSpan(e.changeStart, e.changeCount);

    public void Clear()
    {
        Count = ChangeCount = 0;
        step = -1;
        taken = accepted = reverse = false;
    }

    /// <summary>Appends an event; its side changes are the ones added with <see cref="AddChange"/> until the next event.</summary>
    public ref MoveEvent Add(MoveEventKind kind, int grid, int at, int other = 0)
    {
        if (Count == events.Length)
            Array.Resize(ref events, events.Length * 2);
        ref var e = ref events[Count++];
        e = new MoveEvent { kind = kind, grid = grid, at = at, other = other, changeStart = ChangeCount, cause = -1, sound = "", haptic = "" };
        return ref e;
    }

    /// <summary>Adds a side change to the last event.</summary>
    public void AddChange(int grid, int position, int before, int after)
    {
        if (ChangeCount == changes.Length)
            Array.Resize(ref changes, changes.Length * 2);
        changes[ChangeCount++] = new SideChange(grid, position, before, after);
        events[Count - 1].changeCount++;
    }

    public void Sound(string sound, string haptic, float volume)
    {
        ref var e = ref Add(MoveEventKind.sound, 0, 0);
        e.sound = sound;
        e.haptic = haptic;
        e.volume = volume;
    }

    /// <summary>A barrier, unless the log already ends with one.</summary>
    public void Wait()
    {
        if (Count > 0 && events[Count - 1].kind == MoveEventKind.wait)
            return;
        Add(MoveEventKind.wait, 0, 0);
    }

    /// <summary>Copies another log into this one.</summary>
    public void CopyFrom(MoveLog other)
    {
        Clear();
        if (events.Length < other.Count)
            events = new MoveEvent[other.events.Length];
        if (changes.Length < other.ChangeCount)
            changes = new SideChange[other.changes.Length];
        Array.Copy(other.events, events, other.Count);
        Array.Copy(other.changes, changes, other.ChangeCount);
        Count = other.Count;
        ChangeCount = other.ChangeCount;
        step = other.step;
        taken = other.taken;
        accepted = other.accepted;
        reverse = other.reverse;
    }

    public MoveLog Clone()
    {
        var copy = new MoveLog();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>The step changed something worth an undo: anything but quarter turns that moved nothing.</summary>
    public bool IsUndoable
    {
        get
        {
            if (!accepted)
                return false;
            foreach (ref readonly var e in Events)
                if (IsPart(e) && !(e.kind == MoveEventKind.quarterTurn && e.flags == 0))
                    return true;
            return false;
        }
    }

    /// <summary>The events that are parts of a history entry (and are undone one by one).</summary>
    private static bool IsPart(in MoveEvent e) => e.kind is MoveEventKind.quarterTurn or MoveEventKind.rowMove
        or MoveEventKind.teleport or MoveEventKind.rotateCells or MoveEventKind.switchGrid;

    /// <summary>
    /// The history entry of the step: its parts in the order they happened, joined by "*" — "r_" cell "_" four move
    /// flags joined by "|" for a quarter turn, "m_" cell "_" direction for a row move, "p_" a "_" sa "|" sb "|" b for
    /// a teleport, "rg_" button for a group rotation, "mg_" grid for a grid switch.
    /// </summary>
    public string HistoryEntry()
    {
        var text = new StringBuilder();
        foreach (ref readonly var e in Events)
        {
            if (!IsPart(e))
                continue;
            if (text.Length > 0)
                text.Append('*');
            switch (e.kind)
            {
                case MoveEventKind.quarterTurn:
                    text.Append("r_").Append(e.at).Append('_')
                        .Append(e.flags & 1).Append('|').Append(e.flags >> 1 & 1).Append('|')
                        .Append(e.flags >> 2 & 1).Append('|').Append(e.flags >> 3 & 1);
                    break;
                case MoveEventKind.rowMove:
                    text.Append("m_").Append(e.at).Append('_').Append(e.other);
                    break;
                case MoveEventKind.teleport:
                    var swap = ChangesOf(e);
                    text.Append("p_").Append(e.at).Append('_').Append(swap[0].before).Append('|').Append(swap[1].before).Append('|').Append(e.other);
                    break;
                case MoveEventKind.rotateCells:
                    text.Append("rg_").Append(e.at);
                    break;
                case MoveEventKind.switchGrid:
                    text.Append("mg_").Append(e.at);
                    break;
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Fills this log with the undo of <paramref name="forward"/>: the undo sound, then every part from the last to the
    /// first played backwards, each after the previous one has finished, and after each quarter turn the locks its keys
    /// changed put back as they were. Played to its end it leaves the level exactly as it stood before the step.
    /// </summary>
    public void BuildUndo(MoveLog forward)
    {
        Clear();
        step = forward.step;
        taken = accepted = reverse = true;
        Sound("CellButton", "ImpactLight", 1f);
        var all = forward.Events;
        for (int i = all.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref forward[i];
            if (!IsPart(e))
                continue;
            ref var back = ref Add(e.kind, e.grid, e.at, e.other);
            back.reverse = true;
            switch (e.kind)
            {
                case MoveEventKind.quarterTurn:
                    back.flags = MoveRules.ReverseTurnFlags(e.flags);
                    back.first = true;
                    break;
                case MoveEventKind.teleport:
                    // The undo runs from the other end, as the forward one ran from the arrival.
                    back.at = e.other;
                    back.other = e.at;
                    break;
                case MoveEventKind.switchGrid:
                    back.at = e.other;
                    back.other = e.at;
                    break;
            }
            var moved = forward.ChangesOf(e);
            if (e.kind == MoveEventKind.teleport)
            {
                AddChange(moved[1].grid, moved[1].position, moved[1].after, moved[1].before);
                AddChange(moved[0].grid, moved[0].position, moved[0].after, moved[0].before);
            }
            else
                foreach (var c in moved)
                    AddChange(c.grid, c.position, c.after, c.before);
            Add(MoveEventKind.wait, 0, 0);
            for (int k = all.Length - 1; k > i; k--)
            {
                ref readonly var t = ref forward[k];
                if (t.kind != MoveEventKind.keyToggle || t.cause != i)
                    continue;
                ref var undoToggle = ref Add(MoveEventKind.keyToggle, t.grid, t.at, t.other);
                undoToggle.reverse = true;
                undoToggle.closed = t.closedBefore;
                undoToggle.closedBefore = t.closed;
            }
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (ref readonly var e in Events)
        {
            if (text.Length > 0)
                text.Append(' ');
            text.Append(e.kind).Append('(').Append(e.grid).Append(':').Append(e.at).Append(',').Append(e.other).Append(')');
        }
        return text.ToString();
    }
}
