using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Vorset.Platform;

namespace Vorset.Desktop;

/// <summary>
/// Sound through MonoGame: each clip becomes one <see cref="SoundEffect"/> (made on first use and kept; OpenAL keeps
/// its own copy of the samples, so the clip lets go of its own), one-shots are fire-and-forget, and music plays on a
/// single <see cref="SoundEffectInstance"/>.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<SoundClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private SoundEffectInstance? music;

    private MonoGameAudioDevice() { }

    /// <summary>
    /// The MonoGame device when the machine can play sound, otherwise a silent one (after one log line).
    /// OpenAL failures surface in several shapes (no hardware, a failed native load, a failed type
    /// initialiser), so any failure of the first test sound counts as "no sound".
    /// </summary>
    public static IAudioDevice Create(Action<string> log)
    {
        try
        {
            using var probe = new SoundEffect(new byte[64], 44100, AudioChannels.Mono);
            using var voice = probe.CreateInstance();
            voice.Volume = 0f;
            return new MonoGameAudioDevice();
        }
        catch (Exception e)
        {
            log($"No audio output ({Describe(e)}); the game runs without sound.");
            return new SilentAudioDevice();
        }
    }

    private static string Describe(Exception e)
    {
        while (e.InnerException != null && e is TypeInitializationException)
            e = e.InnerException;
        return $"{e.GetType().Name}: {e.Message.Split('\n')[0].Trim()}";
    }

    private SoundEffect? EffectFor(SoundClip clip)
    {
        if (!effects.TryGetValue(clip, out var fx))
        {
            // Released by another device: nothing left to make this one's copy from.
            if (clip.samples.Length < clip.channels)
                return null;
            var bytes = MemoryMarshal.AsBytes(clip.samples.AsSpan()).ToArray();
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i + 1 < bytes.Length; i += 2)
                    (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
            fx = new SoundEffect(bytes, clip.sampleRate, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            effects[clip] = fx;
            clip.ReleaseSamples();
        }
        return fx;
    }

    public void Prepare(SoundClip clip)
    {
        if (clip.audible)
            EffectFor(clip);
    }

    public void PlayOneShot(SoundClip clip, float volume)
    {
        if (!clip.audible)
            return;
        try
        {
            EffectFor(clip)?.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one is dropped.
        }
    }

    public void PlayMusic(SoundClip clip, float volume, bool loop)
    {
        StopMusic();
        if (!clip.audible || EffectFor(clip) is not { } fx)
            return;
        music = fx.CreateInstance();
        music.IsLooped = loop;
        music.Volume = Math.Clamp(volume, 0f, 1f);
        music.Play();
    }

    public void SetMusicVolume(float volume)
    {
        if (music != null)
            music.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void StopMusic()
    {
        if (music == null)
            return;
        music.Stop();
        music.Dispose();
        music = null;
    }

    public bool musicPlaying => music is { IsDisposed: false, State: SoundState.Playing };

    public void Dispose()
    {
        StopMusic();
        foreach (var fx in effects.Values)
            fx.Dispose();
        effects.Clear();
    }
}
