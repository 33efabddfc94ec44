using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>What the map's own buttons ask of the menu, which performs their actions (the menu implements it).</summary>
public interface IMapButtonsMenu
{
    /// <summary>The open-level button over the current cell was tapped.</summary>
    void OpenLevelTapped();

    /// <summary>The bonus lock was tapped.</summary>
    void BonusLockTapped();

    /// <summary>
    /// The bonus lock's action without a tap: the game arrived on the crossroad through an exit, and the lock shows
    /// which maps are still to finish.
    /// </summary>
    void BonusLockFired();
}

/// <summary>
/// The map's open-level button: a tap area over the current map cell, in front of it. The map's sequences say when
/// it may take taps (<see cref="enabledByMap"/>: once the map's cells have all come in, or the cube has come to rest
/// on its new cell) and move it over the current cell; it takes them only while the map view is at rest. A tap asks
/// the menu to open the cell's level.
/// </summary>
public sealed class OpenLevelButton : Component, ITapHandler
{
    public IMapButtonsMenu? menu;
    public MapBehaviour? map;
    public LevelManager? levelManager;
    public TapArea? collider;

    /// <summary>Depth in front of the map's cells.</summary>
    public const float depth = -0.02f;

    /// <summary>What the map's sequences left the button's collider at.</summary>
    public bool enabledByMap;

    public bool tappable
    {
        get => collider is { enabled: true };
        set
        {
            if (collider != null)
                collider.enabled = value;
        }
    }

    public static OpenLevelButton Build(Scene scene, IMapButtonsMenu menu)
    {
        var o = scene.CreateObject("OpenLevelButton");
        var tap = o.AddComponent<TapArea>();
        tap.size = new Vector2(Constants.cellSize * 0.9f, Constants.cellSize * 0.9f);
        tap.enabled = false;
        var button = o.AddComponent<OpenLevelButton>();
        button.collider = tap;
        button.menu = menu;
        return button;
    }

    protected internal override void OnStart()
    {
        map ??= scene.FindComponent<MapBehaviour>();
        levelManager ??= scene.FindComponent<LevelManager>();
    }

    private SceneObject? CurrentCell()
    {
        var mb = map;
        return mb is { initialized: true, mapBox.activeInHierarchy: true } && mb.currentLevelIndex >= 0 && mb.currentLevelIndex < mb.levelCells.Length
            ? mb.levelCells[mb.currentLevelIndex] : null;
    }

    /// <summary>Over the current cell where the map draws it now, at the cell's own size, in front of it.</summary>
    public void MoveToCurrentCell()
    {
        if (CurrentCell() is not { } cell)
            return;
        var p = cell.position;
        sceneObject.localPosition = new Vector3(p.X, p.Y, p.Z + depth);
        var m = cell.worldMatrix;
        sceneObject.localScale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), 1f);
    }

    /// <summary>Takes taps as the map's sequences left it, only with the map view at rest (and stays on the cell meanwhile).</summary>
    protected internal override void OnLateFrame()
    {
        var lm = levelManager;
        bool atRest = lm is { onMap: true } && MapNavigation.AtRest(lm) && lm.viewChangedFrame != scene.clock.frameCount && CurrentCell() != null;
        if (atRest && enabledByMap)
            MoveToCurrentCell();
        tappable = atRest && enabledByMap;
    }

    public void OnTap() => menu?.OpenLevelTapped();
}

/// <summary>The bonus lock's tap area: a tap flashes the markers of the maps still to finish (the menu's action).</summary>
public sealed class BonusLockButton : Component, ITapHandler
{
    public IMapButtonsMenu? menu;
    public MapBehaviour? map;
    public LevelManager? levelManager;
    public TapArea? collider;

    protected internal override void OnStart()
    {
        map ??= scene.FindComponent<MapBehaviour>();
        levelManager ??= scene.FindComponent<LevelManager>();
    }

    /// <summary>
    /// Keeps a tap area on the map's bonus lock while there is one; it takes taps only while the lock stands at its
    /// full size (the map's zoom grows it from nothing) and the map view is at rest.
    /// </summary>
    protected internal override void OnLateFrame()
    {
        if (map?.bonusLockBox is not { } box)
            return;
        if (box.GetComponent<BonusLockTap>() is not { } tap)
        {
            var area = box.AddComponent<TapArea>();
            area.size = new Vector2(Constants.cellSize, Constants.cellSize);
            box.AddComponent<BonusLockTap>().button = this;
            collider = area;
        }
        else if (collider == null || collider.sceneObject != box)
            collider = box.GetComponent<TapArea>();
        if (collider != null)
            collider.enabled = box.localScale.X == 1f && (levelManager is not { } lm || lm.onMap && MapNavigation.AtRest(lm));
    }

    public void OnTap() => menu?.BonusLockTapped();
}

/// <summary>The bonus lock object's tap, handed to its button.</summary>
public sealed class BonusLockTap : Component, ITapHandler
{
    public BonusLockButton? button;

    public void OnTap() => button?.OnTap();
}
