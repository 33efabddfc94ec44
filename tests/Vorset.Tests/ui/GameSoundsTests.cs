using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Tests.UI;

/// <summary>Properties of every made sound, measured from its samples.</summary>
public sealed class GameSoundsTests
{
    private static readonly Lazy<SoundSet> made = new(GameSounds.Synthesize);

    /// <summary>Seconds by which a sound is heard: an effect at once, the row's slide once the row starts moving, the music as it swells in.</summary>
    private static double HeardBy(string name) => name switch
    {
        "MoveRow" => 0.2,
        GameSounds.MusicName => 2.0,
        _ => 0.1,
    };

    public static TheoryData<string, double, double> Lengths => new()
    {
        // name, shortest and longest length in seconds
        { "CellButton", 0.05, 0.2 },
        { "LowClick", 0.05, 0.25 },
        { "Percusive", 0.05, 0.2 },
        { "MoveRow", 0.3, 0.7 },
        { "Teleport", 0.3, 0.8 },
        { "Goal", 0.6, 1.8 },
        { "WaveBor", 0.3, 0.8 },
        { "Morph", 0.2, 0.6 },
        { "Bulb", 0.1, 0.4 },
        { "MapCell", 0.1, 0.4 },
        { "Kick", 0.1, 0.4 },
        { "Stop", 0.1, 0.3 },
        { "OpenLock", 0.1, 0.4 },
        { "CloseLock", 0.1, 0.4 },
        { "DoubleMove", 0.2, 0.5 },
        { GameSounds.MusicName, 60, 90 },
    };

    private static SoundClip Clip(string name) => name == GameSounds.MusicName ? made.Value.music : made.Value.effects[name];

    [Fact]
    public void Every_sound_name_has_an_effect()
    {
        Assert.Equal(GameSounds.EffectNames.Order(), made.Value.effects.Keys.Order());
        Assert.All(GameSounds.EffectNames, n => Assert.True(AudioController.IsSoundName(n), n));
        Assert.Equal(15, GameSounds.EffectNames.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_is_as_long_as_it_should_be_and_not_silent(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        Assert.InRange(clip.length, shortest, longest);
        Assert.Equal(GameSounds.SampleRate, clip.sampleRate);
        Assert.Equal(name == GameSounds.MusicName ? 2 : 1, clip.channels);
        Assert.True(Peak(clip, 0, HeardBy(name)) > 0.25f * clip.peak, name + " starts late");
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_starts_and_ends_at_silence_without_a_click(string name, double shortest, double longest)
    {
        _ = (shortest, longest);
        var clip = Clip(name);
        int c = clip.channels, frames = clip.samples.Length / c;
        for (int ch = 0; ch < c; ch++)
        {
            Assert.Equal(0, clip.samples[ch]);
            Assert.Equal(0, clip.samples[(frames - 1) * c + ch]);
        }
        // A click is a jump: in the first and the last half millisecond the sound stays far below its peak.
        double edge = 0.0005;
        Assert.True(Peak(clip, 0, edge) <= 0.15f * clip.peak, $"{name} starts with a jump to {Peak(clip, 0, edge)}");
        Assert.True(Peak(clip, clip.length - edge, clip.length) <= 0.15f * clip.peak, $"{name} ends with a jump");
        // And it has died away by then rather than being cut short: its last 10 ms stay under 1 % of its peak (-40 dB).
        Assert.True(Peak(clip, clip.length - 0.01, clip.length) <= 0.01f * clip.peak,
            $"{name} is cut short: {Peak(clip, clip.length - 0.01, clip.length) / clip.peak:P1} of its peak in its last 10 ms");
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_peaks_well_below_full_scale(string name, double shortest, double longest)
    {
        _ = (shortest, longest);
        var clip = Clip(name);
        Assert.InRange(clip.peak, 0.2f, name == GameSounds.MusicName ? GameAudio.MusicReserve : 0.5f);
        // Even at the loudest request (1.2, clamped to 1) one effect leaves the music its room.
        Assert.True(clip.peak <= GameAudio.MixCeiling - GameAudio.MusicReserve || name == GameSounds.MusicName);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Two_makings_give_the_same_samples(string name, double shortest, double longest)
    {
        _ = (shortest, longest);
        var again = name == GameSounds.MusicName ? GameSounds.Music() : GameSounds.Effect(name)!;
        Assert.Equal(Clip(name).samples, again.samples);
    }

    [Fact]
    public void The_music_rises_from_silence_and_comes_back_to_it()
    {
        var music = made.Value.music;
        // Quiet in its first and last quarter second, sounding in between.
        Assert.True(Peak(music, 0, 0.25) < 0.25f * music.peak, $"starts at {Peak(music, 0, 0.25)}");
        Assert.True(Peak(music, music.length - 0.25, music.length) < 0.1f * music.peak, $"ends at {Peak(music, music.length - 0.25, music.length)}");
        for (double t = 1; t < music.length - 4; t += 5)
            Assert.True(Peak(music, t, t + 5) > 0.1f * music.peak, $"the music is silent near {t} s");
    }

    [Fact]
    public void Names_that_are_not_effects_make_nothing()
    {
        Assert.Null(GameSounds.Effect("none"));
        Assert.Null(GameSounds.Effect("cellbutton"));
    }

    private static float Peak(SoundClip clip, double from, double to)
    {
        int c = clip.channels;
        int a = Math.Max(0, (int)(from * clip.sampleRate)) * c;
        int b = Math.Min(clip.samples.Length, (int)Math.Ceiling(to * clip.sampleRate) * c);
        int m = 0;
        for (int i = a; i < b; i++)
            m = Math.Max(m, Math.Abs((int)clip.samples[i]));
        return m / 32768f;
    }
}
