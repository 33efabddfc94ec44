using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>The broken border drawn on a locked position in place of the cells' own strokes.</summary>
public sealed class CellDottedBorder : Component
{
    public SceneObject? cellBorderDotted;
    public SceneObject[] cellBorder = [];
    public float shacklesShift = 0.65f;

    /// <summary>Two solid stubs at the ends and a dashed middle; shorter stubs with several locks.</summary>
    public void Create(bool doubleLock)
    {
        shacklesShift = doubleLock ? 0.52f : 0.65f;
        foreach (var b in cellBorder)
            scene.DestroyImmediate(b);
        if (cellBorderDotted != null)
            scene.DestroyImmediate(cellBorderDotted);
        cellBorder = new SceneObject[2];
        float stub = 1f - shacklesShift;
        for (int i = 0; i < 2; i++)
        {
            var b = LevelVisuals.CreateBar(sceneObject, string.Format("border ({0})", i), stub, 0.04f, Color.white, -3);
            b.localPosition = new Vector3(i == 0 ? -1f + stub / 2 : 1f - stub / 2, 0, 0);
            b.localEulerAngles = new Vector3(0, 0, i == 0 ? 0 : 180);
            cellBorder[i] = b;
        }
        cellBorderDotted = LevelVisuals.CreateDashedLine(sceneObject, "borderDotted", -0.6f, 0.6f, 0.04f, 2f, Color.white, -4);
    }

    public void SetColor(Color border, Color background)
    {
        foreach (var b in cellBorder)
            LevelVisuals.SetColor(b, border);
        LevelVisuals.SetColor(cellBorderDotted, border);
    }
}
