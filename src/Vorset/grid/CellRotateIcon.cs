using System.Numerics;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// The extra arrows of a double or triple turn icon: they retract onto the first arrow while the first turns
/// of the action run and come back on its last turn.
/// </summary>
public sealed class CellRotateIcon : Component
{
    /// <summary>Local y of a retracted arrow.</summary>
    public const float retractedY = -0.09f;

    public SceneObject[] additionalArrows = [];
    /// <summary>Local y of each extra arrow at creation.</summary>
    public float[] origPos = [];

    /// <summary>Remembers where each extra arrow stands now.</summary>
    public void SaveOrigPositions()
    {
        origPos = new float[additionalArrows.Length];
        for (int i = 0; i < additionalArrows.Length; i++)
            origPos[i] = additionalArrows[i].localPosition.Y;
    }

    /// <summary>Puts each extra arrow between retracted (0) and its own place (1).</summary>
    public void ShowHideArrows(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        for (int i = 0; i < additionalArrows.Length && i < origPos.Length; i++)
        {
            var a = additionalArrows[i];
            var l = a.localPosition;
            a.localPosition = new Vector3(l.X, retractedY + (origPos[i] - retractedY) * p, l.Z);
        }
    }
}
