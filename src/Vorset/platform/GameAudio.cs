using System.Diagnostics;

namespace Vorset.Platform;

/// <summary>
/// The game's sound front: plays clips on the front end's <see cref="IAudioDevice"/> (a silent one when there
/// is none), keeps one music voice, and finds clips by name. Volumes are clamped to 0..1 (NaN counts as 0).
/// <para>The effects share a mix whose sum never reaches full scale: at most <see cref="MaxVoices"/> sound at
/// once, and a new one is played no louder than the room left under <see cref="MixCeiling"/> by the music's
/// share (<see cref="MusicReserve"/>) and by the effects still sounding, moment by moment over its length: each
/// clip knows its level block by block, so a slide that starts softly under a click's decay keeps its volume.
/// Times are measured on <see cref="clock"/>, real time by default, because the device plays in real time whatever
/// the game's frame time is, and every sounding voice counts as if it might be up to <see cref="StartSlack"/>
/// earlier or later. A request with no room left is dropped, never cut short, so nothing clicks.</para>
/// </summary>
public sealed class GameAudio
{
    /// <summary>Effects that may sound at the same time.</summary>
    public const int MaxVoices = 8;
    /// <summary>The most the whole mix may reach, of full scale (about -1 dBFS).</summary>
    public const float MixCeiling = 0.89f;
    /// <summary>The most of the mix the music voice may take: it never plays above it.</summary>
    public const float MusicReserve = 0.3f;
    /// <summary>A request that would play below this share of its volume is dropped instead.</summary>
    public const float LeastShare = 0.2f;
    /// <summary>
    /// Seconds by which a device may start a voice later than asked: a sounding voice counts with its peak from this
    /// much earlier, and as sounding this much past its end.
    /// </summary>
    public const double StartSlack = 0.02;

    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private readonly SoundClip?[] voiceClips = new SoundClip?[MaxVoices];
    private readonly double[] voiceStarts = new double[MaxVoices];
    private readonly float[] voiceGains = new float[MaxVoices];
    private readonly long startTimestamp = Stopwatch.GetTimestamp();
    private IAudioDevice audioDevice;
    private float currentMusicVolume = 1f;
    private float currentMusicLimit = 1f;

    public GameAudio(IAudioDevice? device = null)
    {
        audioDevice = device ?? new SilentAudioDevice();
        clock = () => Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
    }

    /// <summary>The device sounds are played on; setting null installs a silent one.</summary>
    public IAudioDevice device
    {
        get => audioDevice;
        set => audioDevice = value ?? new SilentAudioDevice();
    }

    /// <summary>True when sounds go nowhere (no sound hardware, or the headless host).</summary>
    public bool silent => audioDevice is SilentAudioDevice;

    /// <summary>Seconds of the device's time line; real time since this object was made unless replaced (tests).</summary>
    public Func<double> clock { get; set; }

    /// <summary>
    /// The loudest the music will be asked to play (the game's music volume): the music voice never plays above it,
    /// so the effects may use what the music leaves of <see cref="MusicReserve"/>. Set it before sounds play (the
    /// effects already sounding counted on the share of the music as it was).
    /// </summary>
    public float musicLimit
    {
        get => currentMusicLimit;
        set
        {
            currentMusicLimit = ClampVolume(value);
            if (audioDevice.musicPlaying)
                audioDevice.SetMusicVolume(MusicDeviceVolume());
        }
    }

    /// <summary>The part of the mix kept for the music: its clip's peak at <see cref="musicLimit"/>, or all of <see cref="MusicReserve"/> while no music is known.</summary>
    public float musicShare => music == null ? MusicReserve : Math.Min(MusicReserve, music.peak * currentMusicLimit);

    /// <summary>Effect requests dropped because the mix had no room for them.</summary>
    public int droppedVoices { get; private set; }

    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    // ---- clips -----------------------------------------------------------------------------------

    /// <summary>Registers a clip under its own name (a later clip of the same name replaces it).</summary>
    public void Register(SoundClip clip) => Register(clip.name, clip);

    public void Register(string name, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        clips[name] = clip;
        audioDevice.Prepare(clip);
    }

    /// <summary>The clip registered under <paramref name="name"/>, or null.</summary>
    public SoundClip? Get(string name) => clips.TryGetValue(name, out var c) ? c : null;

    // ---- one-shots -------------------------------------------------------------------------------

    /// <summary>Plays a clip once; a missing clip plays nothing. Returns the volume it was given (0: not played).</summary>
    public float PlayOneShot(SoundClip? clip, float volume = 1f)
    {
        if (clip == null)
            return 0f;
        float wanted = ClampVolume(volume);
        double now = clock();
        int free = -1;
        for (int v = 0; v < MaxVoices; v++)
        {
            var c = voiceClips[v];
            if (c != null && now - voiceStarts[v] > c.length + StartSlack)
                voiceClips[v] = c = null;
            if (c == null && free < 0)
                free = v;
        }
        float gain = wanted;
        if (free >= 0 && wanted > 0f)
        {
            // Block by block of the new clip: the room the sounding voices leave then, each taken at its loudest
            // within the slack either side (device starts are not exact).
            float room = MixCeiling - musicShare;
            double blockSeconds = clip.blockSeconds;
            for (int b = 0; b < clip.blockCount; b++)
            {
                float p = clip.BlockPeak(b);
                if (p <= 0f)
                    continue;
                double t = now + b * blockSeconds;
                float sounding = 0f;
                for (int v = 0; v < MaxVoices; v++)
                    if (voiceClips[v] is { } c)
                        sounding += voiceGains[v] * c.PeakAround(t - voiceStarts[v], StartSlack + blockSeconds);
                float left = room - sounding;
                if (left < gain * p)
                    gain = Math.Max(0f, left) / p;
            }
        }
        if (free < 0 || gain < wanted * LeastShare)
        {
            droppedVoices++;
            return 0f;
        }
        voiceClips[free] = clip;
        voiceStarts[free] = now;
        voiceGains[free] = gain;
        audioDevice.PlayOneShot(clip, gain);
        return gain;
    }

    /// <summary>Plays the clip registered under <paramref name="name"/>; false when there is none.</summary>
    public bool PlayOneShot(string name, float volume = 1f)
    {
        var clip = Get(name);
        PlayOneShot(clip, volume);
        return clip != null;
    }

    /// <summary>Effects still sounding (or just ending) now.</summary>
    public int VoicesSounding()
    {
        double now = clock();
        int n = 0;
        for (int v = 0; v < MaxVoices; v++)
            if (voiceClips[v] is { } c && now - voiceStarts[v] <= c.length + StartSlack)
                n++;
        return n;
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
        audioDevice.PlayMusic(clip, MusicDeviceVolume(), loop);
    }

    /// <summary>Volume of the music voice; a change reaches the device at once while music plays.</summary>
    public float musicVolume
    {
        get => currentMusicVolume;
        set
        {
            currentMusicVolume = ClampVolume(value);
            if (audioDevice.musicPlaying)
                audioDevice.SetMusicVolume(MusicDeviceVolume());
        }
    }

    /// <summary>The music's volume as the device gets it: never above <see cref="musicLimit"/>, never so loud that it passes its reserve.</summary>
    private float MusicDeviceVolume()
    {
        float v = Math.Min(currentMusicVolume, currentMusicLimit);
        float p = music?.peak ?? 0f;
        return p * v <= MusicReserve ? v : MusicReserve / p;
    }

    public void StopMusic() => audioDevice.StopMusic();
}
