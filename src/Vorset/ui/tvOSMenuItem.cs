using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// A menu item as the remote and the keys reach it: an underline marker on the side of the icon that faces the
/// middle of the view slides towards the icon and fades in while the item is selected (by the remote's steps, or
/// by the mouse pointer over it when <see cref="mouseOverOn"/> is set), and out again when it is not.
/// </summary>
public sealed class tvOSMenuItem : Component, IHoverHandler
{
    public MenuBehaviour? menuBehaviour;
    public tvMenuItemType type;
    /// <summary>The button the item taps (none for the open-map and colour-mode items, which the menu handles).</summary>
    public MenuButton? button;
    public TapArea? col;
    public bool selected;
    public LineShape? menuMarker;
    public float markerTimer = 1f;
    public float markerFadeSpeed = 0.2f;
    public bool mouseOverOn;
    public float yPosSign = 1f;

    /// <summary>Where the marker stands from the icon's centre when shown and when hidden, in the item's units.</summary>
    public const float markerNear = 0.55f;
    public const float markerFar = 0.68f;
    public const float markerLength = 0.6f;
    public const float markerThickness = 0.08f;

    /// <summary>The marker's own strength 0..1 (the menu multiplies it by its visibility).</summary>
    public float markerValue { get; private set; }

    /// <summary>The pointer is over the item.</summary>
    public bool hovered { get; private set; }

    /// <summary>Adds an item with its marker to <paramref name="o"/>.</summary>
    public static tvOSMenuItem Add(SceneObject o, tvMenuItemType type, MenuButton? button, TapArea? col, MenuBehaviour menu)
    {
        var markerObject = o.scene.CreateObject("MenuMarker", o);
        var line = markerObject.AddComponent<LineShape>();
        line.start = new Vector3(-markerLength / 2f, 0, 0);
        line.end = new Vector3(markerLength / 2f, 0, 0);
        line.thickness = markerThickness;
        line.endCaps = LineCap.Round;
        line.sortingLayerName = "UI";
        line.sortingOrder = 30;
        line.color = Color.white.WithAlpha(0f);
        var item = o.AddComponent<tvOSMenuItem>();
        item.type = type;
        item.button = button;
        item.col = col;
        item.menuBehaviour = menu;
        item.menuMarker = line;
        item.PlaceMarker();
        return item;
    }

    /// <summary>Selects or deselects the item; the marker follows in <see cref="markerFadeSpeed"/> seconds.</summary>
    public void SetSelected(bool state)
    {
        if (selected == state)
            return;
        selected = state;
        markerTimer = 0f;
    }

    /// <summary>The marker's colour; alpha -1 keeps the marker's alpha.</summary>
    public void SetMarkerColor(Color color, float alpha)
    {
        if (menuMarker != null)
            menuMarker.color = color.WithAlpha(alpha < 0f ? menuMarker.color.a : alpha);
    }

    /// <summary>Whether the marker shows: selected by the remote, or under the pointer.</summary>
    private bool lit => selected || hovered;

    public void Advance(float dt)
    {
        if (markerTimer >= 1f)
            return;
        markerTimer = Math.Min(1f, markerTimer + dt / markerFadeSpeed);
        PlaceMarker();
    }

    private void PlaceMarker()
    {
        float t = markerTimer;
        markerValue = lit ? t : 1f - t;
        yPosSign = sceneObject.localPosition.Y >= (menuBehaviour?.rowsCentreY ?? 0f) ? 1f : -1f;
        float from = -markerFar * yPosSign, to = -markerNear * yPosSign;
        float y = lit ? from + (to - from) * t : to + (from - to) * t;
        if (menuMarker != null)
            menuMarker.sceneObject.localPosition = new Vector3(0f, y, 0f);
    }

    /// <summary>Sets the marker's alpha: its own strength times <paramref name="visibility"/>.</summary>
    public void ShowMarker(float visibility)
    {
        if (menuMarker != null)
            menuMarker.alpha = markerValue * visibility;
    }

    public void OnHoverEnter()
    {
        if (!mouseOverOn || col is not { enabled: true })
            return;
        bool was = lit;
        hovered = true;
        if (!was)
        {
            markerTimer = 0f;
            menuBehaviour?.levelManager?.SoundHapticFeedback("Percusive", "None", 1f);
        }
    }

    public void OnHoverExit()
    {
        bool was = lit;
        hovered = false;
        if (was && !lit)
            markerTimer = 0f;
    }
}
