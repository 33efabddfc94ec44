/*
 * Holds two mutable integers with value equality: the operators and the object overload all go
 * through the typed Equals, so (1, 2) differs from (2, 1).
 */
namespace Vorset.Content;

/// <summary>A pair of integers (a matrix position, a key/lock pair of side indices, ...).</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    /// <summary>
    /// Must hash the same fields Equals compares; HashCode.Combine is seeded per process, so never
    /// save the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int p, Vector2Int q) => p.Equals(q);
    public static bool operator !=(Vector2Int p, Vector2Int q) => !p.Equals(q);
    public override readonly string ToString() => $"({x}, {y})";
}
