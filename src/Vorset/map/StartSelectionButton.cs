using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// A row of the start box: an outlined bar with a label. Rows 4 to 7 show a value after their prefix and cycle
/// it on a tap; the others run their action. A tap hands the row to <see cref="SelectMapBox.ButtonAction"/>.
/// </summary>
public sealed class StartSelectionButton : Component, ITapHandler
{
    public SelectMapBox? selectMapBox;
    /// <summary>The value shown (rows 4 to 7).</summary>
    public int index_;
    /// <summary>The largest value the row's cycle reaches, as the box sets it.</summary>
    public int maxIndex;
    /// <summary>0 … 3 how the game runs, 4 current map, 5 current level, 6 map to set, 7 completed levels, 8 write, 9 delete progress.</summary>
    public int action;
    public string labelPrefix = "";
    public TextLabel? label;
    public Visual? borderSR;
    public TapArea? buttonCollider;

    /// <summary>Width and height of a row, and the size of its letters.</summary>
    public const float width = 3.2f;
    public const float height = 0.62f;
    public const float fontSize = 0.2f;

    /// <summary>A new row under <paramref name="parent"/> on the sorting layer "UI".</summary>
    public static StartSelectionButton Build(Scene scene, SceneObject parent, SelectMapBox box, int action, string labelText, Color color)
    {
        var o = scene.CreateObject("StartSelectionButton (" + action + ")", parent);
        var border = o.AddComponent<RectShape>();
        border.fill = RectFill.Border;
        border.width = width;
        border.height = height;
        border.thickness = MapTemplates.lineSize;
        border.color = color;
        border.sortingLayerName = "UI";
        var textObject = scene.CreateObject("Label", o);
        var label = textObject.AddComponent<TextLabel>();
        label.text = labelText;
        label.fontSize = fontSize;
        label.color = color;
        label.sortingLayerName = "UI";
        var tap = o.AddComponent<TapArea>();
        tap.size = new Vector2(width, height);
        var button = o.AddComponent<StartSelectionButton>();
        button.selectMapBox = box;
        button.action = action;
        button.labelPrefix = labelText;
        button.label = label;
        button.borderSR = border;
        button.buttonCollider = tap;
        return button;
    }

    /// <summary>
    /// Rows 4 to 7: the label becomes the prefix, two spaces and the box's value for the row, which is copied into
    /// <see cref="index_"/>; row 8 shows its prefix alone; the others keep their text.
    /// </summary>
    public void Initialize()
    {
        var box = selectMapBox;
        if (box == null)
            return;
        int? value = action switch
        {
            4 => box.currentMapIndex,
            5 => box.currentMapLevelIndex,
            6 => box.mapToSetIndex,
            7 => box.completedMapLevels,
            _ => null,
        };
        if (value is int v)
        {
            index_ = v;
            if (label != null)
                label.text = labelPrefix + "  " + v;
        }
        else if (action == 8 && label != null)
            label.text = labelPrefix;
    }

    /// <summary>Colour of the outline and the label, keeping their alpha.</summary>
    public void SetColor(Color color)
    {
        if (borderSR != null)
            borderSR.color = color.WithAlpha(borderSR.alpha);
        if (label != null)
            label.color = color.WithAlpha(label.alpha);
    }

    /// <summary>Alpha of the outline and the label.</summary>
    public void SetAlpha(float alpha)
    {
        if (borderSR != null)
            borderSR.alpha = alpha;
        if (label != null)
            label.alpha = alpha;
    }

    public void OnTap() => selectMapBox?.ButtonAction(this);
}
