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
}

/// <summary>
/// The map's open-level button: a tap area over the current map cell, in front of it, that takes taps while the map
/// is shown and the game is idle. A tap asks the menu to open the cell's level.
/// </summary>
public sealed class OpenLevelButton : Component, ITapHandler
{
    public IMapButtonsMenu? menu;
    public MapBehaviour? map;
    public LevelManager? levelManager;
    public TapArea? collider;

    /// <summary>Depth in front of the map's cells.</summary>
    public const float depth = -0.02f;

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

    /// <summary>Over the current cell, as the map stands after this frame's moves.</summary>
    protected internal override void OnLateFrame()
    {
        var lm = levelManager;
        var mb = map;
        bool onCell = lm is { onMap: true, idle: true } && mb is { initialized: true } && mb.mapBox is { activeInHierarchy: true }
            && mb.currentLevelIndex >= 0 && mb.currentLevelIndex < mb.levelCells.Length && mb.levelCells[mb.currentLevelIndex] != null
            && lm.viewChangedFrame != scene.clock.frameCount;
        if (onCell)
        {
            var cell = mb!.levelCells[mb.currentLevelIndex]!;
            var p = cell.position;
            sceneObject.localPosition = new Vector3(p.X, p.Y, p.Z + depth);
            var m = cell.worldMatrix;
            sceneObject.localScale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), 1f);
        }
        tappable = onCell;
    }

    public void OnTap() => menu?.OpenLevelTapped();
}

/// <summary>The bonus lock's tap area: a tap flashes the markers of the maps still to finish (the menu's action).</summary>
public sealed class BonusLockButton : Component, ITapHandler
{
    public IMapButtonsMenu? menu;
    public MapBehaviour? map;
    public TapArea? collider;

    protected internal override void OnStart() => map ??= scene.FindComponent<MapBehaviour>();

    /// <summary>Keeps a tap area on the map's bonus lock while there is one.</summary>
    protected internal override void OnLateFrame()
    {
        if (map?.bonusLockBox is not { } box)
            return;
        if (box.GetComponent<BonusLockTap>() == null)
        {
            var tap = box.AddComponent<TapArea>();
            tap.size = new Vector2(Constants.cellSize, Constants.cellSize);
            box.AddComponent<BonusLockTap>().button = this;
            collider = tap;
        }
    }

    public void OnTap() => menu?.BonusLockTapped();
}

/// <summary>The bonus lock object's tap, handed to its button.</summary>
public sealed class BonusLockTap : Component, ITapHandler
{
    public BonusLockButton? button;

    public void OnTap() => button?.OnTap();
}
