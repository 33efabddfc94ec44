namespace Vorset.Platform;

/// <summary>Horizontal placement of each line of a <see cref="TextLabel"/> about its origin.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
