using Vorset.Platform;
using Vorset.Render;

namespace Vorset.UI;

/// <summary>One button of the menu: releasing a tap on its area asks the menu to perform its action.</summary>
public sealed class MenuButton : Component, ITapHandler
{
    public ButtonType type;
    public MenuBehaviour? menu;
    /// <summary>Enabled only while the button may be tapped.</summary>
    public TapArea? col;
    public ShapesIcon? shapesIcon;
    /// <summary>A single drawing used instead of (or beside) the vector icon.</summary>
    public Visual? iconSR;

    public bool tappable
    {
        get => col is { enabled: true };
        set
        {
            if (col != null)
                col.enabled = value;
        }
    }

    /// <summary>Alpha of the icon, its colour kept.</summary>
    public void SetAlpha(float alpha)
    {
        shapesIcon?.SetAlpha(alpha);
        if (iconSR != null)
            iconSR.alpha = alpha;
    }

    public float alpha => shapesIcon?.GetAlpha() is float a and >= 0f ? a : iconSR?.alpha ?? 0f;

    public void OnTap() => menu?.ButtonAction(this, true);
}
