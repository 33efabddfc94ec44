namespace Vorset.Flow;

/// <summary>The component that plays sounds and haptic patterns; the controller hands every request on to it.</summary>
public interface IAudioFeedback
{
    /// <summary>Plays one effect and one haptic pattern, each by name ("none" for neither).</summary>
    void SoundHapticFeedback(string sound, string haptic, float volume);

    /// <summary>Starts the music (the title's tap); nothing where there is none.</summary>
    void StartMusic() { }
}
