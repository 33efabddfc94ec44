using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// A rectangle in its object's local xy plane that takes taps. A tap is a press and a release on the same
/// area; the release calls <see cref="ITapHandler.OnTap"/> on every handler of the area's object.
/// </summary>
public sealed class TapArea : Component
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 offset { get; set; }

    /// <summary>True while the pointer is over this area (and it is the frontmost).</summary>
    public bool hovered { get; internal set; }
}

/// <summary>Implemented by components that react to a tap on their object's <see cref="TapArea"/>.</summary>
public interface ITapHandler
{
    void OnTap();
}

/// <summary>Implemented by components that react to the pointer entering or leaving their object's area.</summary>
public interface IHoverHandler
{
    void OnHoverEnter();
    void OnHoverExit();
}
