/*
 * Holds the state of the button shared by stacked grids: the grids, their multi-cells, the active
 * indices and the switch flags. On creation it binds itself to the object tree that
 * LevelTemplates.BuildMultiCellsButton has built, finding parts by child name and component type.
 * That tree must therefore be complete before the component is added.
 */
using System.Numerics;
using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The button over the shared multi-cell of stacked grids; it switches the shown grid.</summary>
public sealed class MultiCellsButton : Component
{
    public LevelManager? levelManager;
    /// <summary>Local position of its cell.</summary>
    public Vector2 position;
    public int buttonCellIndex;
    public int activeGridIndex;
    public int activeCellIndex;
    public int nextActiveCellIndex;
    public GridBehaviour[] grids = [];
    /// <summary>Entry g: the multi-cell of grid g.</summary>
    public CellBehaviour[] cells = [];
    public LineTransformations[] globalSideLines = [];
    public SceneObject? border;
    public Visual? borderSR;
    public SceneObject? fadeBox;
    public Visual? fadeBoxSR;
    public SceneObject? background;
    public Visual? backgroundSR;
    public CellBackgroundFade? backgroundFade;
    public MultiCellsIcon? multiCellsIcon;
    public float timer = 1f;
    public float switchSpeed = 0.3f;
    public bool hideActiveCell;
    public bool switchCells;
    public bool reverseAction;
    public bool externalTap;

    protected internal override void OnCreate()
    {
        // Each lookup runs only while its field is null, so a reference set beforehand is kept.
        // The names must match those in the template; the null-conditional calls leave a dependent
        // field null when its part is absent.
        border ??= sceneObject.FindChild("Border");
        borderSR ??= border?.GetComponent<Visual>();
        fadeBox ??= sceneObject.FindChild("FadeBox");
        fadeBoxSR ??= fadeBox?.GetComponent<Visual>();
        background ??= sceneObject.FindChild("Background");
        backgroundSR ??= background?.GetComponent<Visual>();
        backgroundFade ??= background?.GetComponent<CellBackgroundFade>();
        multiCellsIcon ??= sceneObject.GetComponentInChildren<MultiCellsIcon>();
        // An array filled beforehand is kept; otherwise the side lines are collected from the
        // whole subtree.
        if (globalSideLines.Length == 0)
        {
            var lines = new List<LineTransformations>();
            sceneObject.GetComponentsInChildren(lines);
            globalSideLines = lines.ToArray();
        }
    }
}
