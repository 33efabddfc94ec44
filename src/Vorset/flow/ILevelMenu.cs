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

    /// <summary>The remote's menu is open (shown, no hide begun): the fold's fade dims the level behind it, not out of it.</summary>
    bool tvMenuOpened { get; }

    /// <summary>The fade box's alpha behind the open remote menu.</summary>
    float tvFadeBoxAlpha { get; }

    /// <summary>
    /// The fold's fade at <paramref name="fValue"/> (0 the level shown, 1 hidden) while the remote's menu is open:
    /// the highlighted item's marker, the open-map icon and the dark-mode switch fade against it and take taps only
    /// once the level is fully shown.
    /// </summary>
    void SetFoldFade(float fValue);

    /// <summary>The level's cell selection at a share <paramref name="alpha"/> of its full strength (the remote's highlight).</summary>
    void SetTVSelectedCellAlpha(float alpha);

    /// <summary>The solution button is held back (a phone player before the second level of the first map).</summary>
    bool solutionButtonHidden { get; }

    /// <summary>The solution button joins the level's buttons.</summary>
    void ShowSolutionButton();
}
