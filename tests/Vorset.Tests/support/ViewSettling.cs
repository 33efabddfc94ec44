using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.Tests.Support;

/// <summary>Steps a game until the view sequence in course has ended and the view takes input again.</summary>
internal static class ViewSettling
{
    /// <summary>No sequence runs and the view at rest takes input.</summary>
    public static bool Settled(LevelManager lm) => MapNavigation.AtRest(lm) && !lm.transitionRunning;

    /// <summary>Steps at <paramref name="dt"/> until the view has settled (at least one frame); false when it did not within <paramref name="maxFrames"/>.</summary>
    public static bool SettleView(this HeadlessHost host, float dt = 1f / 60f, int maxFrames = 3000)
    {
        var lm = host.scene.FindComponent<LevelManager>()!;
        host.Step(dt);
        for (int i = 0; i < maxFrames && !Settled(lm); i++)
            host.Step(dt);
        return Settled(lm);
    }
}
