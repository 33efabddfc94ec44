using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;
using Vorset.Rules;

namespace Vorset.Map;

/// <summary>
/// One of the four arrow buttons round the current map cell: a chevron pointing to its side (two stacked
/// chevrons when the neighbour there is an exit to another map). While a level or an open exit lies on that
/// side the button is <see cref="open"/>: its arrow bobs with the controller's idle pulse and a tap moves to
/// the neighbour. A closed button is drawn at <see cref="closedAlpha"/> of its visibility and stays still; a
/// tap on it only clicks.
/// <para>The button's object is turned so that its local up points to its side (90 − 90 × side degrees); the
/// icon is built unturned in that frame.</para>
/// </summary>
public sealed class MapSwitchLevelButton : Component, ITapHandler
{
    public Side side;
    /// <summary>A level or an open exit lies on <see cref="side"/>.</summary>
    public bool open;
    public SceneObject? icon;
    /// <summary>The neighbour on <see cref="side"/> is an exit.</summary>
    public bool mapButton;
    /// <summary>The menu, for whoever wires the buttons to it; the button itself reads nothing from it.</summary>
    public IMapMenu? menu;
    public LevelManager? levelManager;
    /// <summary>Who moves to the neighbour; found in the scene at start when not set.</summary>
    public IMapNavigation? navigation;
    public TapArea? collider;
    public Visual[] iconSR = [];
    /// <summary>The button's local position at start.</summary>
    public Vector3 defaultPosition;

    public const string IconName = "icon";
    /// <summary>Scale of each chevron clone.</summary>
    public const float arrowScale = 2f;
    /// <summary>Local y of the two chevrons of a map button.</summary>
    public const float mapArrowsY = 0.1f;
    /// <summary>Half the bobbing stroke of an open button's arrow.</summary>
    public const float bobAmplitude = 0.04f;
    /// <summary>Share of the visibility a closed button's arrow is drawn at.</summary>
    public const float closedAlpha = 0.4f;
    /// <summary>Side of the square tap area.</summary>
    public const float tapSize = 0.8f;

    private float visibility = 1f;
    /// <summary>The sorting of the arrows, kept for the icons built later (null: as built).</summary>
    private string? iconLayer;
    private int iconOrder;

    /// <summary>The z turn of the button on <paramref name="side"/>: its local up then points there.</summary>
    public static float SideAngle(Side side) => 90f - 90f * (int)side;

    /// <summary>A button for <paramref name="side"/> under <paramref name="parent"/>: turned to its side, a tap area, a one-chevron icon.</summary>
    public static MapSwitchLevelButton Build(Scene scene, SceneObject? parent, Side side, LevelManager? levelManager)
    {
        var o = scene.CreateObject("MapSwitchLevelButton (" + (int)side + ")", parent);
        o.localEulerAngles = new Vector3(0, 0, SideAngle(side));
        var tap = o.AddComponent<TapArea>();
        tap.size = new Vector2(tapSize, tapSize);
        var button = o.AddComponent<MapSwitchLevelButton>();
        button.side = side;
        button.levelManager = levelManager;
        button.collider = tap;
        button.CreateIcon(false);
        return button;
    }

    protected internal override void OnCreate()
    {
        collider ??= GetComponent<TapArea>();
        defaultPosition = sceneObject.localPosition;
    }

    protected internal override void OnStart()
    {
        defaultPosition = sceneObject.localPosition;
        navigation ??= scene.FindComponent<IMapNavigation>(includeInactive: true);
    }

    /// <summary>
    /// Replaces the icon: an object "icon" at the button's centre holding one "PortalIconAngle" clone, or two
    /// (at y = ±0.1) for a map button, each at scale 2 in the scheme's border colour (on the material on Android).
    /// </summary>
    public void CreateIcon(bool mapIcon)
    {
        if (icon != null)
            scene.DestroyImmediate(icon);
        icon = scene.CreateObject(IconName, sceneObject);
        int count = mapIcon ? 2 : 1;
        var sprites = new List<Visual>(count);
        var color = (levelManager?.colorScheme ?? LevelVisuals.DefaultScheme).cellBorder;
        bool android = levelManager?.androidMode == true;
        for (int i = 0; i < count; i++)
        {
            var arrow = MapTemplates.Instantiate(scene, MapTemplates.PortalIconAngle, icon);
            arrow.localScale = new Vector3(arrowScale, arrowScale, 1f);
            arrow.localPosition = new Vector3(0, mapIcon ? (i == 0 ? mapArrowsY : -mapArrowsY) : 0f, 0);
            var v = arrow.GetComponentInChildren<Visual>();
            if (v == null)
                continue;
            if (android)
                Functions.SetSRmColor(v, color, -1f);
            else
                Functions.SetSRColor(v, color, -1f);
            sprites.Add(v);
        }
        iconSR = sprites.ToArray();
        if (iconLayer != null)
            SetSortingOrder(iconLayer, iconOrder);
        ApplyVisibility();
    }

    /// <summary>
    /// Every arrow takes alpha <paramref name="animProgress"/> (on the material on Android), times
    /// <see cref="closedAlpha"/> while the button is closed; the icon's scale becomes the progress. Both are
    /// clamped to 0 … 1.
    /// </summary>
    public void SetVisibility(float animProgress)
    {
        visibility = animProgress;
        ApplyVisibility();
    }

    /// <summary>The visibility last set (1 until <see cref="SetVisibility"/> is called).</summary>
    public float currentVisibility => visibility;

    private void ApplyVisibility()
    {
        float p = Math.Clamp(visibility, 0f, 1f);
        float a = open ? p : p * closedAlpha;
        bool android = levelManager?.androidMode == true;
        foreach (var v in iconSR)
            if (v != null)
                Functions.SetSpriteRendererAlpha(v, a, android);
        if (icon != null)
            icon.localScale = new Vector3(p, p, 1f);
    }

    /// <summary>Sets <see cref="open"/> and redraws the arrows for it.</summary>
    public void SetOpen(bool state)
    {
        open = state;
        ApplyVisibility();
    }

    public void SetSortingOrder(string layerName, int sortingOrder)
    {
        iconLayer = layerName;
        iconOrder = sortingOrder;
        foreach (var v in iconSR)
        {
            if (v == null)
                continue;
            v.sortingLayerName = layerName;
            v.sortingOrder = sortingOrder;
        }
    }

    /// <summary>The local y of an open button's arrow for the idle pulse at <paramref name="timer"/> (0 … 1) going <paramref name="rising"/> or back.</summary>
    public static float BobOffset(float timer, bool rising)
    {
        float t = Math.Clamp(timer, 0f, 1f);
        return rising ? -bobAmplitude + 2f * bobAmplitude * t : bobAmplitude - 2f * bobAmplitude * t;
    }

    protected internal override void OnFrame()
    {
        if (icon == null)
            return;
        float y = open && levelManager != null ? BobOffset(levelManager.idleAnimTimer, levelManager.idleAnimDirrection) : 0f;
        var p = icon.localPosition;
        if (p.Y != y)
            icon.localPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Clicks ("LowClick", "ImpactLight", 0.8); when open, asks for the move to the neighbour.</summary>
    public void OnTap()
    {
        levelManager?.SoundHapticFeedback("LowClick", "ImpactLight", 0.8f);
        if (open)
            navigation?.SwitchMapLevel((int)side, mapButton);
    }
}
