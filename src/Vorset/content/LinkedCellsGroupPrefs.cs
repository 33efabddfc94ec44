namespace Vorset.Content;

/// <summary>Cells that act together with a main cell: group 0 is its group A, 1 its group B.</summary>
public sealed class LinkedCellsGroupPrefs
{
    public int mainCell { get; set; }
    public int group { get; set; }
    public int[] linkedCells { get; set; } = [];
}
