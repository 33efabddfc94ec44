namespace Vorset.Platform;

/// <summary>Keys and game-pad buttons the game reads. The front end maps its devices onto these.</summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    Enter, Space, Escape, Backspace, Tab,
    LeftControl, RightControl, LeftAlt, RightAlt, LeftShift, RightShift,
    F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>Game pad: confirm (A / cross).</summary>
    PadConfirm,
    /// <summary>Game pad: back (B / circle).</summary>
    PadBack,
    /// <summary>Game pad: menu / start.</summary>
    PadMenu,
    PadLeft, PadRight, PadUp, PadDown,
    Count,
}
