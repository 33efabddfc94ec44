namespace Vorset.Rules;

/// <summary>What a cell does when it is tapped.</summary>
public enum CellType
{
    rotate = 0,
    moveRowUp = 1,
    moveRowDown = 2,
    moveRowLeft = 3,
    moveRowRight = 4,
    moveNeighbors = 5,
    noAction = 6,
    empty = 7,
    doubleRotate = 8,
    tripleRotate = 9,
    multiCell = 10,
}
