using Vorset.Platform;

namespace Vorset.Tests.Platform;

/// <summary>A sound device that writes down what it is asked to play (and allocates nothing doing so once warmed up).</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<(string clip, float volume)> shots = new(64);
    public readonly List<(string clip, float volume, bool loop)> musicStarts = new();
    public float musicVolume = -1f;

    public void PlayOneShot(SoundClip clip, float volume) => shots.Add((clip.name, volume));

    public void PlayMusic(SoundClip clip, float volume, bool loop)
    {
        musicStarts.Add((clip.name, volume, loop));
        musicVolume = volume;
        musicPlaying = true;
    }

    public void SetMusicVolume(float volume) => musicVolume = volume;
    public void StopMusic() => musicPlaying = false;
    public bool musicPlaying { get; private set; }
}

/// <summary>Motors that write down every change, at a settable availability.</summary>
public sealed class RecordingHaptics : IHapticDevice
{
    public readonly List<(float low, float high)> changes = new();
    public bool connected = true;
    public bool available => connected;
    public void SetRumble(float low, float high) => changes.Add((low, high));
}
