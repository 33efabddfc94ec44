namespace Vorset.Flow;

/// <summary>
/// The colour scheme cycling as the level flow sees it. It lives with the menu buttons and is handed to
/// <see cref="LevelManager.colorChangeButton"/> when the scene is built.
/// </summary>
public interface IColorChangeButton
{
    /// <summary>True while the blend to the next scheme runs.</summary>
    bool cycling { get; }

    /// <summary>Starts the blend to the next scheme; false when there is nothing to cycle through.</summary>
    bool NextScheme();
}
