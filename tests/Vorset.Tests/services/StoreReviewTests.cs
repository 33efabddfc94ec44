/*
 * Checks the rule for asking for a store review and the bookkeeping around it. LevelCompleted only
 * marks a review as wanted on the level manager; MapShown later makes the request, which raises
 * the count, saves it and clears the mark. How many earlier requests are allowed depends on the
 * point reached: with two made, map 4 level 1 is no longer due while map 6 level 1 still is.
 */
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Services;

namespace Vorset.Tests.Services;

/// <summary>When a store review is due, and the count of requests kept in the settings.</summary>
public sealed class StoreReviewTests
{
    // requests made so far, map index, level index -> due
    [Theory]
    [InlineData(0, 1, 1, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(0, 4, 1, true)]
    [InlineData(1, 4, 1, true)]
    [InlineData(2, 4, 1, false)]
    [InlineData(2, 6, 1, true)]
    [InlineData(2, 10, 1, true)]
    [InlineData(2, 11, 1, true)]
    [InlineData(2, 8, 4, true)]
    [InlineData(3, 8, 4, false)]
    [InlineData(3, 6, 1, false)]
    [InlineData(0, 8, 1, false)]
    [InlineData(0, 1, 2, false)]
    [InlineData(0, 0, 0, false)]
    public void A_review_is_due_at_the_review_points_while_fewer_than_three_were_made(int made, int map, int level, bool due) =>
        Assert.Equal(due, StoreReview.IsDue(made, map, level));

    private sealed class FailingPrompt : IReviewPrompt
    {
        public int calls;

        public void RequestReview()
        {
            // Counted before the throw, so the test can tell that the prompt was reached.
            calls++;
            throw new InvalidOperationException("no store");
        }
    }

    [Fact]
    public void A_request_counts_and_is_stored_even_when_the_prompt_fails()
    {
        var store = SettingsStore.InMemory();
        var lm = new LevelManager { requestedReviews = 1, requestReview = true };
        var prompt = new FailingPrompt();
        var log = GameLog.Capture();
        using (GameLog.Scope(log))
            StoreReview.Request(lm, prompt, store);
        // The failure stays inside Request: the count has gone from 1 to 2, the mark is cleared
        // and the prompt was called once, with no retry.
        Assert.Equal((2, false, 1), (lm.requestedReviews, lm.requestReview, prompt.calls));
        Assert.Equal(2, store.GetInt("requestedReviews"));
        Assert.Contains(log.lines, l => l.EndsWith("Requested Store Review (2)", StringComparison.Ordinal));
        Assert.Contains(log.lines, l => l.Contains("Review info error: InvalidOperationException"));
    }

    [Fact]
    public void A_due_review_is_asked_for_once_the_map_is_shown_and_only_for_first_completions_on_the_big_map()
    {
        var store = SettingsStore.InMemory();
        var lm = new LevelManager { bigMap = true };
        var analytics = new AnalyticsServices { analytics = new RecordedAnalytics() };
        // In the initializer the left-hand store is the service's member, while the lambda returns
        // the local settings.
        var services = new ProgressServices(analytics, () => lm) { store = () => store };
        using (GameLog.Scope(GameLog.Capture()))
        {
            // The two calls differ only in firstTime, so that flag alone decides here whether a
            // review is wanted.
            services.LevelCompleted("M", "L", 0, 1, 1, firstTime: false);
            Assert.False(lm.requestReview);
            services.LevelCompleted("M", "L", 0, 1, 1, firstTime: true);
            Assert.True(lm.requestReview);
            Assert.Equal(0, lm.requestedReviews);
            // The first call makes the request and clears the mark; the second finds nothing to
            // do, so the count stays at 1.
            services.MapShown();
            services.MapShown();
        }
        Assert.Equal((1, false), (lm.requestedReviews, lm.requestReview));
        Assert.Equal(1, store.GetInt("requestedReviews"));
    }
}
