using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// The game's one sound component: it plays the music, repeating it after a pause of 9 seconds and fading it in
/// or out over half a second when it is switched on or off, and serves every request for an effect and a haptic
/// pattern by name. The sound and music switches are kept in the settings store under "SoundOn" and "musicOn".
/// <para>The first instance of a scene lives for the whole run (its object survives reloads); a later one
/// destroys its own object. The sounds are made on worker threads from its start; a request that comes
/// before they are ready is skipped with a log line, and music asked for then starts once they are.</para>
/// </summary>
public sealed class AudioController : Component, IAudioFeedback
{
    public const string SoundOnKey = "SoundOn";
    public const string MusicOnKey = "musicOn";
    /// <summary>Seconds of silence between two plays of the music.</summary>
    public const float MusicPause = 9f;

    // ---- sources and clips ------------------------------------------------------------------------
    /// <summary>Plays the effects.</summary>
    public GameAudio? audioSource;
    /// <summary>Plays the music (on its music voice; the same sound front as the effects unless set otherwise).</summary>
    public GameAudio? musicAudioSource;
    /// <summary>The volume the music voice is at (0 while music is off).</summary>
    public float musicSourceVolume;
    public SoundClip? music;
    public SoundClip? percusiveSound;
    public SoundClip? lowClickSound;
    public SoundClip? cellButtonSound;
    public SoundClip? moveRowSound;
    public SoundClip? teleportSound;
    public SoundClip? goalSound;
    public SoundClip? waveBorSound;
    public SoundClip? morphSound;
    public SoundClip? bulbSound;
    public SoundClip? mapCellSound;
    public SoundClip? kickSound;
    public SoundClip? stopSound;
    public SoundClip? openlockSound;
    public SoundClip? closelockSound;
    public SoundClip? doubleMoveSound;

    // ---- levels and state -------------------------------------------------------------------------
    public float cellButtonVolume = 1f;
    public float musicVolume = 0.6f;
    public float musicTimer;
    public float musicFadeTimer = 1f;
    public bool soundOn = true;
    public bool musicOn = true;
    public bool hapticOn = true;
    /// <summary>Start the music at start (the title, which would start it when tapped, is not there).</summary>
    public bool playMusicAtStart;
    /// <summary>Write one log line per request, with its frame and the time on the sound device's clock.</summary>
    public bool logRequests;
    /// <summary>Make the game's sounds at start (when there is a sound device); false leaves the clips to <see cref="Install(SoundSet)"/>.</summary>
    public bool makeSounds = true;
    /// <summary>Plays the haptic patterns on the platform's device.</summary>
    public HapticPlayer? haptics;
    /// <summary>Told of every request (sound, haptic, volume) as it comes, played or not; the trace tool lists them.</summary>
    public event Action<string, string, float>? Requested;

    private Task<IReadOnlyDictionary<string, SoundClip>>? makingEffects;
    private Task<SoundClip>? makingMusic;
    /// <summary>The sounds being made are the game's own (<see cref="GameSounds"/>), not a test's.</summary>
    private bool makingOwnSounds;
    private bool musicWanted;
    private bool ended;

    /// <summary>The sounds are made and in place.</summary>
    public bool soundsReady { get; private set; }

    /// <summary>Requests skipped because the sounds were not made yet.</summary>
    public int skippedBeforeReady { get; private set; }

    protected internal override void OnCreate()
    {
        var earlier = scene.FindComponent<AudioController>(includeInactive: true);
        if (earlier != null && earlier != this)
        {
            ended = true;
            scene.Destroy(sceneObject);
            return;
        }
        if (sceneObject.Parent == null)
            sceneObject.keepOnReload = true;
        audioSource ??= scene.platform.audio;
        musicAudioSource ??= audioSource;
        haptics ??= new HapticPlayer(scene.platform.haptics, scene.platform.log);
    }

    /// <summary>Takes the sounds from these tasks as they complete (the game's own, or a test's).</summary>
    internal void MakeSoundsWith(Task<IReadOnlyDictionary<string, SoundClip>> effects, Task<SoundClip> musicTask)
    {
        makingEffects = effects;
        makingMusic = musicTask;
    }

    protected internal override void OnStart()
    {
        if (ended)
            return;
        // Nothing to make for a machine that plays nothing. The work runs on worker threads (and may have been
        // started before the window opened); the frames go on meanwhile.
        if (makeSounds && !soundsReady && makingEffects == null && audioSource is { silent: false })
        {
            MakeSoundsWith(GameSounds.SharedEffects(), GameSounds.SharedMusic());
            makingOwnSounds = true;
        }
        soundOn = LoadSwitch(SoundOnKey);
        musicOn = LoadSwitch(MusicOnKey);
        if (musicAudioSource != null)
            musicAudioSource.musicLimit = musicVolume;
        SetMusicSourceVolume(musicOn ? musicVolume : 0f);
        if (playMusicAtStart)
            StartMusic();
    }

    /// <summary>A switch is on when the stored integer is 1; a missing one is stored as 1 (and saved) and is on.</summary>
    private bool LoadSwitch(string key)
    {
        var store = scene.platform.settings;
        if (store == null)
            return true;
        if (!store.HasKey(key))
        {
            store.SetInt(key, 1);
            store.Save();
            return true;
        }
        return store.GetInt(key) == 1;
    }

    private void StoreSwitch(string key, bool state)
    {
        var store = scene.platform.settings;
        if (store == null)
            return;
        store.SetInt(key, state ? 1 : 0);
        store.Save();
    }

    // ---- the sounds -------------------------------------------------------------------------------

    /// <summary>Puts the made sounds in place: the effects by name, and the music.</summary>
    public void Install(SoundSet sounds)
    {
        InstallEffects(sounds.effects);
        InstallMusic(sounds.music);
    }

    /// <summary>Puts the made effects in place (the device prepares each one now, so a first play costs no more).</summary>
    public void InstallEffects(IReadOnlyDictionary<string, SoundClip> effects)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        SoundClip? Take(string name)
        {
            if (!effects.TryGetValue(name, out var clip))
                return null;
            audioSource?.Register(clip);
            return clip;
        }
        percusiveSound = Take("Percusive");
        lowClickSound = Take("LowClick");
        cellButtonSound = Take("CellButton");
        moveRowSound = Take("MoveRow");
        teleportSound = Take("Teleport");
        goalSound = Take("Goal");
        waveBorSound = Take("WaveBor");
        morphSound = Take("Morph");
        bulbSound = Take("Bulb");
        mapCellSound = Take("MapCell");
        kickSound = Take("Kick");
        stopSound = Take("Stop");
        openlockSound = Take("OpenLock");
        closelockSound = Take("CloseLock");
        doubleMoveSound = Take("DoubleMove");
        soundsReady = true;
        if (makingEffects != null)
            scene.platform.log.LogInfo("sound effects ready (made in " + GameSounds.effectsMilliseconds.ToString("0") + " ms, put in place in " +
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0") + " ms)");
        makingEffects = null;
    }

    /// <summary>Puts the music in place, and starts it when it was asked for before.</summary>
    public void InstallMusic(SoundClip clip)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        music = clip;
        musicAudioSource?.device.Prepare(clip);
        if (makingMusic != null)
            scene.platform.log.LogInfo("music ready (made in " + GameSounds.musicMilliseconds.ToString("0") + " ms, put in place in " +
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0") + " ms)");
        makingMusic = null;
        if (makingOwnSounds)
        {
            makingOwnSounds = false;
            // Making the music leaves about a hundred megabytes behind (its working buffers and the copy the sound
            // device was handed): given back now, with the rest of what the start left.
            StartMemory.GiveBack();
        }
        if (musicWanted)
        {
            musicWanted = false;
            StartMusic();
        }
    }

    /// <summary>The clip of a sound name (exact, case-sensitive); null for any other name, and before the sounds are made.</summary>
    public SoundClip? ClipFor(string? soundType) => soundType switch
    {
        "Percusive" => percusiveSound,
        "LowClick" => lowClickSound,
        "CellButton" => cellButtonSound,
        "MoveRow" => moveRowSound,
        "Teleport" => teleportSound,
        "Goal" => goalSound,
        "WaveBor" => waveBorSound,
        "Morph" => morphSound,
        "Bulb" => bulbSound,
        "MapCell" => mapCellSound,
        "Kick" => kickSound,
        "Stop" => stopSound,
        "OpenLock" => openlockSound,
        "CloseLock" => closelockSound,
        "DoubleMove" => doubleMoveSound,
        _ => null,
    };

    /// <summary>True for the names that have an effect.</summary>
    public static bool IsSoundName(string? soundType) => soundType is "Percusive" or "LowClick" or "CellButton" or "MoveRow"
        or "Teleport" or "Goal" or "WaveBor" or "Morph" or "Bulb" or "MapCell" or "Kick" or "Stop" or "OpenLock"
        or "CloseLock" or "DoubleMove";

    /// <summary>The pattern of a haptic name (exact, case-sensitive), or null for any other name ("none", "None").</summary>
    public static HapticPattern? PatternFor(string? hapticType) => hapticType switch
    {
        "ImpactLight" => HapticPattern.lightImpact,
        "ImpactHeavy" => HapticPattern.heavyImpact,
        "Success" => HapticPattern.success,
        "Warning" => HapticPattern.warning,
        "Failure" => HapticPattern.failure,
        "Selection" => HapticPattern.selection,
        _ => null,
    };

    /// <summary>
    /// Plays one effect (when sound is on) and, independently of the sound switch, one haptic pattern (when haptics
    /// are on). "CellButton" always plays at <see cref="cellButtonVolume"/>; volumes are clamped to 0..1; names
    /// that are not in the tables do nothing.
    /// </summary>
    public void SoundHapticFeedback(string soundType, string hapticType, float volume)
    {
        if (ended)
            return;
        Requested?.Invoke(soundType, hapticType, volume);
        if (logRequests)
            scene.platform.log.LogInfo("sound request: frame " + clock.frameCount + " t=" + DeviceTime() + " sound=" + soundType + " haptic=" + hapticType + " volume=" +
                volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (soundOn && IsSoundName(soundType))
        {
            if (soundType == "Percusive")
                scene.platform.log.LogInfo("Percusive");
            var clip = ClipFor(soundType);
            if (clip != null && audioSource != null)
            {
                float wanted = GameAudio.ClampVolume(soundType == "CellButton" ? cellButtonVolume : volume);
                float gain = audioSource.PlayOneShot(clip, wanted);
                if (logRequests)
                    scene.platform.log.LogInfo(gain > 0f || wanted == 0f
                        ? "sound played: " + soundType + " gain=" + gain.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)
                        : "sound dropped: " + soundType + " (no room left in the mix)");
            }
            else if (makingEffects != null)
            {
                skippedBeforeReady++;
                scene.platform.log.LogInfo("sound \"" + soundType + "\" skipped: the sounds are still being made");
            }
        }
        if (hapticOn && PatternFor(hapticType) is { } pattern)
            haptics?.Play(pattern);
    }

    private string DeviceTime() => (audioSource?.clock() ?? 0).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture);

    public void SetSoundOn(bool state)
    {
        soundOn = state;
        StoreSwitch(SoundOnKey, state);
    }

    /// <summary>Switches the music with a half-second fade; ignored while a fade runs.</summary>
    public void SetMusicOn(bool state)
    {
        if (musicFadeTimer < 1f)
            return;
        if (state != musicOn)
            musicFadeTimer = 0f;
        musicOn = state;
        StoreSwitch(MusicOnKey, state);
    }

    /// <summary>Starts the music unless it is already scheduled; it then comes back every clip length + 9 s.</summary>
    public void StartMusic()
    {
        if (ended || musicTimer > 0f)
            return;
        if (music == null)
        {
            if (makingMusic != null && !musicWanted)
            {
                musicWanted = true;
                scene.platform.log.LogInfo("music asked for before the sounds are made: it starts once they are");
            }
            return;
        }
        musicTimer = music.length + MusicPause;
        if (logRequests)
            scene.platform.log.LogInfo("music start: frame " + clock.frameCount + " t=" + DeviceTime() + " volume=" +
                musicSourceVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        musicAudioSource?.PlayMusic(music, musicSourceVolume, loop: false);
    }

    private void SetMusicSourceVolume(float volume)
    {
        musicSourceVolume = volume;
        if (musicAudioSource != null)
            musicAudioSource.musicVolume = volume;
    }

    protected internal override void OnFrame()
    {
        if (ended)
            return;
        if (makingEffects is { IsCompleted: true } effects)
        {
            if (effects.IsCompletedSuccessfully)
                InstallEffects(effects.Result);
            else
            {
                makingEffects = null;
                scene.platform.log.LogError("!!! the sound effects could not be made: " + effects.Exception?.GetBaseException().Message);
            }
        }
        if (makingMusic is { IsCompleted: true } musicTask)
        {
            if (musicTask.IsCompletedSuccessfully)
                InstallMusic(musicTask.Result);
            else
            {
                makingMusic = null;
                musicWanted = false;
                scene.platform.log.LogError("!!! the music could not be made: " + musicTask.Exception?.GetBaseException().Message);
            }
        }
        Advance(clock.deltaTime);
    }

    /// <summary>One frame of the music's timers and fade, and of the haptic pattern playing.</summary>
    public void Advance(float dt)
    {
        if (musicTimer > 0f)
        {
            musicTimer -= dt;
            if (musicTimer <= 0f)
            {
                musicTimer = 0f;
                StartMusic();
            }
        }
        if (musicFadeTimer < 1f)
        {
            musicFadeTimer = Math.Min(1f, musicFadeTimer + 2f * dt);
            SetMusicSourceVolume(musicOn ? musicFadeTimer * musicVolume : (1f - musicFadeTimer) * musicVolume);
        }
        haptics?.Update(dt);
    }
}
