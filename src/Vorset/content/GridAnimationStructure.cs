namespace Vorset.Content;

/// <summary>A level's fold order: cells from the farthest to the index cell, which never turns.</summary>
public sealed class GridAnimationStructure
{
    public int matrixXSize { get; set; }
    public int matrixSize { get; set; }
    public CellAnimationPrefs[] cellAnimations { get; set; } = [];
    public CellAnimationPrefs[]? connectAnimations { get; set; }
    public bool animInSeries { get; set; } = true;
    public string description { get; set; } = "";
}
