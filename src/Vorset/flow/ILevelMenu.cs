namespace Vorset.Flow;

/// <summary>
/// What the controller and the keys of the level ask of the menu, which lives above them and fills this in.
/// </summary>
public interface ILevelMenu
{
    /// <summary>
    /// The menu is open or fading: the directions, confirm and back are the menu's and the level and the map
    /// leave them alone.
    /// </summary>
    bool takesInput { get; }

    /// <summary>A fade of the menu or of its settings panel runs (scripts wait for it).</summary>
    bool animating { get; }

    /// <summary>Paints the menu's icons and markers from <paramref name="colors"/>.</summary>
    void PaintButtons(Vorset.Content.ColorScheme colors);

    /// <summary>All grids of the level are solved: the menu's part of finishing it.</summary>
    void ShowLevelCompletedBox();
}
