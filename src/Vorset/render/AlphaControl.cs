using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// Drives the alpha of the <see cref="Visual"/> on its object as a product of factors:
/// <c>renderAlpha x relativeAlpha x maxAlpha x (1 - dimSize)</c> for sprites and meshes, and
/// <c>renderAlpha x relativeAlpha</c> for texts. The colour written is <see cref="renderColor"/> with that alpha,
/// on the sprite colour, or on the material colour for a mesh or a sprite with <see cref="useMaterial"/>.
/// Changed factors are applied by the component itself each frame (unless <see cref="skipUpdate"/>).
/// </summary>
public sealed class AlphaControl : Component
{
    public float renderAlpha = 1f;
    public float relativeAlpha = 1f;
    public float maxAlpha = 1f;
    public RenderType renderType;
    public Color renderColor = Color.white;
    public bool useMaterial;
    public bool refreshSortingLayer;
    public string sortingLayer = "";
    public int sortingOrder;
    public int sortingMidOrder;
    public int sortingTopOrder;
    public bool atMid;
    public bool atTop;
    public bool skipUpdate;
    public float dimSize;
    public float blendValue;

    public float prevRenderAlpha;
    public float prevRelativeAlpha;
    public Color prevRenderColor;
    public float prevBlendValue;

    /// <summary>The renderer driven, found at start (null for <see cref="RenderType.SVG"/> or when the object has none).</summary>
    public Visual? target { get; private set; }

    private bool isText => renderType is RenderType.Text or RenderType.PackageText;
    private bool colourOnMaterial => renderType == RenderType.Mesh || (renderType == RenderType.Sprite && useMaterial);

    protected internal override void OnStart()
    {
        target = renderType == RenderType.SVG ? null : sceneObject.GetComponent<Visual>();
        if (target != null)
        {
            renderColor = renderType == RenderType.Mesh ? target.materialColor : target.color;
            if (renderType == RenderType.Sprite && useMaterial)
                target.color = Color.white;
            if (renderType != RenderType.PackageText)
                ApplySorting();
            SetAlpha();
        }
        Remember();
    }

    protected internal override void OnFrame()
    {
        if (skipUpdate)
            return;
        renderAlpha = Math.Clamp(renderAlpha, 0f, 1f);
        relativeAlpha = Math.Clamp(relativeAlpha, 0f, 1f);
        maxAlpha = Math.Clamp(maxAlpha, 0f, 1f);
        if (renderAlpha != prevRenderAlpha || relativeAlpha != prevRelativeAlpha || renderColor != prevRenderColor || blendValue != prevBlendValue)
            SetAlpha();
        Remember();
    }

    /// <summary>The alpha the factors give for this renderer's type.</summary>
    public float ComputedAlpha() => isText
        ? Math.Clamp(renderAlpha * relativeAlpha, 0f, 1f)
        : Math.Clamp(renderAlpha * relativeAlpha * maxAlpha * (1f - dimSize), 0f, 1f);

    /// <summary>Writes the alpha of the factors to the renderer now.</summary>
    public void SetAlpha()
    {
        if (target == null)
            return;
        var c = renderColor.WithAlpha(ComputedAlpha());
        if (colourOnMaterial)
            target.materialColor = c;
        else
            target.color = c;
        if (refreshSortingLayer && renderType != RenderType.PackageText)
            ApplySorting();
    }

    /// <summary>Puts the renderer on <see cref="sortingLayer"/> (when set) with the order for its place (top, mid, or normal).</summary>
    public void SetLayer()
    {
        if (target != null && renderType != RenderType.PackageText)
            ApplySorting();
    }

    private void ApplySorting()
    {
        if (target == null || string.IsNullOrEmpty(sortingLayer))
            return;
        target.sortingLayerName = sortingLayer;
        target.sortingOrder = atTop ? sortingTopOrder : atMid ? sortingMidOrder : sortingOrder;
    }

    private void Remember()
    {
        prevRenderAlpha = renderAlpha;
        prevRelativeAlpha = relativeAlpha;
        prevRenderColor = renderColor;
        prevBlendValue = blendValue;
    }
}
