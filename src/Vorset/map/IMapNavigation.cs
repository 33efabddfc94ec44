namespace Vorset.Map;

/// <summary>
/// The game controller's step from the current map cell to a neighbour, as the map's arrow buttons ask for
/// it. The controller implements it; the buttons only know this much of it.
/// </summary>
public interface IMapNavigation
{
    /// <summary>
    /// Starts the move to the neighbour on side <paramref name="buttonSide"/> (a <c>Side</c> value: left 0,
    /// top 1, right 2, bottom 3); <paramref name="switchMap"/>: that neighbour is an exit to another map.
    /// Called only by a button whose side is open.
    /// </summary>
    void SwitchMapLevel(int buttonSide, bool switchMap);
}
