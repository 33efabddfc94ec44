// TEMPORARY: stand-ins for the map's cell components, so that the map's model, construction and saves build
// and run before the real components arrive in their own files. Each holds only the fields and operations that
// MapBehaviour uses; the bodies draw nothing. Delete this whole file when the real components are merged.
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>TEMPORARY stand-in: a level cell of the map.</summary>
public sealed class MapLevelCellBehaviour : Component
{
    public int savesIndex;
    public int linearIndex;
    public Vector2Int matrixIndex;
    public bool levelOpened;
    public bool levelCompleted;

    public void SetCompletedIndicator(bool state) { }
    public void SetAlpha(float alpha, bool onlyBorder, bool onlyIndicator) { }
    public void SetColor(Color borderColor, Color fillColor, float alpha) { }
    public void SetCellSize(float size, float lineSize, bool setMarkerSize) { }
}

/// <summary>TEMPORARY stand-in: an exit cell of the map.</summary>
public sealed class MapExitCellBehaviour : Component
{
    public SceneObject? icon;
    public int iconShape;
    public bool opened;
    public bool completed;

    public void SetAlpha(float alpha, bool ignoreStates, bool setIcon, bool setBorder, bool setText, bool setIndicator, bool setBack) { }
    public void SetIconColor(Color color, float alpha) { }
    public void SetSortingOrder(string layerName, int sortingOrder) { }
    public void CreateIcon() { }
    public void ChangeIcon(float scale) { }
    public void SetCellSize(float size, float lineSize, float textScale) { }
}

/// <summary>TEMPORARY stand-in: the current-level marker drawn as a miniature of the level.</summary>
public sealed class MapLevelMarker : Component
{
    public void CreateMarker(LevelStructure? levelStructure, bool erase, int markedCell) { }
    public void SetAlpha(float alpha) { }
    public void SetColor(Color color, float alpha) { }
    public void SetSortingOrder(string sortingLayer, int sortingOrder) { }
}

/// <summary>TEMPORARY stand-in: an arrow button next to the current map cell.</summary>
public sealed class MapSwitchLevelButton : Component
{
    public int side;
    public bool open;
    public bool mapButton;

    public void CreateIcon(bool mapIcon) { }
    public void SetVisibility(float animProgress) { }
    public void SetSortingOrder(string layerName, int sortingOrder) { }
}
