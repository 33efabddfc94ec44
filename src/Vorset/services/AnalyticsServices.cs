using System.Globalization;
using System.Text;
using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Services;

public enum AnalyticsKind { Progression, Design, Ad }

/// <summary>Status of a progression event: 0 start, 1 complete, 2 fail.</summary>
public enum ProgressionStatus { Start = 0, Complete = 1, Fail = 2 }

public enum AdAction { Show, Clicked, FailedToShow, Undefined }

public enum AdType { Interstitial, Rewarded }

/// <summary>
/// One event as the game sends it. Progression: status, one or two progression levels and, for complete and
/// fail, a score. Design: a name of ":"-separated parts and an optional value. Ad: action, ad type, network and
/// placement.
/// </summary>
public sealed record AnalyticsEvent(AnalyticsKind kind, string name, string[] levels, int? score = null, float? value = null,
    AdAction adAction = AdAction.Show, AdType adType = AdType.Interstitial, string network = "", string placement = "")
{
    /// <summary>The event as one line of the local file: kind, then tab-separated fields.</summary>
    public string ToLine()
    {
        var line = new StringBuilder();
        switch (kind)
        {
            case AnalyticsKind.Progression:
                line.Append("progression\t").Append(name);
                foreach (var level in levels)
                    line.Append('\t').Append(level);
                if (score is { } s)
                    line.Append("\tscore=").Append(s.ToString(CultureInfo.InvariantCulture));
                break;
            case AnalyticsKind.Design:
                line.Append("design\t").Append(name);
                if (value is { } v)
                    line.Append("\tvalue=").Append(v.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                line.Append("ad\t").Append(name).Append('\t').Append(adType == AdType.Rewarded ? "rewarded video" : "interstitial")
                    .Append('\t').Append(network).Append('\t').Append(placement);
                break;
        }
        return line.ToString();
    }
}

/// <summary>Where analytics events go: an SDK on a store build, a local file on the desktop, a recorder in tests.</summary>
public interface IAnalytics
{
    void Send(AnalyticsEvent e);
}

/// <summary>
/// The desktop's analytics: one line per event appended to "analytics.log" in the data folder, with the time.
/// Nothing leaves the machine. A file that cannot be written is reported once in the log and the events are dropped.
/// </summary>
public sealed class FileAnalytics(string folder) : IAnalytics
{
    public const string FileName = "analytics.log";

    public string filePath { get; } = Path.Combine(folder, FileName);
    private bool failed;

    public void Send(AnalyticsEvent e)
    {
        if (failed)
            return;
        try
        {
            File.AppendAllText(filePath, DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)
                + "\t" + e.ToLine() + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            GameLog.Warning("!!! analytics events cannot be written to " + filePath + ": " + ex.Message);
        }
    }
}

/// <summary>Analytics that go nowhere (a run without a data folder).</summary>
public sealed class NoAnalytics : IAnalytics
{
    public void Send(AnalyticsEvent e) { }
}

/// <summary>
/// The game's analytics: progression events for levels started, completed and left, design events named after
/// buttons and solution use, and the ad events. One instance for the whole run.
/// </summary>
public sealed class AnalyticsServices : Component, IDesignEvents
{
    public IAnalytics analytics = new NoAnalytics();

    /// <summary>The player's switch ("analyticsOn" in the settings, set in the menu's settings panel): off, nothing is recorded.</summary>
    public bool recording => !sceneObjectReady || AnalyticsSwitch.IsOn(scene.platform.settings);

    private bool sceneObjectReady => sceneObject != null;

    private void Send(AnalyticsEvent e, string line)
    {
        if (!recording)
            return;
        GameLog.Info(line);
        analytics.Send(e);
    }

    public static string StatusName(int status) => status switch { 0 => "Start", 1 => "Complete", 2 => "Fail", _ => "Undefined" };

    /// <summary>status 0 start, 1 complete, 2 fail; a start has no score, nor has an event without a level name.</summary>
    public void Progression(int status, string map, string level, int score)
    {
        string name = StatusName(status);
        if (string.IsNullOrEmpty(level))
        {
            Send(new AnalyticsEvent(AnalyticsKind.Progression, name, [map]), "!!! --- Analytics --- Progression --- Status: " + name + " | mapIndex: " + map);
            return;
        }
        string both = map + "_" + level;
        bool scored = status != 0;
        Send(new AnalyticsEvent(AnalyticsKind.Progression, name, [map, both], scored ? score : null),
            "!!! --- Analytics --- Progression --- Status: " + name + " | mapIndex: " + map + " | Level: " + both
            + (scored ? " | Score: " + score.ToString(CultureInfo.InvariantCulture) : ""));
    }

    /// <summary>A design event; a value of -1 sends it without a value.</summary>
    public void DesignEvent(string eventString, float value)
    {
        bool hasValue = value != -1f;
        Send(new AnalyticsEvent(AnalyticsKind.Design, eventString, [], value: hasValue ? value : null),
            "!!! --- Analytics --- Design --- String: " + eventString + (hasValue ? " | Value: " + value.ToString(CultureInfo.InvariantCulture) : ""));
    }

    /// <summary>A button's design event: its name + ":Button", no value.</summary>
    public void ButtonEvent(string buttonName) => DesignEvent(buttonName + ":Button", -1f);

    /// <summary>The dark-mode button: 1 when the new mode is dark, 0 when light.</summary>
    public void ColorModeEvent(bool dark) => DesignEvent("ColorMode:Button", dark ? 1f : 0f);

    /// <summary>The fraction of the solution reached, (step + 1) / steps, to 3 decimals (ties to even).</summary>
    public void SolutionMaxStep(string level, int stepIndex, int steps)
    {
        if (steps <= 0)
            return;
        DesignEvent("SolutionMaxStep:" + level, (float)Math.Round((stepIndex + 1) / (double)steps, 3, MidpointRounding.ToEven));
    }

    private string maxStepLevel = "";
    private int maxStepReached = -1;

    /// <summary>
    /// The solution viewer showed step <paramref name="stepIndex"/> of <paramref name="steps"/>: the fraction is sent
    /// only for a step further than any reached before for this level; the record restarts with another level.
    /// </summary>
    public void SolutionStepReached(string level, int stepIndex, int steps)
    {
        if (level != maxStepLevel)
        {
            maxStepLevel = level;
            maxStepReached = -1;
        }
        if (stepIndex <= maxStepReached)
            return;
        maxStepReached = stepIndex;
        SolutionMaxStep(level, stepIndex, steps);
    }

    /// <summary>A solution key earned by a rewarded ad: keys x 0.25 to 2 decimals.</summary>
    public void SolutionKeysCollected(string level, int keys) =>
        DesignEvent("SolutionKeysCollected:" + level, (float)Math.Round(keys * 0.25, 2, MidpointRounding.ToEven));

    /// <summary>An ad event; the placement is the ad type's name.</summary>
    public void AdEvent(AdAction action, AdType type, string network)
    {
        string placement = type == AdType.Rewarded ? "Rewarded" : "Interstitial";
        Send(new AnalyticsEvent(AnalyticsKind.Ad, action switch
        {
            AdAction.Show => "show",
            AdAction.Clicked => "clicked",
            AdAction.FailedToShow => "failed to show",
            _ => "undefined",
        }, [], adAction: action, adType: type, network: network, placement: placement),
            "!!! --- Analytics --- Ad --- " + action + " | " + placement + " | " + network);
    }
}
