using Vorset.Content;

namespace Vorset.Map;

/// <summary>
/// The open and completed states of one built map: per level <see cref="levelOpened"/> / <see cref="levelCompleted"/>,
/// per built exit <see cref="exitOpened"/> / <see cref="exitCompleted"/>. Open states only grow: completing a level
/// opens every level and exit next to it; nothing closes a level but <see cref="Reset"/>.
/// <see cref="MapBehaviour"/> keeps its cells in step with this model.
/// </summary>
public sealed class MapOpening
{
    private readonly int[] neighborLevels = new int[4];
    private readonly int[] neighborExits = new int[4];

    /// <param name="builtExits">Exits that exist on the built map (on the crossroad map one fewer while the bonus is locked).</param>
    public MapOpening(MapStructure map, int mapIndex, int builtExits)
    {
        this.map = map;
        this.mapIndex = mapIndex;
        this.builtExits = Math.Clamp(builtExits, 0, map.exits.Length);
        levelOpened = new bool[map.cells.Length];
        levelCompleted = new bool[map.cells.Length];
        exitOpened = new bool[this.builtExits];
        exitCompleted = new bool[this.builtExits];
        startLevel = MapGrid.StartLevel(map);
    }

    public MapStructure map { get; }
    public int mapIndex { get; }
    public int builtExits { get; }
    /// <summary>The level at the map's start position.</summary>
    public int startLevel { get; }

    public bool[] levelOpened { get; }
    public bool[] levelCompleted { get; }
    public bool[] exitOpened { get; }
    public bool[] exitCompleted { get; }

    /// <summary>Open levels plus open exits.</summary>
    public int openedCount
    {
        get
        {
            int n = 0;
            foreach (bool b in levelOpened)
                if (b)
                    n++;
            foreach (bool b in exitOpened)
                if (b)
                    n++;
            return n;
        }
    }

    /// <summary>Number of completed levels.</summary>
    public int completedCount => levelCompleted.Count(static b => b);

    /// <summary>
    /// Every level closed and not completed; every exit closed except exit 0 of every map but the first, its
    /// entrance from the map before, which is open (and completed) from the start.
    /// </summary>
    public void Reset()
    {
        Array.Clear(levelOpened);
        Array.Clear(levelCompleted);
        for (int k = 0; k < builtExits; k++)
            exitOpened[k] = exitCompleted[k] = mapIndex != 0 && k == 0;
    }

    /// <summary>Opens the start level; true when <paramref name="index"/> is the level at the start position.</summary>
    public bool OpenIfStart(int index)
    {
        if (index < 0 || index >= map.cells.Length || map.cells[index]?.position != map.startIndex)
            return false;
        levelOpened[index] = true;
        return true;
    }

    /// <summary>
    /// Sets level <paramref name="index"/> completed or not. When completed, every neighbour level and exit is
    /// opened; <paramref name="openedLevels"/> / <paramref name="openedExits"/> receive the neighbours (by side, −1
    /// for none). Marking a level not completed leaves its open state as it is.
    /// </summary>
    public void SetCompleted(int index, bool state, int[]? openedLevels = null, int[]? openedExits = null)
    {
        if (index < 0 || index >= levelCompleted.Length)
            return;
        levelCompleted[index] = state;
        var levels = openedLevels ?? neighborLevels;
        var exits = openedExits ?? neighborExits;
        if (!state)
        {
            Array.Fill(levels, -1);
            Array.Fill(exits, -1);
            return;
        }
        MapGrid.FindNeighbors(map, index, builtExits, levels, exits);
        for (int s = 0; s < 4; s++)
        {
            if (levels[s] >= 0)
                levelOpened[levels[s]] = true;
            if (exits[s] >= 0)
                exitOpened[exits[s]] = true;
        }
    }

    /// <summary>
    /// The states a map build gives from its level flags: <see cref="Reset"/>, the start level opened, then
    /// every completed level replayed in index order.
    /// </summary>
    public void Replay(IReadOnlyList<bool> completed)
    {
        Reset();
        for (int i = 0; i < levelCompleted.Length; i++)
        {
            OpenIfStart(i);
            SetCompleted(i, i < completed.Count && completed[i]);
        }
    }

    /// <summary><see cref="Replay(IReadOnlyList{bool})"/> from a level flag string ('1' completed).</summary>
    public void Replay(string levelFlags)
    {
        var completed = new bool[levelCompleted.Length];
        for (int i = 0; i < completed.Length; i++)
            completed[i] = MapFlags.IsSet(levelFlags, i);
        Replay(completed);
    }

    /// <summary>The neighbours of <paramref name="index"/> that are open (levels) or open (exits), by side.</summary>
    public void OpenNeighbors(int index, int[] levels, int[] exits) =>
        MapGrid.FindNeighbors(map, index, builtExits, levels, exits, l => levelOpened[l], e => exitOpened[e]);

    /// <summary>The level flag string of the completed states.</summary>
    public string LevelFlags() => MapFlags.FromStates(levelCompleted);

    /// <summary>The exit flag string of the open states.</summary>
    public string ExitFlags() => MapFlags.FromStates(exitOpened);
}
