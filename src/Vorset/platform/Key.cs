namespace Vorset.Platform;

/// <summary>
/// Keys and game-pad buttons as the devices have them. The front end maps its devices onto these; what they
/// mean in the game is the business of <see cref="InputIntents"/>, the only reader of keys.
/// </summary>
public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    Enter, Space, Escape, Backspace, Tab,
    LeftControl, RightControl, LeftAlt, RightAlt, LeftShift, RightShift,
    F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>Game pad: the lower face button (A on an Xbox pad, cross on a PlayStation one).</summary>
    PadA,
    /// <summary>Game pad: the right face button (B / circle).</summary>
    PadB,
    /// <summary>Game pad: the left face button (X / square).</summary>
    PadX,
    /// <summary>Game pad: the upper face button (Y / triangle).</summary>
    PadY,
    /// <summary>Game pad: the left shoulder button (LB / L1).</summary>
    PadLeftShoulder,
    /// <summary>Game pad: the right shoulder button (RB / R1).</summary>
    PadRightShoulder,
    /// <summary>Game pad: Start / Menu / Options.</summary>
    PadStart,
    /// <summary>Game pad: the small button left of Start (Back / View / Share).</summary>
    PadSelect,
    /// <summary>Game pad: the d-pad (the left stick is <see cref="InputState.stick"/>).</summary>
    PadLeft, PadRight, PadUp, PadDown,
    F1,
    /// <summary>The key with "/" and "?" (Shift is never looked at, so it is "?" as well).</summary>
    Slash,
    Count,
}
