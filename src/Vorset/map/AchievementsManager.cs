using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// Reports achievement progress (percent, 100 = unlocked): counters of completed levels and bonus levels, and one
/// achievement per map or pair of maps finished. Progress goes to the cloud folder beside the saved game when cloud
/// mode is on and the player is signed in, else to the data folder; with neither nothing is kept.
/// </summary>
public sealed class AchievementsManager : Component
{
    /// <summary>A counter row: the achievement, its multiplier, and the highest count after which it is still sent.</summary>
    public readonly record struct CounterRow(string id, float multiplier, int sendWhileAtMost);

    public static readonly CounterRow[] levelRows =
    [
        new(GPGSIds.achievement_a_good_start, 20f, 5),
        new(GPGSIds.achievement_enthusiast, 10f, 10),
        new(GPGSIds.achievement_trainee, 5f, 20),
        new(GPGSIds.achievement_brainy, 3.3333333f, 30),
        new(GPGSIds.achievement_advanced, 2f, 50),
        new(GPGSIds.achievement_expert, 1.3333334f, 75),
        new(GPGSIds.achievement_master, 1f, 100),
    ];

    public static readonly CounterRow[] bonusRows =
    [
        new(GPGSIds.achievement_genius, 20f, 5),
        new(GPGSIds.achievement_overmind, 10f, 10),
    ];

    public LevelManager? levelManager;
    public GamesServices? gamesServices;
    /// <summary>Where progress goes when the cloud is not used (the data folder), or null.</summary>
    public IGamesServicesPlatform? localProgress;

    /// <summary>The map achievement of a map index, or null.</summary>
    public static string? MapAchievement(int mapIndex) => mapIndex switch
    {
        0 => GPGSIds.achievement_master_of_rotation,
        1 => GPGSIds.achievement_master_of_moving_rows,
        2 or 3 => GPGSIds.achievement_master_of_dots,
        4 => GPGSIds.achievement_master_of_heavy_lines,
        5 => GPGSIds.achievement_at_the_crossroads,
        6 or 7 => GPGSIds.achievement_master_of_portals,
        8 or 9 => GPGSIds.achievement_master_of_morphing,
        10 => GPGSIds.achievement_master_of_multidimensionality,
        11 or 12 => GPGSIds.achievement_master_of_linked_cells,
        13 => GPGSIds.achievement_door_to_wisdom,
        14 or 15 => GPGSIds.achievement_master_of_locks,
        _ => null,
    };

    /// <summary>The first map of a pair sharing one achievement, given either map; −1 for a map without a partner.</summary>
    public static int PairStart(int mapIndex) => mapIndex switch
    {
        2 or 3 => 2,
        6 or 7 => 6,
        8 or 9 => 8,
        11 or 12 => 11,
        14 or 15 => 14,
        _ => -1,
    };

    private GameLog log => scene.platform.log;

    /// <summary>
    /// Where reports go now: the cloud when cloud mode is on and the player is signed in; otherwise the local
    /// progress file; null when neither can be used.
    /// </summary>
    public IGamesServicesPlatform? Target()
    {
        bool cloudMode = (levelManager ?? scene.FindComponent<LevelManager>(includeInactive: true))?.iCloud ?? false;
        if (cloudMode && gamesServices?.platform is { } cloud && cloud.IsAuthenticated)
            return cloud;
        return localProgress;
    }

    /// <summary>The progress to report for <paramref name="count"/> with a row's multiplier, at most 100.</summary>
    public static double Progress(CounterRow row, int count) => Math.Min(100.0, (double)(count * row.multiplier));

    public void ReportLevelsProgressAchievements(int count, bool initialization, bool bonus)
    {
        if (count <= 0)
            return;
        log.LogInfo(string.Format(bonus
            ? "!!! --- Bonus Levels Completed Achievements (counter: {0}, initialization: {1})"
            : "!!! --- Levels Completed Achievements (counter: {0}, initialization: {1})", count, initialization));
        var target = Target();
        if (target == null)
            return;
        var rows = bonus ? bonusRows : levelRows;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool send = initialization || count <= row.sendWhileAtMost;
            if (!send)
            {
                if (i == rows.Length - 1)
                    return;
                continue;
            }
            Report(target, row.id, Progress(row, count));
        }
    }

    public void UnlockMapAchievement(int mapIndex)
    {
        log.LogInfo("!!! --- UnlockMapAchievement: " + mapIndex + " --- !!!");
        var id = MapAchievement(mapIndex);
        var target = Target();
        if (id == null || target == null)
            return;
        Report(target, id, 100);
    }

    /// <summary>The achievements list: written to the log until the game has a screen for it.</summary>
    public void ShowAchievements()
    {
        var target = Target();
        if (target == null)
        {
            log.LogInfo("Achievements: nothing is kept (no cloud folder and no data folder)");
            return;
        }
        foreach (var (id, p) in target.AchievementProgress().OrderBy(kv => kv.Key, StringComparer.Ordinal))
            log.LogInfo($"Achievement {id}: {p:0.##}%");
    }

    private void Report(IGamesServicesPlatform target, string id, double percent)
    {
        var status = target.ReportProgress(id, percent);
        log.LogInfo((status == CloudStatus.success ? "Successfully report progress for " : "Faild report progress for ") + id);
    }
}
