
namespace Vorset.Content;

/// <summary>A named set of colours applied to a level or a map.</summary>
public sealed class ColorScheme
{
    /// <summary>Asset name (the file name without extension).</summary>
    public string name { get; set; } = "";
    public Color background { get; set; }
    public Color cellLine { get; set; }
    public Color cellLineMarker { get; set; }
    public Color cellBorder { get; set; }
    public Color goalFill { get; set; }
    public Color goalBorder { get; set; }
    public Color cellButton { get; set; }
    public Color gradientColor { get; set; }
    public Color gradientStartColor { get; set; }
    public Color exitColor { get; set; }
    public bool darkMode { get; set; }
    public bool normalBlend { get; set; }
}
