using Vorset.Flow;
using Vorset.Map;

namespace Vorset.Services;

/// <summary>
/// What the map's navigation reports about progress, turned into analytics progression events and the store
/// review: a review becomes due when a level of the big map is solved for the first time at one of the review
/// points, and it is asked for once the map is shown again.
/// </summary>
public sealed class ProgressServices(AnalyticsServices analytics, Func<LevelManager?> levelManager) : IProgressEvents
{
    public IReviewPrompt reviewPrompt = new LoggedReviewPrompt();
    public Func<Platform.SettingsStore?> store = () => null;

    /// <summary>A level opened: its start event, and a review still due is asked for now.</summary>
    public void LevelStarted(string map, string level)
    {
        analytics.Progression(0, map, level, 0);
        MapShown();
    }

    public void LevelCompleted(string map, string level, int score, int mapIndex, int levelIndex, bool firstTime)
    {
        analytics.Progression(1, map, level, score);
        if (firstTime && levelManager() is { } lm && lm.bigMap && StoreReview.IsDue(lm.requestedReviews, mapIndex, levelIndex))
            lm.requestReview = true;
    }

    public void LevelLeft(string map, string level, int score) => analytics.Progression(2, map, level, score);

    public void MapShown()
    {
        if (levelManager() is { requestReview: true } lm)
            StoreReview.Request(lm, reviewPrompt, store());
    }

    /// <summary>The review due at the end of a view sequence, asked for and counted.</summary>
    public void RequestReview()
    {
        if (levelManager() is { } lm)
            StoreReview.Request(lm, reviewPrompt, store());
    }
}
