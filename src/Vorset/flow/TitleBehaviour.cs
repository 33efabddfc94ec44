using System.Numerics;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>The title screen (built out below).</summary>
public sealed class TitleBehaviour : Component
{
    public LevelManager? levelManager;
    public SceneObject? titleCellBorderObject;

    /// <summary>The title cell's outline at <paramref name="angle"/> degrees about the horizontal axis, hidden edge-on.</summary>
    public void TurnCellBorder(float angle)
    {
        if (titleCellBorderObject is not { } o)
            return;
        o.localEulerAngles = new Vector3(angle, 0f, 0f);
        o.SetActive(!ViewTransitions.EdgeOn(angle));
    }
}
