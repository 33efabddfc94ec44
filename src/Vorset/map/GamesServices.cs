using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>
/// The bridge to the games-services platform for the whole run (it survives scene reloads): the saved game
/// "Vorset" read at start, read and written back after new progress, and checked every 60 seconds (and when the
/// window regains focus) for a commit made by another device. Operations end before the call returns, on the
/// frame-loop thread; <see cref="openInProgress"/> refuses a second one started from inside the first. Nothing
/// runs while cloud mode is off, except the start-up read, which then uses the local saves.
/// </summary>
public sealed class GamesServices : Component, ICloudActivityHost
{
    public const string savedGameName = "Vorset";
    public const string startup = "startup";
    public const string checkTimeStamp = "checkTimeStamp";
    public const string readCloudForMerge = "readCloudForMerge";
    public const string saveMergedParam = "saveMergedParam";

    /// <summary>The platform, or null when the game has no cloud folder.</summary>
    public IGamesServicesPlatform? platform;
    public SatelliteIconAnim? satelliteAnim { get; set; }
    public LevelManager? levelManager;
    public float checkInterval = 60f;
    /// <summary>Seconds since the last check (the first check comes at the first frame).</summary>
    public float checkTimer = 60f;
    /// <summary>Commit stamp of the saved game as last seen.</summary>
    public string currentTimeStamp = "";
    public string actionType = "";
    public bool isSaving;
    public string stringToSave = "";
    public bool openInProgress;
    /// <summary>Cloud text a check found changed, with its stamp, kept for the start-up after the reload.</summary>
    public string lastCloudData = "";
    public string lastCloudStamp = "";
    /// <summary>How long the start-up read waits for an operation of another game that holds the saved game.</summary>
    public TimeSpan startupWait = TimeSpan.FromSeconds(5);
    /// <summary>How long other operations wait before they give up as busy.</summary>
    public TimeSpan operationWait = TimeSpan.FromMilliseconds(250);

    /// <summary>Operations run, by kind, for the log and tests.</summary>
    public int checksRun, writesDone, readsDone;

    private GameLog log => scene.platform.log;

    private LevelManager? lm => levelManager is { isDestroyed: false } ? levelManager
        : levelManager = scene.FindComponent<LevelManager>(includeInactive: true);

    private MapBehaviour? map => scene.FindComponent<MapBehaviour>(includeInactive: true);

    private bool cloudMode => lm?.iCloud ?? false;

    /// <summary>Signed in: there is a cloud folder, it can be reached and written.</summary>
    public bool IsAuthenticated => platform != null && platform.IsAuthenticated;

    public void ShowAcievementsUI() => scene.FindComponent<AchievementsManager>(includeInactive: true)?.ShowAchievements();

    protected internal override void OnFrame()
    {
        if (platform == null || !cloudMode)
            return;
        checkTimer += scene.clock.deltaTime;
        if (checkTimer >= checkInterval && !openInProgress)
            CheckNow();
    }

    /// <summary>Looks for a commit of another device now (the periodic check, and on regaining focus).</summary>
    public void CheckNow()
    {
        checkTimer = 0f;
        if (platform == null || !cloudMode)
            return;
        OpenCloudSaves(false, null, checkTimeStamp);
    }

    /// <summary>The stamp of the last commit whose data is in the settings store.</summary>
    public string storedStamp => scene.platform.settings?.GetString(MapSaveKeys.cloudSavesTimeStamp) ?? "";

    /// <summary>Records that the local store holds everything up to the commit <paramref name="stamp"/>.</summary>
    public void CommitStamp(string stamp)
    {
        currentTimeStamp = stamp;
        if (scene.platform.settings is { } store)
        {
            store.SetString(MapSaveKeys.cloudSavesTimeStamp, stamp);
            store.Save();
        }
    }

    /// <summary>
    /// Starts an operation on the saved game: <paramref name="type"/> is <see cref="startup"/>, <see cref="checkTimeStamp"/>,
    /// <see cref="readCloudForMerge"/> or <see cref="saveMergedParam"/> (which writes <paramref name="savesString"/>).
    /// False when it was refused (busy, or cloud mode off).
    /// </summary>
    public bool OpenCloudSaves(bool saving, string? savesString, string type)
    {
        bool isStartup = type == startup;
        if (!isStartup && !cloudMode)
        {
            log.LogInfo("Cloud mode is off: no cloud operation (Type: " + type + ")");
            return false;
        }
        if (openInProgress && !isStartup)
        {
            log.LogInfo("Cloud Saves Open Interface is busy (Type: " + type + ")");
            return false;
        }
        log.LogInfo("OpenCloudSaves (saving: " + saving + ", Type: " + type + ")");
        openInProgress = true;
        actionType = type;
        isSaving = saving;
        bool icon = !isStartup && type != checkTimeStamp;
        if (icon)
            satelliteAnim?.StartAnim();
        try
        {
            if (!IsAuthenticated)
            {
                log.LogInfo("User is not authenticated");
                End(icon);
                if (isStartup)
                    StartLocal();
                return true;
            }
            if (savesString != null)
                stringToSave = savesString;
            if (isStartup && !saving && lastCloudData.Length > 0)
            {
                log.LogInfo("Start-up uses the cloud data kept by the last check");
                string data = lastCloudData, stamp = lastCloudStamp;
                lastCloudData = "";
                lastCloudStamp = "";
                End(icon);
                StartWithCloud(data, stamp);
                return true;
            }
            if (saving)
                Write(icon);
            else
                Read(type, icon);
            return true;
        }
        finally
        {
            if (openInProgress && actionType == type)
                End(icon);
        }
    }

    private void End(bool icon)
    {
        openInProgress = false;
        if (icon)
            satelliteAnim?.StopAnim();
    }

    private void StartLocal()
    {
        if (map is not { } m)
            return;
        m.GetAndSyncCloudAndLocalSaves(false, false, "");
        m.Initialization();
    }

    private void StartWithCloud(string data, string stamp)
    {
        if (map is not { } m)
            return;
        m.GetAndSyncCloudAndLocalSaves(true, true, data);
        // The stamp is kept only now that its data is in the store: a run that ends before this reads it again.
        CommitStamp(stamp);
        m.Initialization();
    }

    private void Write(bool icon)
    {
        var status = platform!.Write(savedGameName, stringToSave, operationWait, out string stamp);
        End(icon);
        if (status == CloudStatus.success)
        {
            writesDone++;
            CommitStamp(stamp);
            checkTimer = 0f;
            log.LogInfo("Cloud saved game written (stamp " + stamp + ")");
        }
        else
        {
            log.LogWarning("!!! Error writing the cloud saved game (" + status + ", Type: " + actionType + "); the next write-back carries all progress");
        }
    }

    private void Read(string type, bool icon)
    {
        var wait = type == startup ? startupWait : operationWait;
        var status = platform!.Read(savedGameName, wait, out string data, out string stamp);
        End(icon);
        if (status == CloudStatus.success)
            readsDone++;
        else
            log.LogWarning("!!! OnSavedGameOpened: False (" + status + ", Type: " + type + ")");
        switch (type)
        {
            case startup:
                if (status == CloudStatus.success)
                    StartWithCloud(data, stamp);
                else
                    StartLocal();
                break;
            case readCloudForMerge when status == CloudStatus.success:
                log.LogInfo("Cloud data read for the merge (stamp " + stamp + ")");
                bool changed = stamp != storedStamp;
                currentTimeStamp = stamp;
                map?.SaveParamToCloud(false, data, changed);
                break;
            case checkTimeStamp when status == CloudStatus.success:
                checksRun++;
                checkTimer = 0f;
                if (stamp == storedStamp)
                    break;
                currentTimeStamp = stamp;
                if (data.Length == 0)
                {
                    // Nothing to merge: the stamp can be kept at once, and nothing restarts.
                    CommitStamp(stamp);
                    break;
                }
                lastCloudData = data;
                lastCloudStamp = stamp;
                scene.FindComponent<iCloudChanges>(includeInactive: true)?.StoreDidChangeExternally();
                break;
        }
    }
}
