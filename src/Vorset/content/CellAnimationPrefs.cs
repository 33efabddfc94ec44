namespace Vorset.Content;

/// <summary>One cell of a fold order: the cell and the edge it turns about.</summary>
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

    public int cellIndex { get; set; }
    public int animDirrection { get; set; }
    public float animStart { get; set; }
    public float animEnd { get; set; } = 1f;
    public int layerOrder { get; set; }
    public bool indexCell { get; set; }
}
