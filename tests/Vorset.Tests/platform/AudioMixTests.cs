using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Tests.Platform;

/// <summary>
/// The effects' shared mix: the voices the device is asked to play, rendered here sample by sample as a device
/// would add them, never pass the room left for them under full scale.
/// </summary>
public sealed class AudioMixTests
{
    private static readonly Lazy<IReadOnlyDictionary<string, SoundClip>> effects = new(GameSounds.Effects);

    /// <summary>Writes down each voice with the time it was asked for on the mix's clock.</summary>
    private sealed class VoiceLog : IAudioDevice
    {
        public readonly List<(SoundClip clip, float gain, double at)> voices = new();
        public Func<double> now = () => 0;
        public void PlayOneShot(SoundClip clip, float volume) => voices.Add((clip, volume, now()));
        public void PlayMusic(SoundClip clip, float volume, bool loop) => musicPlaying = true;
        public void SetMusicVolume(float volume) { }
        public void StopMusic() => musicPlaying = false;
        public bool musicPlaying { get; private set; }

        /// <summary>The largest magnitude of the sum of every voice, each started late by up to <paramref name="lateness"/>.</summary>
        public float MixPeak(Func<int, double> lateness)
        {
            double end = voices.Max(v => v.at + v.clip.length) + 1;
            var mix = new float[(int)(end * 44100)];
            for (int k = 0; k < voices.Count; k++)
            {
                var (clip, gain, at) = voices[k];
                int start = (int)Math.Round((at + lateness(k)) * clip.sampleRate);
                for (int i = 0; i < clip.samples.Length; i++)
                    mix[start + i] += gain * clip.samples[i] / 32768f;
            }
            return mix.Max(Math.Abs);
        }
    }

    private static (GameAudio audio, VoiceLog device, Action<double> setTime) Mix()
    {
        var device = new VoiceLog();
        double time = 0;
        var audio = new GameAudio(device) { clock = () => time };
        device.now = () => time;
        return (audio, device, t => time = t);
    }

    public static TheoryData<string[], double> Bursts => new()
    {
        // the effects asked for in turn, and the seconds between two requests
        { ["CellButton"], 0.016 },
        { ["CellButton"], 0.05 },
        { ["LowClick", "MoveRow"], 0.033 },
        { ["Goal", "CellButton", "Teleport", "OpenLock"], 0.02 },
        { ["Stop", "Kick", "Goal"], 0.0 },
        { ["MapCell"], 0.04 },
        { ["MoveRow", "Goal", "WaveBor", "Bulb", "Morph", "DoubleMove"], 0.1 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_never_passes_the_room_left_under_full_scale(string[] names, double gap)
    {
        var (audio, device, setTime) = Mix();
        for (int k = 0; k < 40; k++)
        {
            setTime(k * gap);
            audio.PlayOneShot(effects.Value[names[k % names.Length]], 1f);
        }
        Assert.NotEmpty(device.voices);
        float room = GameAudio.MixCeiling - audio.musicShare;
        Assert.Equal(GameAudio.MusicReserve, audio.musicShare);
        Assert.True(device.MixPeak(_ => 0) <= room + 1e-3f, $"the burst reaches {device.MixPeak(_ => 0)}");
        // A device that starts voices a little late, each by its own amount, stays under it as well.
        Assert.True(device.MixPeak(k => (k * 7 % 10) / 10.0 * GameAudio.StartSlack) <= room + 1e-3f);
        // And the burst is heard: the first request always plays at the volume asked.
        Assert.Equal(1f, device.voices[0].gain);
    }

    [Fact]
    public void No_more_than_the_voice_limit_sound_at_once_and_a_voice_frees_when_its_clip_ends()
    {
        var (audio, device, setTime) = Mix();
        var quiet = new SoundClip("quiet", Enumerable.Repeat((short)300, 4410).ToArray()); // 0.1 s at 1 % of full scale
        for (int k = 0; k < GameAudio.MaxVoices + 3; k++)
            audio.PlayOneShot(quiet, 1f);
        Assert.Equal(GameAudio.MaxVoices, device.voices.Count);
        Assert.Equal(3, audio.droppedVoices);
        Assert.Equal(GameAudio.MaxVoices, audio.VoicesSounding());

        setTime(0.1 + GameAudio.StartSlack + 0.001);
        Assert.Equal(0, audio.VoicesSounding());
        audio.PlayOneShot(quiet, 1f);
        Assert.Equal(GameAudio.MaxVoices + 1, device.voices.Count);
    }

    [Fact]
    public void A_loud_request_over_a_sounding_one_is_turned_down_not_cut()
    {
        var (audio, device, setTime) = Mix();
        var loud = effects.Value["Goal"];
        audio.PlayOneShot(loud, 1f);
        // Right on top of it there is no room: the second is dropped rather than played too quietly to matter.
        setTime(0.01);
        Assert.Equal(0f, audio.PlayOneShot(loud, 1f));
        // A little later the first has decayed some way and the second plays, turned down.
        setTime(0.3);
        float gain = audio.PlayOneShot(loud, 1f);
        Assert.InRange(gain, GameAudio.LeastShare, 0.99f);
        Assert.Equal(2, device.voices.Count);
        // Once the first has died away the next plays at full volume again.
        setTime(loud.length + GameAudio.StartSlack + 0.01);
        Assert.Equal(1f, audio.PlayOneShot(loud, 1f));
    }

    [Fact]
    public void The_music_never_plays_above_its_reserve_nor_its_limit()
    {
        var device = new RecordingAudioDevice();
        var audio = new GameAudio(device);
        var hot = new SoundClip("hot", [0, 30000, -30000, 0]);
        audio.PlayMusic(hot, 1f, loop: false);
        Assert.Equal(GameAudio.MusicReserve / hot.peak, device.musicVolume, 4);
        audio.musicVolume = 0.1f;
        Assert.Equal(0.1f, device.musicVolume, 4);
        Assert.Equal(0.1f, audio.musicVolume);

        var calm = new SoundClip("calm", [0, 8192, -8192, 0]); // peak 0.25
        audio.musicLimit = 0.6f;
        audio.PlayMusic(calm, 0.9f, loop: false);
        Assert.Equal(0.6f, device.musicVolume, 4);
        Assert.Equal(0.15f, audio.musicShare, 4);
    }

    [Fact]
    public void With_the_music_known_the_effects_get_what_it_leaves()
    {
        (float gains, float peak, float room) Burst(bool knownMusic)
        {
            var (audio, device, setTime) = Mix();
            if (knownMusic)
            {
                audio.musicLimit = 0.6f;
                audio.PlayMusic(new SoundClip("music", [0, 8192, -8192, 0]), 0.6f, loop: false); // peak 0.25
            }
            for (int k = 0; k < 30; k++)
            {
                setTime(k * 0.02);
                audio.PlayOneShot(effects.Value[k % 2 == 0 ? "Goal" : "CellButton"], 1f);
            }
            return (device.voices.Sum(v => v.gain), device.MixPeak(_ => 0), GameAudio.MixCeiling - audio.musicShare);
        }
        var unknown = Burst(false);
        var known = Burst(true);
        Assert.Equal(GameAudio.MixCeiling - GameAudio.MusicReserve, unknown.room);
        Assert.Equal(GameAudio.MixCeiling - 0.15f, known.room, 4);
        Assert.True(known.gains > unknown.gains * 1.1f, $"{known.gains} against {unknown.gains}");
        Assert.True(unknown.peak <= unknown.room + 1e-3f);
        Assert.True(known.peak <= known.room + 1e-3f);
    }

    [Fact]
    public void A_clip_knows_its_level_block_by_block()
    {
        var samples = new short[3 * SoundClip.PeakBlock];
        samples[10] = 16384;                       // 0.5 in the first block
        samples[SoundClip.PeakBlock + 5] = -8192;  // 0.25 in the second
        samples[2 * SoundClip.PeakBlock + 1] = 4096;
        var clip = new SoundClip("steps", samples, 44100);
        Assert.Equal(0.5f, clip.peak);
        Assert.Equal(3, clip.blockCount);
        Assert.Equal([0.5f, 0.25f, 0.125f, 0f], Enumerable.Range(0, 4).Select(clip.BlockPeak));
        double block = clip.blockSeconds;
        Assert.Equal(0.25f, clip.PeakAround(1.5 * block, 0.4 * block));
        Assert.Equal(0.5f, clip.PeakAround(1.5 * block, block));
        Assert.Equal(0.125f, clip.PeakAround(3.2 * block, 0.5 * block));
        Assert.Equal(0f, clip.PeakAround(5 * block, block));
        Assert.Equal(0.5f, clip.PeakAround(-0.5 * block, block));
    }

    /// <summary>The sound device keeps its own copy of a clip's samples and the clip lets go of them: what the mix and the
    /// music's repeat read from the clip (its length, peak and level outline) must stay.</summary>
    [Fact]
    public void A_clip_that_let_go_of_its_samples_keeps_its_length_and_levels()
    {
        var samples = new short[2 * 3 * SoundClip.PeakBlock];
        samples[7] = 16384;
        var clip = new SoundClip("stereo", samples, 44100, channels: 2);
        float length = clip.length;
        clip.ReleaseSamples();
        Assert.Empty(clip.samples);
        Assert.True(clip.audible);
        Assert.Equal(length, clip.length);
        Assert.Equal(0.5f, clip.peak);
        Assert.Equal(0.5f, clip.BlockPeak(0));
        Assert.Equal(3, clip.blockCount);
    }

    [Fact]
    public void A_soft_start_under_a_dying_click_keeps_its_volume()
    {
        var (audio, device, _) = Mix();
        audio.PlayOneShot(effects.Value["LowClick"], 1f);
        // The row's slide begins as the tap's click dies away: it plays at (almost) the volume asked.
        Assert.True(audio.PlayOneShot(effects.Value["MoveRow"], 1f) > 0.9f);
        Assert.Equal(2, device.voices.Count);
    }
}
