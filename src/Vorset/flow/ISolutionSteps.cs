using Vorset.Content;

namespace Vorset.Flow;

/// <summary>
/// What the controller tells the solution viewer: a level was built, and a player (not a program) took a step or
/// took one back. The viewer lives above the controller and fills this in.
/// </summary>
public interface ISolutionSteps
{
    /// <summary>A level was built; <paramref name="index"/> is its number on its map, -1 the map's current level.</summary>
    void parseSolutionSteps(LevelStructure levelStructure, int index);

    /// <summary>A player's step was taken (0..9 a cell, 10 + b a rotation button, 20 the multi-cell button).</summary>
    void CheckOnCellAction(int code);

    /// <summary>A player took back a move (the undo key or button).</summary>
    void PlayerUndid();
}
