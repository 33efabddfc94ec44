using Vorset.Content;

namespace Vorset.Grid;

/// <summary>
/// What the grid components know of the level they belong to: the scheme and the idle pulse they draw with, the
/// remote-selection look, the taps they hand on and the sounds they ask for. The game controller provides it;
/// the components never decide a move themselves.
/// </summary>
public interface ILevelHost
{
    ColorScheme? colorScheme { get; }
    /// <summary>The idle pulse's progress (0 to 1) and its direction.</summary>
    float idleAnimTimer { get; }
    bool idleAnimDirrection { get; }
    /// <summary>Remote selection (keyboard, TV remote) is in use, with this highlight opacity.</summary>
    bool remoteMode { get; }
    float tvCellSelectMinAlpha { get; }
    MultiCellsButton? multiCellsButton { get; }
    /// <summary>Goal marks are drawn outside the grid's lines.</summary>
    bool goalOutsideMarks { get; }

    /// <summary>A player's tap: 0..9 a cell of the shown grid, 10 + b rotation button b, 20 the multi-cell button.</summary>
    void Tap(int step);
    /// <summary>The level takes new actions again (or not).</summary>
    void SetIdle(bool state);
    /// <summary>The multi-cell button's switch has made grid <paramref name="index"/> the shown one.</summary>
    void GridShown(int index);
    /// <summary>The request for a sound and a haptic pattern by name ("none" for neither).</summary>
    void SoundHapticFeedback(string sound, string haptic, float volume);
}
