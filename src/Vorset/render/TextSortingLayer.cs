using Vorset.Platform;

namespace Vorset.Render;

/// <summary>Puts the renderer of its object on <see cref="sortingLayer"/> with <see cref="sortingOrder"/> at start and on <see cref="SetSortingLayer"/>.</summary>
public sealed class TextSortingLayer : Component
{
    public string sortingLayer = "Default";
    public int sortingOrder;

    protected internal override void OnStart() => SetSortingLayer();

    public void SetSortingLayer()
    {
        var v = sceneObject.GetComponent<Visual>();
        if (v == null)
            return;
        v.sortingLayerName = sortingLayer;
        v.sortingOrder = sortingOrder;
    }
}
