namespace Vorset.Platform;

/// <summary>
/// What the player asks the game to do, whatever device asked: <see cref="InputIntents"/> turns keys, the
/// game pad, the pointer and script steps into these, and the game reads nothing else.
/// </summary>
public enum Intent
{
    None = 0,
    /// <summary>Take the selected cell or button; after solving, open the next level.</summary>
    Confirm,
    /// <summary>Go back: close what is open; in a level with nothing open, take back the last move.</summary>
    Back,
    /// <summary>Open the menu (there is none yet: nothing happens).</summary>
    Menu,
    /// <summary>Move the selection one step.</summary>
    Up, Down, Left, Right,
    /// <summary>Take back the last move.</summary>
    Undo,
    /// <summary>Start the level again.</summary>
    Restart,
    /// <summary>Switch between the light and the dark colours.</summary>
    DarkMode,
    /// <summary>Blend to the next colour scheme.</summary>
    NextScheme,
    /// <summary>Next / previous level.</summary>
    Next, Previous,
    /// <summary>Switch between window and full screen.</summary>
    FullScreen,
    /// <summary>Write a screenshot (a developer key: only where the screenshot component allows it).</summary>
    Screenshot,
    /// <summary>Sound and music off, or both on again.</summary>
    Mute,
    /// <summary>Show the card that lists the keys and pad buttons.</summary>
    Help,
    /// <summary>Show or hide the list of achievements.</summary>
    Achievements,
    /// <summary>Show the next step of the level's solution.</summary>
    Hint,
    /// <summary>
    /// The pointer was clicked (released), wherever it is. Taps on cells and buttons go to the area under
    /// the pointer through the <see cref="TapPicker"/>; this is for places where any click will do.
    /// </summary>
    Click,
    Count,
}
