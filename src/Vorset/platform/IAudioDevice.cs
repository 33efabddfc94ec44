namespace Vorset.Platform;

/// <summary>
/// What the front end's sound system offers: fire-and-forget voices, and one music voice whose volume can
/// change while it plays. Volumes arrive already clamped to 0..1.
/// </summary>
public interface IAudioDevice
{
    void PlayOneShot(SoundClip clip, float volume);
    /// <summary>Makes whatever the device needs to play <paramref name="clip"/>, so that its first play costs nothing more than any other.</summary>
    void Prepare(SoundClip clip) { }
    void PlayMusic(SoundClip clip, float volume, bool loop);
    void SetMusicVolume(float volume);
    void StopMusic();
    bool musicPlaying { get; }
}

/// <summary>The device of a machine without sound (and of the headless host): plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void PlayOneShot(SoundClip clip, float volume) { }
    public void PlayMusic(SoundClip clip, float volume, bool loop) => musicPlaying = true;
    public void SetMusicVolume(float volume) { }
    public void StopMusic() => musicPlaying = false;
    public bool musicPlaying { get; private set; }
}
