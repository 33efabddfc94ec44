using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.Services;

/// <summary>Where a store review is asked for: a store's review prompt, or on the desktop a log line.</summary>
public interface IReviewPrompt
{
    void RequestReview();
}

/// <summary>The desktop has no store: the request is one line in the log.</summary>
public sealed class LoggedReviewPrompt : IReviewPrompt
{
    public void RequestReview() => GameLog.Info("RequestReview! (no store in this version: nothing is shown)");
}

/// <summary>
/// The store review: at a few points of progress a review is asked for, at most three times over the life of the
/// installation; the count is kept under "requestedReviews".
/// </summary>
public static class StoreReview
{
    public const string CountKey = MapSaveKeys.requestedReviews;
    public const int MaxRequests = 3;

    /// <summary>Whether solving level <paramref name="levelIndex"/> of map <paramref name="mapIndex"/> for the first time makes a review due.</summary>
    public static bool IsDue(int requestedReviews, int mapIndex, int levelIndex)
    {
        if (requestedReviews < 0 || requestedReviews > 2)
            return false;
        return (mapIndex, levelIndex) switch
        {
            (1, 1) => requestedReviews == 0,
            (4, 1) => requestedReviews <= 1,
            (6 or 10 or 11, 1) => true,
            (8, 4) => true,
            _ => false,
        };
    }

    /// <summary>Makes the request and counts it: the count rises even when the prompt fails.</summary>
    public static void Request(LevelManager lm, IReviewPrompt prompt, SettingsStore? store)
    {
        lm.requestReview = false;
        lm.requestedReviews++;
        GameLog.Info($"Requested Store Review ({lm.requestedReviews})");
        store?.SetInt(CountKey, lm.requestedReviews);
        try
        {
            prompt.RequestReview();
        }
        catch (Exception e)
        {
            GameLog.Error("Review info error: " + e.GetType().Name);
        }
    }
}
