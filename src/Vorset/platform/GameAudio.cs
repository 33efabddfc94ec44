namespace Vorset.Platform;

/// <summary>
/// The game's sound front: plays clips on the front end's <see cref="IAudioDevice"/> (a silent one when there
/// is none), keeps one music voice, and finds clips by name. Volumes are clamped to 0..1 (NaN counts as 0).
/// </summary>
public sealed class GameAudio
{
    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private IAudioDevice audioDevice;
    private float currentMusicVolume = 1f;

    public GameAudio(IAudioDevice? device = null) => audioDevice = device ?? new SilentAudioDevice();

    /// <summary>The device sounds are played on; setting null installs a silent one.</summary>
    public IAudioDevice device
    {
        get => audioDevice;
        set => audioDevice = value ?? new SilentAudioDevice();
    }

    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    // ---- clips -----------------------------------------------------------------------------------

    /// <summary>Registers a clip under its own name (a later clip of the same name replaces it).</summary>
    public void Register(SoundClip clip) => Register(clip.name, clip);

    public void Register(string name, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        clips[name] = clip;
    }

    /// <summary>The clip registered under <paramref name="name"/>, or null.</summary>
    public SoundClip? Get(string name) => clips.TryGetValue(name, out var c) ? c : null;

    // ---- one-shots -------------------------------------------------------------------------------

    /// <summary>Plays a clip once; a missing clip plays nothing.</summary>
    public void PlayOneShot(SoundClip? clip, float volume = 1f)
    {
        if (clip != null)
            audioDevice.PlayOneShot(clip, ClampVolume(volume));
    }

    /// <summary>Plays the clip registered under <paramref name="name"/>; false when there is none.</summary>
    public bool PlayOneShot(string name, float volume = 1f)
    {
        var clip = Get(name);
        PlayOneShot(clip, volume);
        return clip != null;
    }

    // ---- music -----------------------------------------------------------------------------------

    /// <summary>The clip on the music voice (kept after it stops), or null.</summary>
    public SoundClip? music { get; private set; }

    public bool musicPlaying => audioDevice.musicPlaying;

    /// <summary>Starts <paramref name="clip"/> on the music voice, replacing what played there.</summary>
    public void PlayMusic(SoundClip clip, float volume, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        music = clip;
        currentMusicVolume = ClampVolume(volume);
        audioDevice.PlayMusic(clip, currentMusicVolume, loop);
    }

    /// <summary>Volume of the music voice; a change reaches the device at once while music plays.</summary>
    public float musicVolume
    {
        get => currentMusicVolume;
        set
        {
            currentMusicVolume = ClampVolume(value);
            if (audioDevice.musicPlaying)
                audioDevice.SetMusicVolume(currentMusicVolume);
        }
    }

    public void StopMusic() => audioDevice.StopMusic();
}
