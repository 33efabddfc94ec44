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

/// <summary>
/// The solution viewer as the menu's solution button sees it: it opens once the menu has faded out, and a solved
/// level closes it.
/// </summary>
public interface ISolutionViewer
{
    /// <summary>The viewer shows (its marker is at full strength).</summary>
    bool shown { get; }

    /// <summary>Opens the viewer on the level in force.</summary>
    void Show();

    /// <summary>Closes it; nothing when it is closed.</summary>
    void Hide();

    /// <summary>Opens it when closed, closes it when open.</summary>
    void Toggle();
}

/// <summary>The stored switch of the analytics record; the menu's settings panel turns it, the analytics honour it.</summary>
public static class AnalyticsSwitch
{
    /// <summary>Settings key: 1 (or missing) the analytics events are recorded, 0 they are not.</summary>
    public const string Key = "analyticsOn";

    public static bool IsOn(Vorset.Platform.SettingsStore? store) => store == null || !store.HasKey(Key) || store.GetInt(Key, 1) == 1;
}
