using Vorset.Content;

namespace Vorset.Flow;

/// <summary>
/// The world map's part of the view transitions: what the controller's operations and its frame routine ask of
/// the map (its flips, zooms, small-cell scaling, bridges and cube rolls). The map implements it.
/// </summary>
public interface IMapTransitions
{
    /// <summary>The map is built and can take part.</summary>
    bool ready { get; }

    /// <summary>The current map is the bonus map (no automatic moves there).</summary>
    bool onBonusMap { get; }

    /// <summary>
    /// Counts the onward neighbours of the current cell (neighbour levels not completed and, with fewer than two
    /// of those, exits that lead onward), setting the controller's <c>nearNeighborsCount</c>,
    /// <c>nextLevelMapSide</c> and <c>loadMap</c>; returns the count.
    /// </summary>
    int CountOnwardNeighbours();

    /// <summary>The destination map of the exit on <paramref name="side"/> of the current cell, -1 without one.</summary>
    int ExitDestination(int side);

    /// <summary>The map's part of a fold from the level (after the controller has set the fold going).</summary>
    void FoldLevel(bool afterCompleted);

    /// <summary>The map's part of an unfold into the level of the current cell (the zoom in that comes first).</summary>
    void UnfoldLevel();

    /// <summary>The move to the neighbour on <paramref name="buttonSide"/>: a cube roll to a level or a switch through an exit.</summary>
    void SwitchMapLevel(int buttonSide, bool switchMap);

    /// <summary>Every map cell at <paramref name="alpha"/> (the fold's cell phase hides the map).</summary>
    void SetAllAlpha(float alpha);

    /// <summary>The title flip turns the current map cell in to <paramref name="angle"/> degrees.</summary>
    void TitleFlip(float angle);

    /// <summary>The title flip into the map has ended: the map zoom out follows.</summary>
    void TitleFlipEnded();

    /// <summary>The cell phase of an unfold has ended: the level is about to show.</summary>
    void UnfoldCellsEnded();

    /// <summary>The level is shown at the end of an unfold: the pending cloud save and the progression start.</summary>
    void LevelShown();

    /// <summary>Advances the one map state that applies and, when it ends, runs the map end handling.</summary>
    void AdvanceMapStates(float dt);

    /// <summary>Advances the cube bridge and, when it ends, runs its end handling.</summary>
    void AdvanceCubeBridge(float dt);

    /// <summary>Stores which view shows ("onMap" 1 for the map, 0 for a level).</summary>
    void SaveOnMap(bool onMap);

    /// <summary>Achievements after a completion: the levels counter, the map's completion, the bonus map.</summary>
    void ReportAchievements(bool checkMap, int levelsCompleted, int checkMapIndex);
}
