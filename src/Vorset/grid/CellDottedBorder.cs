using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The broken border drawn on a locked position in place of the cells' own strokes: two solid halves that
/// draw back to short stubs at the ends while the position is locked, and a dashed middle.
/// </summary>
public sealed class CellDottedBorder : Component
{
    public SceneObject? cellBorderDotted;
    public SceneObject[] cellBorder = [];
    public float shacklesShift = 0.65f;
    public const float thickness = 0.04f;

    private readonly LineShape?[] solid = new LineShape?[2];
    private LineShape? dashed;

    /// <summary>Builds the two solid lines and the dashed line, fully locked; shorter stubs with several locks.</summary>
    public void Create(bool doubleLock)
    {
        shacklesShift = doubleLock ? 0.52f : 0.65f;
        foreach (var b in cellBorder)
            scene.DestroyImmediate(b);
        if (cellBorderDotted != null)
            scene.DestroyImmediate(cellBorderDotted);
        cellBorder = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            var b = scene.CreateObject(string.Format("border ({0})", i), sceneObject);
            b.localEulerAngles = new Vector3(0, 0, i == 0 ? 0 : 180);
            var line = b.AddComponent<LineShape>();
            line.thickness = thickness;
            line.endCaps = LineCap.None;
            line.sortingLayerName = "Default";
            line.sortingOrder = -3;
            solid[i] = line;
            cellBorder[i] = b;
        }
        cellBorderDotted = LevelVisuals.CreateDashedLine(sceneObject, "borderDotted", -0.6f, 0.6f, thickness, 2f, Color.white, -4);
        dashed = cellBorderDotted.GetComponent<LineShape>();
        SetAnimation(1f);
    }

    /// <summary>
    /// 0: the solid halves meet at the centre (a plain border); 1: only the stubs from the ends to the shift
    /// remain. The dashed line shows whenever <paramref name="progress"/> is not 0.
    /// </summary>
    public void SetAnimation(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        foreach (var line in solid)
            line?.SetPoints(new Vector3(-1f, 0, 0), new Vector3(-shacklesShift * p, 0, 0));
        cellBorderDotted?.SetActive(p != 0f);
    }

    /// <summary>Every line in the border colour (alphas kept).</summary>
    public void SetColor(Color border, Color background)
    {
        _ = background;
        foreach (var b in cellBorder)
            LevelVisuals.SetColor(b, border);
        LevelVisuals.SetColor(cellBorderDotted, border);
    }
}
