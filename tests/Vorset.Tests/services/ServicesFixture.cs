/*
 * Starts a headless game or a lone ads provider for tests, with analytics kept in a list. Game
 * builds the full scene from the shipped maps, puts a RecordedAnalytics into the scene's analytics
 * service and runs a few frames; Ads builds only the two service objects around a given mediation.
 * The caller passes the store to Game, so two games can share one set of settings.
 */
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Services;
using Vorset.Startup;
using Vorset.Tests.Content;

namespace Vorset.Tests.Services;

/// <summary>Records the analytics events instead of sending them.</summary>
public sealed class RecordedAnalytics : IAnalytics
{
    public readonly List<AnalyticsEvent> events = new();

    public void Send(AnalyticsEvent e) => events.Add(e);

    /// <summary>
    /// Built anew from events on each read, so a list taken earlier does not grow.
    /// </summary>
    public List<string> lines => events.Select(e => e.ToLine()).ToList();
}

/// <summary>The game on the shipped maps, with its analytics recorded.</summary>
public static class ServicesFixture
{
    /// <summary>
    /// Shared by the games built here, so a test must leave it unchanged.
    /// </summary>
    private static readonly GameContent content = ShippedContent.Load();

    public static (HeadlessHost host, LevelManager lm, AdsProvider ads, RecordedAnalytics recorded) Game(SettingsStore store)
    {
        var setup = new GameSetup { levels = GameStartup.PlayOrder(content), maps = content.maps };
        var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store });
        var recorded = new RecordedAnalytics();
        // Replaced before the first step, so events sent from that frame on are recorded.
        host.scene.FindComponent<AnalyticsServices>(includeInactive: true)!.analytics = recorded;
        host.Steps(5);
        return (host, host.scene.FindComponent<LevelManager>()!, host.scene.FindComponent<AdsProvider>(includeInactive: true)!, recorded);
    }

    /// <summary>An ads provider alone in a scene over a scripted mediation, the consent answered.</summary>
    public static (HeadlessHost host, AdsProvider ads, RecordedAnalytics recorded) Ads(ScriptedAdMediation mediation)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ConsentDialog.ConsentKey, 1);
        var recorded = new RecordedAnalytics();
        AdsProvider? ads = null;
        var host = new HeadlessHost(s =>
        {
            var analytics = s.CreateObject("AnalyticsServices").AddComponent<AnalyticsServices>();
            analytics.analytics = recorded;
            ads = s.CreateObject("AdsProvider").AddComponent<AdsProvider>();
            // Set while the scene is being built, so the provider has the scripted manager before
            // its first frame.
            ads.manager = mediation;
            ads.analytics = analytics;
        }, platform: new GamePlatform { settings = store });
        host.Step();
        return (host, ads!, recorded);
    }
}
