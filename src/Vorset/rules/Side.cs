namespace Vorset.Rules;

/// <summary>Sides of a cell; i + 1 (mod 4) is the next side clockwise.</summary>
public enum Side
{
    left = 0,
    top = 1,
    right = 2,
    bottom = 3,
}
