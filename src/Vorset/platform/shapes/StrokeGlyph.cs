using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// One character of the <see cref="StrokeFont"/>: centre lines of its strokes in units of the cap height,
/// baseline at y = 0, leftmost stroke centre at x = 0.
/// </summary>
public sealed class StrokeGlyph
{
    internal StrokeGlyph(char character, Vector2[][] strokes, bool[] closed, float width)
    {
        this.character = character;
        this.strokes = strokes;
        this.closed = closed;
        this.width = width;
    }

    public char character { get; }

    /// <summary>Points of each stroke.</summary>
    public Vector2[][] strokes { get; }

    /// <summary>Per stroke: a closed loop (no caps, joined at the start).</summary>
    public bool[] closed { get; }

    /// <summary>Width between the outermost stroke centres (a space: its advance), in cap heights.</summary>
    public float width { get; }
}
