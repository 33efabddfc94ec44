namespace Vorset.Rules;

/// <summary>What one entry of a <see cref="MoveLog"/> says happened.</summary>
public enum MoveEventKind : byte
{
    /// <summary>A sound and haptic pattern asked for by the tap itself (<see cref="MoveEvent.sound"/>).</summary>
    sound,
    /// <summary>
    /// One quarter turn of the cell at <see cref="MoveEvent.at"/>: its four sides change as the event's side changes
    /// say (left, top, right, bottom); <see cref="MoveEvent.flags"/> bit s is set when the segment on side s moved,
    /// <see cref="MoveEvent.blinks"/> bit s when a closed lock on side s held a segment back.
    /// </summary>
    quarterTurn,
    /// <summary>A row or column move from cell <see cref="MoveEvent.at"/> towards side <see cref="MoveEvent.other"/>; its side changes list the moving positions in line order.</summary>
    rowMove,
    /// <summary>A row move was refused: the position <see cref="MoveEvent.at"/> of its line is locked.</summary>
    rowRefused,
    /// <summary>The portal ends <see cref="MoveEvent.at"/> (where the segment arrived) and <see cref="MoveEvent.other"/> swap their contents.</summary>
    teleport,
    /// <summary>The key on position <see cref="MoveEvent.at"/> opened or closed lock <see cref="MoveEvent.other"/> (<see cref="MoveEvent.closed"/>).</summary>
    keyToggle,
    /// <summary>Rotation button <see cref="MoveEvent.at"/> carried its cells one step around.</summary>
    rotateCells,
    /// <summary>The multi-cell button carried the segments from grid <see cref="MoveEvent.at"/> to grid <see cref="MoveEvent.other"/>, which is shown now.</summary>
    switchGrid,
    /// <summary>Everything before this has to finish animating before what follows starts.</summary>
    wait,
}

/// <summary>A side position whose state changed; <see cref="position"/> is the grid's global side index.</summary>
public readonly record struct SideChange(int grid, int position, int before, int after)
{
    public SideChange Reversed => new(grid, position, after, before);
}

/// <summary>
/// One thing a step did, in the order the game shows it. Plain data: the rules write these, the grid components
/// animate them and the history keeps them for the undo.
/// </summary>
public struct MoveEvent
{
    public MoveEventKind kind;
    /// <summary>The grid it happened on.</summary>
    public int grid;
    /// <summary>The cell, position, button or grid it happened at (see <see cref="MoveEventKind"/>).</summary>
    public int at;
    /// <summary>The second index: the other portal end, the lock, the row's direction code or the grid switched to.</summary>
    public int other;
    /// <summary>Quarter turn: the move flags as bits.</summary>
    public int flags;
    /// <summary>Quarter turn: the sides whose closed locks held a segment back, as bits.</summary>
    public int blinks;
    /// <summary>Quarter turn: how many further quarter turns this cell makes in the same step.</summary>
    public int turnsLeft;
    /// <summary>Quarter turn: the cell's first turn of the step (its background flashes).</summary>
    public bool first;
    /// <summary>Key toggle: the lock is closed after it, and was before it.</summary>
    public bool closed, closedBefore;
    /// <summary>The event plays an undo (faster animations, no recording).</summary>
    public bool reverse;
    /// <summary>Key toggle: the index of the quarter turn in the same log that caused it.</summary>
    public int cause;
    /// <summary>Sound: name, haptic pattern and volume.</summary>
    public string sound, haptic;
    public float volume;
    /// <summary>Where the event's side changes start in the log, and how many there are.</summary>
    public int changeStart, changeCount;
}
