using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>
/// The controller's idle pulse, which every idling icon follows: a value running 0 to 1 along an ease-in-out
/// curve once a second, and a direction flag that flips at each wrap. At the wrap the goal markers flip
/// their own direction, and an open goal whose pulse had stopped starts again.
/// </summary>
public sealed class IdlePulse : Component
{
    public LevelManager? levelManager;
    public Curve idleAnimCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    protected internal override void OnCreate() => levelManager ??= sceneObject.GetComponent<LevelManager>();

    protected internal override void OnStart()
    {
        if (levelManager != null)
            levelManager.idlePulse ??= this;
    }

    /// <summary>Beats on its own only when the controller's frame routine does not beat it.</summary>
    protected internal override void OnFrame()
    {
        if (levelManager?.idlePulse != this)
            Advance(scene.clock.deltaTime);
    }

    /// <summary>Moves the pulse on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var lm = levelManager;
        if (lm == null)
            return;
        lm.idleAnimPreTimer += dt;
        if (lm.idleAnimPreTimer >= 1f)
        {
            lm.idleAnimPreTimer = lm.idleAnimPreTimer >= 2f ? 0f : lm.idleAnimPreTimer - 1f;
            lm.idleAnimDirrection = !lm.idleAnimDirrection;
            foreach (var grid in lm.gridBehaviour)
            {
                if (grid == null)
                    continue;
                foreach (var goal in grid.goals)
                {
                    if (goal?.markerBehaviour is not { } marker)
                        continue;
                    marker.dirrection = !marker.dirrection;
                    if (!marker.idleAnim && !goal.completed && marker.dirrection)
                        marker.idleAnim = true;
                }
            }
        }
        lm.idleAnimTimer = idleAnimCurve.Evaluate(lm.idleAnimPreTimer);
    }
}
