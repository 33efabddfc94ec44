namespace Vorset.Content;

/// <summary>One cell of a fold order: the cell and the edge it turns about. Only those two drive the animation.</summary>
public sealed class CellAnimationPrefs
{
    public CellAnimationPrefs() { }

    public CellAnimationPrefs(int cellIndex, int animDirrection, float animStart = 0f, float animEnd = 1f, int layerOrder = 0, bool indexCell = false)
    {
        this.cellIndex = cellIndex;
        this.animDirrection = animDirrection;
        this.animStart = animStart;
        this.animEnd = animEnd;
        this.layerOrder = layerOrder;
        this.indexCell = indexCell;
    }

    /// <summary>0-based linear matrix position, row by row (the cell index).</summary>
    public int cellIndex { get; set; }
    /// <summary>A side (0 left, 1 top, 2 right, 3 bottom): the edge the cell turns about, shared with the cell it folds onto.</summary>
    public int animDirrection { get; set; }
    public float animStart { get; set; }
    public float animEnd { get; set; } = 1f;
    public int layerOrder { get; set; }
    public bool indexCell { get; set; }
}
