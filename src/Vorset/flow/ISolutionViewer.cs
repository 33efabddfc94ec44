namespace Vorset.Flow;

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
