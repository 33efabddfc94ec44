namespace Vorset.UI;

/// <summary>What a menu button does. The values are fixed: the name of the value is sent with the button's design event.</summary>
public enum ButtonType
{
    OpenMainMenu = 0,
    CloseMainMenu = 1,
    OpenMap = 2,
    CloseLevelSelector = 3,
    RestartLevel = 4,
    LoadNextLevel = 5,
    LoadPrevLevel = 6,
    OpenLevel = 7,
    ShowButton = 8,
    Undo = 9,
    Unlock = 10,
    Exit = 11,
    Music = 12,
    Sound = 13,
    Support = 14,
    Scale = 15,
    MoveBottom = 16,
    BonusLock = 17,
    Settings = 18,
    Cloud = 19,
    ScreenMode = 20,
    Achievements = 21,
    Solution = 22,
    /// <summary>The settings panel's switch of the analytics record ("analyticsOn").</summary>
    Analytics = 23,
}

/// <summary>What a remote's click does on a menu item.</summary>
public enum tvMenuItemType
{
    OpenMap = 0,
    Undo = 1,
    Music = 2,
    Sound = 3,
    ColorMode = 4,
    ScreenMode = 5,
    Exit = 6,
    Support = 7,
    Cloud = 8,
    Unlock = 9,
    // The desktop form reaches every button by keys: these items tap the button of the same name.
    Solution = 10,
    Settings = 11,
    Achievements = 12,
    Analytics = 13,
    Scale = 14,
}
