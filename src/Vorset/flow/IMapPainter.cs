using Vorset.Content;

namespace Vorset.Flow;

/// <summary>The world map's side of <see cref="LevelManager.SetColors"/>: the map paints its cells itself.</summary>
public interface IMapPainter
{
    void SetMapColors(ColorScheme scheme);
}
