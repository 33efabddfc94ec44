namespace Vorset.Content;

/// <summary>One rotation button: the cycle of cells it carries around.</summary>
public sealed class CellsRotationPrefs
{
    public int[] cells { get; set; } = [];
    public bool rotateIcon { get; set; }
}
