using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// The dark-mode switch as the level flow sees it. The switch lives with the menu buttons and is handed to
/// <see cref="LevelManager.colorModeButton"/> when the scene is built.
/// </summary>
public interface IColorModeButton
{
    SceneObject sceneObject { get; }

    /// <summary>True while the cross-fade between the two modes runs.</summary>
    bool fading { get; }

    /// <summary>The light and the dark scheme the switch fades between.</summary>
    ColorScheme? lightColorScheme { get; set; }
    ColorScheme? darkColorScheme { get; set; }

    /// <summary>Starts the cross-fade to the other mode; false when it cannot start now.</summary>
    bool Toggle();

    /// <summary>Shows <paramref name="dark"/> as the mode in force, at once (when the scheme was chosen elsewhere).</summary>
    void ShowMode(bool dark);

    void SetButtonColors(Color mainColor, Color backColor);
}
