using Vorset.Content;
using Vorset.Grid;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>One undoable step: its history entry, the level as it stood before it, and what it did.</summary>
public sealed class HistoryEntry(string text, PuzzleState before, MoveLog log)
{
    /// <summary>The entry as the history writes it ("r_4_1|0|1|0", "m_3_2", "rg_0", ...).</summary>
    public string text { get; } = text;
    public PuzzleState before { get; } = before;
    public MoveLog log { get; } = log;
}

/// <summary>
/// The level being played, as the rules see it: its definition, its state, the tap record and the move history.
/// Every step and every undo goes through here and is decided by the rules; the scene only shows the logs.
/// </summary>
public sealed class LevelSession
{
    private readonly MoveLog scratch = new();
    private readonly MoveLog undo = new();
    private readonly List<HistoryEntry> entries = new();

    public PuzzleDefinition definition { get; private set; } = PuzzleBuilder.FromLevel(new LevelStructure());
    public PuzzleState state { get; private set; }

    /// <summary>The history entries' texts, oldest first (the controller's <c>historyActions</c>).</summary>
    public List<string> historyActions { get; } = new();
    /// <summary>The player's steps in this level joined by "_" (the controller's <c>solution</c>).</summary>
    public string tapRecord { get; private set; } = "";

    public LevelSession() => state = definition.CreateStartState();

    public IReadOnlyList<HistoryEntry> history => entries;

    /// <summary>Starts a level at its start state with an empty history and tap record.</summary>
    public void Start(LevelStructure level)
    {
        definition = PuzzleBuilder.FromLevel(level);
        state = definition.CreateStartState();
        entries.Clear();
        historyActions.Clear();
        tapRecord = "";
    }

    /// <summary>
    /// Resolves a step. Returns its log to show, or null when the step is not taken at all. A taken step goes into
    /// the tap record; one that changed something becomes a history entry. The log is reused by the next call.
    /// </summary>
    public MoveLog? Tap(int step)
    {
        var before = state.Clone();
        PuzzleRules.Apply(definition, state, step, scratch);
        if (!scratch.taken)
            return null;
        tapRecord = tapRecord.Length == 0 ? step.ToString() : tapRecord + "_" + step;
        if (scratch.IsUndoable)
        {
            var entry = new HistoryEntry(scratch.HistoryEntry(), before, scratch.Clone());
            entries.Add(entry);
            historyActions.Add(entry.text);
        }
        return scratch;
    }

    /// <summary>
    /// Takes back the last history entry: the state is at once the one stored before it, and the returned log plays
    /// the way back there. Null with an empty history.
    /// </summary>
    public MoveLog? Undo()
    {
        if (entries.Count == 0)
            return null;
        var entry = entries[^1];
        entries.RemoveAt(entries.Count - 1);
        historyActions.RemoveAt(historyActions.Count - 1);
        state.CopyFrom(entry.before);
        undo.BuildUndo(entry.log);
        return undo;
    }

    public bool IsSolved => PuzzleRules.IsSolved(definition, state);

    public bool IsGridSolved(int grid) => PuzzleRules.IsGridSolved(definition.grids[grid], state);
}
