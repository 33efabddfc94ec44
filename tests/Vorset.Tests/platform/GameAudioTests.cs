/*
 * Checks how GameAudio hands clips and volumes to an IAudioDevice. The tests that compare device
 * calls give a new GameAudio its own RecordingDevice, drive it, and match the recorded text
 * against the expected list, in order. Because the whole list is compared, a call that should not
 * have been made fails a test just as a missing one does.
 */
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class GameAudioTests
{
    /// <summary>
    /// Writes each call down as text, so one list comparison covers order, arguments and count. Its
    /// musicPlaying changes only in PlayMusic and StopMusic: a clip that does not loop never ends
    /// by itself here.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> calls = new();
        public void PlayOneShot(SoundClip clip, float volume) => calls.Add($"shot {clip.name} {volume}");
        public void PlayMusic(SoundClip clip, float volume, bool loop)
        {
            calls.Add($"music {clip.name} {volume} {loop}");
            musicPlaying = true;
        }
        public void SetMusicVolume(float volume) => calls.Add($"volume {volume}");
        public void StopMusic()
        {
            calls.Add("stop");
            musicPlaying = false;
        }
        public bool musicPlaying { get; private set; }
    }

    private static SoundClip Clip(string name) => new(name, new short[10]);

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a plain min/max clamp
    /// could let it through; here it must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Volumes_reach_the_device_clamped(float given, float expected)
    {
        var device = new RecordingDevice();
        var audio = new GameAudio(device);
        audio.PlayOneShot(Clip("tap"), given);
        audio.PlayMusic(Clip("theme"), given, loop: true);
        // This reaches the device only because PlayMusic ran just before; without music playing,
        // the third entry would be missing.
        audio.musicVolume = given;
        Assert.Equal([$"shot tap {expected}", $"music theme {expected} True", $"volume {expected}"], device.calls);
        Assert.Equal(expected, audio.musicVolume);
    }

    [Fact]
    public void Music_volume_reaches_the_device_only_while_music_plays()
    {
        var device = new RecordingDevice();
        var audio = new GameAudio(device);
        // Nothing plays yet, so 0.3 is not recorded, and the music then starts at the 0.8 passed
        // to PlayMusic.
        audio.musicVolume = 0.3f;
        audio.PlayMusic(Clip("theme"), 0.8f, loop: false);
        audio.musicVolume = 0.2f;
        audio.StopMusic();
        audio.musicVolume = 0.9f;
        Assert.Equal(["music theme 0.8 False", "volume 0.2", "stop"], device.calls);
        Assert.False(audio.musicPlaying);
        Assert.Equal("theme", audio.music?.name);
    }

    [Fact]
    public void Clips_are_found_by_name_and_missing_ones_play_nothing()
    {
        var device = new RecordingDevice();
        var audio = new GameAudio(device);
        audio.Register(Clip("click"));
        // The key differs from the clip's own name, so "shot other 1" shows that lookup goes by
        // key while the device receives the clip itself.
        audio.Register("alias", Clip("other"));

        Assert.Equal("click", audio.Get("click")?.name);
        Assert.Null(audio.Get("nothing"));
        Assert.True(audio.PlayOneShot("alias", 1f));
        Assert.False(audio.PlayOneShot("nothing", 1f));
        // The cast picks the SoundClip overload over the string one; a null clip must add no call.
        audio.PlayOneShot((SoundClip?)null, 1f);
        Assert.Equal(["shot other 1"], device.calls);
    }

    [Fact]
    public void Without_a_device_the_game_plays_silently()
    {
        var audio = new GameAudio { device = null! };
        // Assigning null installs a SilentAudioDevice, which still has to report music as playing
        // after PlayMusic.
        Assert.IsType<SilentAudioDevice>(audio.device);
        audio.PlayOneShot(Clip("x"), 1f);
        audio.PlayMusic(Clip("m"), 1f);
        Assert.True(audio.musicPlaying);
    }
}
