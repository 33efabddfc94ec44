namespace Vorset.Map;

/// <summary>
/// What the map's overlay pieces (the open-map button, the cloud activity icon, the arrow buttons) read from
/// the menu and ask of it. The menu implements it.
/// </summary>
public interface IMapMenu
{
    /// <summary>How far the menu is shown, 0 (hidden) to 1 (fully shown).</summary>
    float menuVisibilityAlpha { get; }

    /// <summary>Alpha of the solution viewer, 0 while it is closed.</summary>
    float solutionAlpha { get; }

    /// <summary>True while the settings button's collider takes taps.</summary>
    bool settingsButtonTappable { get; }

    /// <summary>Leaves the level for the world map (folds the level, hides the menu).</summary>
    void OpenMap();
}
