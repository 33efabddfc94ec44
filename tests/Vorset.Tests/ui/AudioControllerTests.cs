/*
 * Tests how sound, haptic and music requests become calls on the audio and haptic devices. Rig
 * builds a scene with one AudioController over recording devices and a settings store in a
 * temporary folder, so tests can look at what was played, rumbled, logged and saved. Time moves
 * only through Step. The last tests go outward: the controller in a real game scene, the
 * LevelManager that passes requests on, and the requests that play itself makes, caught by a fake
 * in place of the controller.
 */
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Tests.Platform;
using Vorset.Tests.Support;
using Vorset.UI;

namespace Vorset.Tests.UI;

public sealed class AudioControllerTests
{
    /// <summary>A scene holding only an audio controller, over recording devices, with small stand-in clips.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TempFolder folder = new();
        public readonly RecordingAudioDevice device = new();
        public readonly RecordingHaptics motors = new();
        public readonly GamePlatform platform = new();
        public readonly Scene scene;
        public readonly AudioController audio;
        public readonly GameLog log = GameLog.Capture();

        /// <summary>
        /// The before action fills the settings ahead of the scene, so the controller finds them
        /// when it starts. With install false the controller has no clips, which lets a test hand
        /// them over later through tasks.
        /// </summary>
        public Rig(bool install = true, Action<SettingsStore>? before = null, float musicSeconds = 2f)
        {
            platform.audio = new GameAudio(device);
            platform.haptics = motors;
            platform.settings = new SettingsStore(folder.path);
            platform.log = log;
            before?.Invoke(platform.settings);
            scene = new Scene(platform);
            audio = scene.CreateObject("AudioController").AddComponent<AudioController>();
            // Turned off so the controller does not start making the real sounds; the tests supply
            // their own small clips.
            audio.makeSounds = false;
            if (install)
                audio.Install(Sounds(musicSeconds));
        }

        /// <summary>
        /// A step of 1/64 s is an exact binary fraction, so sums of steps carry no rounding error.
        /// That is what lets tests name the exact frame at which half a second or 11 seconds is
        /// reached.
        /// </summary>
        public void Step(float dt = 1f / 64f) => scene.Step(dt);

        /// <summary>
        /// A second store over the same folder sees only what has reached the disk, so it proves a
        /// value was saved and not just held in memory.
        /// </summary>
        public SettingsStore Reopened() => new(folder.path);

        public void Dispose()
        {
            log.Dispose();
            folder.Dispose();
        }
    }

    /// <summary>One short clip per effect, named after it, and a music clip of the given length (at 100 samples a second).</summary>
    private static SoundSet Sounds(float musicSeconds = 2f)
    {
        var effects = GameSounds.EffectNames.ToDictionary(n => n, n => new SoundClip(n, new short[441]), StringComparer.Ordinal);
        // At 100 samples a second the length in samples is 100 times the seconds: 2 s of music is
        // 200 samples. The effects are silent, as only their names matter to the recording device.
        return new SoundSet(effects, new SoundClip(GameSounds.MusicName, new short[(int)(musicSeconds * 100)], 100));
    }

    public static TheoryData<string> SoundNames => new(GameSounds.EffectNames);

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_name_plays_its_own_clip(string name)
    {
        using var rig = new Rig();
        rig.audio.SoundHapticFeedback(name, "none", 0.8f);
        var shot = Assert.Single(rig.device.shots);
        Assert.Equal(name, shot.clip);
        // CellButton takes its volume from the controller's cellButtonVolume, which is 1 unless
        // set, so the 0.8 asked for here is ignored.
        Assert.Equal(name == "CellButton" ? 1f : 0.8f, shot.volume);
        Assert.Same(rig.audio.ClipFor(name), rig.platform.audio.Get(name));
    }

    /// <summary>
    /// Names match exactly, including case and spaces. The music's own name is not accepted as an
    /// effect, and an unknown or null name is passed over without a log line.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("None")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("cellButton")]
    [InlineData("CELLBUTTON")]
    [InlineData(" CellButton")]
    [InlineData("Percussive")]
    [InlineData("Music")]
    public void Other_sound_names_play_nothing(string? name)
    {
        using var rig = new Rig();
        rig.audio.SoundHapticFeedback(name!, "none", 1f);
        Assert.Empty(rig.device.shots);
        Assert.Empty(rig.log.lines);
    }

    /// <summary>
    /// The asked volume has no effect for this sound, even at 0, where it still plays at 0.7.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(0f)]
    public void CellButton_plays_at_its_own_volume_whatever_is_asked(float asked)
    {
        using var rig = new Rig();
        rig.audio.cellButtonVolume = 0.7f;
        rig.audio.SoundHapticFeedback("CellButton", "ImpactLight", asked);
        Assert.Equal([("CellButton", 0.7f)], rig.device.shots);
    }

    /// <summary>
    /// The asked value is tried on both routes, as the request's volume for MoveRow and as the
    /// controller's own setting for CellButton, so both must clamp. NaN counts as silence, since it
    /// would pass through plain comparisons unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1f)]
    [InlineData(0.45f, 0.45f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Volumes_are_clamped_to_0_to_1(float asked, float played)
    {
        using var rig = new Rig();
        rig.audio.SoundHapticFeedback("MoveRow", "none", asked);
        rig.audio.cellButtonVolume = asked;
        rig.audio.SoundHapticFeedback("CellButton", "none", 1f);
        Assert.Equal([("MoveRow", played), ("CellButton", played)], rig.device.shots);
    }

    [Fact]
    public void Percusive_writes_its_log_line()
    {
        using var rig = new Rig();
        rig.audio.SoundHapticFeedback("Percusive", "ImpactLight", 1f);
        Assert.Equal(["Info: Percusive"], rig.log.lines);
    }

    [Theory]
    [InlineData("ImpactLight", HapticPattern.lightImpact)]
    [InlineData("ImpactHeavy", HapticPattern.heavyImpact)]
    [InlineData("Success", HapticPattern.success)]
    [InlineData("Warning", HapticPattern.warning)]
    [InlineData("Failure", HapticPattern.failure)]
    [InlineData("Selection", HapticPattern.selection)]
    [InlineData("none", null)]
    [InlineData("None", null)]
    [InlineData("impactLight", null)]
    [InlineData("SUCCESS", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Haptic_names_choose_their_pattern_and_others_nothing(string? name, HapticPattern? pattern)
    {
        // Checks the name table alone first, then the whole path to the motors. No step is run, so
        // the motors hold just the first step of the pattern, and its low and high strengths
        // identify it. A name without a pattern must leave them untouched.
        Assert.Equal(pattern, AudioController.PatternFor(name));
        using var rig = new Rig();
        rig.audio.SoundHapticFeedback("none", name!, 1f);
        if (pattern is { } p)
            Assert.Equal((HapticPlayer.StepsOf(p)[0].low, HapticPlayer.StepsOf(p)[0].high), Assert.Single(rig.motors.changes));
        else
            Assert.Empty(rig.motors.changes);
    }

    [Fact]
    public void With_sound_off_a_request_still_makes_its_haptic_pattern()
    {
        using var rig = new Rig();
        // A step first, so the controller has read its stored switches before the test changes
        // one.
        rig.Step();
        rig.audio.SetSoundOn(false);
        rig.audio.SoundHapticFeedback("Stop", "Failure", 1f);
        Assert.Empty(rig.device.shots);
        Assert.NotEmpty(rig.motors.changes);
    }

    [Fact]
    public void With_haptics_off_nothing_rumbles()
    {
        using var rig = new Rig();
        rig.audio.hapticOn = false;
        rig.audio.SoundHapticFeedback("Teleport", "Success", 1f);
        Assert.Single(rig.device.shots);
        Assert.Empty(rig.motors.changes);
    }

    // ---- the switches ---------------------------------------------------------------------------

    [Fact]
    public void A_first_start_turns_both_switches_on_and_stores_them_as_1()
    {
        // The store is empty at first. Reading with -1 as the default tells a missing key from a
        // stored 0, so this proves the switches were written and not merely assumed to be on.
        using var rig = new Rig();
        rig.Step();
        Assert.True(rig.audio.soundOn);
        Assert.True(rig.audio.musicOn);
        var saved = rig.Reopened();
        Assert.Equal(1, saved.GetInt(AudioController.SoundOnKey, -1));
        Assert.Equal(1, saved.GetInt(AudioController.MusicOnKey, -1));
        Assert.Equal(0.6f, rig.platform.audio.musicVolume);
    }

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(2, -1, false, false)]
    public void Stored_switches_are_on_only_when_1(int sound, int music, bool soundOn, bool musicOn)
    {
        using var rig = new Rig(before: s =>
        {
            // The keys are written out here instead of using the constants, so renaming a
            // constant's value, which would lose players' stored choices, fails this test.
            s.SetInt("SoundOn", sound);
            s.SetInt("musicOn", music);
        });
        rig.Step();
        Assert.Equal(soundOn, rig.audio.soundOn);
        Assert.Equal(musicOn, rig.audio.musicOn);
        // The music source starts silent while music is off.
        Assert.Equal(musicOn ? 0.6f : 0f, rig.platform.audio.musicVolume);
        rig.audio.SoundHapticFeedback("Goal", "none", 1f);
        Assert.Equal(soundOn ? 1 : 0, rig.device.shots.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_stores_the_key_at_once(bool state)
    {
        // Starts from the opposite state, so both calls are real changes. The store is reopened
        // with no step in between, which is what "at once" means here.
        using var rig = new Rig(before: s =>
        {
            s.SetInt("SoundOn", state ? 0 : 1);
            s.SetInt("musicOn", state ? 0 : 1);
        });
        rig.Step();
        rig.audio.SetSoundOn(state);
        rig.audio.SetMusicOn(state);
        Assert.Equal(state, rig.audio.soundOn);
        Assert.Equal(state, rig.audio.musicOn);
        var saved = rig.Reopened();
        Assert.Equal(state ? 1 : 0, saved.GetInt("SoundOn", -1));
        Assert.Equal(state ? 1 : 0, saved.GetInt("musicOn", -1));
    }

    [Fact]
    public void A_second_music_switch_within_half_a_second_is_ignored()
    {
        using var rig = new Rig();
        rig.Step();
        rig.audio.SetMusicOn(false);
        // 31 frames are 31/64 s, about 0.484 s, just short of the half second. The ignored switch
        // must leave the stored value alone too. One more frame makes exactly 0.5 s.
        for (int i = 0; i < 31; i++)
            rig.Step();
        rig.audio.SetMusicOn(true);
        Assert.False(rig.audio.musicOn);
        Assert.Equal(0, rig.Reopened().GetInt("musicOn", -1));
        rig.Step();
        // Half a second after the first switch the fade is over and a switch counts again.
        rig.audio.SetMusicOn(true);
        Assert.True(rig.audio.musicOn);
    }

    // ---- the music ------------------------------------------------------------------------------

    [Fact]
    public void Music_is_silent_until_started_then_repeats_every_clip_length_plus_9_seconds()
    {
        using var rig = new Rig(musicSeconds: 2f);
        for (int i = 0; i < 64; i++)
            rig.Step();
        Assert.Empty(rig.device.musicStarts);

        rig.audio.StartMusic();
        // A second start while the music is already running must neither play it again nor restart
        // the timer.
        rig.audio.StartMusic();
        Assert.Equal([("Music", 0.6f, false)], rig.device.musicStarts);
        // The timer counts down from the clip length plus the pause: 2 + 9 = 11 seconds.
        Assert.Equal(11f, rig.audio.musicTimer);
        // 11 s at 64 frames a second: the 704th frame starts it again, not one before.
        for (int i = 0; i < 703; i++)
            rig.Step();
        Assert.Single(rig.device.musicStarts);
        rig.Step();
        Assert.Equal(2, rig.device.musicStarts.Count);
        Assert.Equal(11f, rig.audio.musicTimer);
    }

    [Fact]
    public void Music_fades_out_and_in_over_half_a_second_and_repeats_silently_while_off()
    {
        using var rig = new Rig(musicSeconds: 1f);
        rig.Step();
        rig.audio.StartMusic();
        rig.audio.SetMusicOn(false);
        var volumes = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            rig.Step();
            volumes.Add(rig.device.musicVolume);
        }
        // 2 x frame time a frame: the volume falls by 0.6 / 32 a frame and is 0 at the 32nd frame.
        for (int i = 0; i < 32; i++)
            Assert.Equal(0.6f * (1f - (i + 1) / 32f), volumes[i], 5);
        Assert.All(volumes.Skip(31), v => Assert.Equal(0f, v));

        // With a 1 s clip the music repeats every 10 s, which is 640 frames. Together with the 40
        // above, 680 frames have passed since the start: enough for one repeat and too few for a
        // second at 1280. The repeat begins at volume 0, so switching the music on later only has
        // to fade it in.
        for (int i = 0; i < 10 * 64; i++)
            rig.Step();
        Assert.Equal(2, rig.device.musicStarts.Count);
        Assert.Equal(0f, rig.device.musicStarts[1].volume);

        rig.audio.SetMusicOn(true);
        for (int i = 0; i < 16; i++)
            rig.Step();
        Assert.Equal(0.3f, rig.device.musicVolume, 5);
        for (int i = 0; i < 16; i++)
            rig.Step();
        Assert.Equal(0.6f, rig.device.musicVolume, 5);
    }

    // ---- sounds still being made --------------------------------------------------------------------

    [Fact]
    public void Requests_before_the_sounds_are_made_are_skipped_with_one_line_each_and_the_music_waits()
    {
        using var rig = new Rig(install: false);
        // Effects and music arrive as separate tasks that the test completes by hand, so it can
        // stop at each stage: nothing ready, effects ready, and both ready.
        var effects = new TaskCompletionSource<IReadOnlyDictionary<string, SoundClip>>();
        var music = new TaskCompletionSource<SoundClip>();
        rig.audio.MakeSoundsWith(effects.Task, music.Task);
        rig.Step();
        rig.audio.StartMusic();
        rig.audio.SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        rig.audio.SoundHapticFeedback("none", "ImpactLight", 1f);
        Assert.Empty(rig.device.shots);
        // Only the real sound counts as skipped; the "none" request had nothing to play. Haptics
        // do not depend on the clips and work from the start.
        Assert.Equal(1, rig.audio.skippedBeforeReady);
        Assert.Single(rig.log.lines, l => l.Contains("\"CellButton\" skipped"));
        Assert.NotEmpty(rig.motors.changes);

        var set = Sounds(2f);
        effects.SetResult(set.effects);
        // A finished task is taken up in a step. The effects become usable without waiting for the
        // music, whose earlier start request is remembered until its clip arrives.
        rig.Step();
        Assert.True(rig.audio.soundsReady);
        rig.audio.SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        Assert.Single(rig.device.shots);
        Assert.Empty(rig.device.musicStarts);

        music.SetResult(set.music);
        rig.Step();
        Assert.Single(rig.device.musicStarts);
    }

    [Fact]
    public void A_request_allocates_nothing_once_the_sounds_are_made()
    {
        using var rig = new Rig();
        rig.Step();
        // Warm up the device's list and the voices.
        for (int i = 0; i < 40; i++)
            rig.audio.SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        rig.device.shots.Clear();
        long bytes = SteadyAllocation.Bytes(() =>
        {
            rig.audio.SoundHapticFeedback("CellButton", "ImpactLight", 1f);
            rig.audio.SoundHapticFeedback("Goal", "none", 0.45f);
            rig.audio.SoundHapticFeedback("Stop", "Failure", 1f);
            rig.audio.SoundHapticFeedback("none", "none", 1f);
            rig.Step();
            // The body adds three shots each time, so the list is emptied once it passes 40.
            // Clearing keeps its capacity, and it never outgrows what the warm-up left, so the
            // recording device itself does not allocate during the measurement.
            if (rig.device.shots.Count > 40)
                rig.device.shots.Clear();
        });
        Assert.Equal(0, bytes);
    }

    // ---- one instance -----------------------------------------------------------------------------

    [Fact]
    public void A_later_controller_removes_itself()
    {
        using var rig = new Rig();
        var second = rig.scene.CreateObject("Another").AddComponent<AudioController>();
        // The second controller is destroyed while it is being added, without a step, so the scene
        // has no moment with two of them. The first one is marked to survive a reload.
        Assert.True(second.isDestroyed);
        Assert.Same(rig.audio, rig.scene.FindComponent<AudioController>());
        Assert.True(rig.audio.sceneObject.keepOnReload);
    }

    [Fact]
    public void The_game_scene_keeps_its_controller_through_a_reload_and_the_level_manager_reaches_it()
    {
        var platform = new GamePlatform { audio = new GameAudio(new RecordingAudioDevice()) };
        var setup = new Vorset.Startup.GameSetup { levels = [TestLevels.Grid("Audio", 2, 4)] };
        var host = new HeadlessHost(s => Vorset.Startup.GameScene.Build(s, setup), platform: platform);
        var audio = host.scene.FindComponent<AudioController>();
        Assert.NotNull(audio);
        var lm = host.scene.FindComponent<LevelManager>()!;
        Assert.Same(audio, lm.audioController);
        host.Step();

        // The reload is carried out in the next step. The level manager is then a new object,
        // which must find the surviving controller and not the one built anew with the scene.
        host.scene.RequestReload();
        host.Step();
        var after = host.scene.FindComponent<LevelManager>()!;
        Assert.NotSame(lm, after);
        Assert.Same(audio, after.audioController);
        var all = new List<AudioController>();
        // Inactive objects are included, so a duplicate that was only switched off would be found
        // too.
        host.scene.FindComponents(all, includeInactive: true);
        Assert.Single(all);
    }

    [Fact]
    public void The_level_manager_records_each_request_and_hands_it_on()
    {
        using var rig = new Rig();
        var lm = rig.scene.CreateObject("LevelManager").AddComponent<LevelManager>();
        lm.audioController = rig.audio;
        lm.SoundHapticFeedback("Teleport", "Success", 1f);
        lm.SoundHapticFeedback("none", "ImpactLight", 1f);
        // The level manager records "none" requests like any other: it is the last sound, and the
        // count is 2 although only one clip was played. The recorded values describe requests, not
        // playback.
        Assert.Equal("none", lm.lastSound);
        Assert.Equal(2, lm.soundRequestCount);
        Assert.Equal([("Teleport", 1f)], rig.device.shots);
        var success = HapticPlayer.StepsOf(HapticPattern.success)[0];
        var light = HapticPlayer.StepsOf(HapticPattern.lightImpact)[0];
        Assert.Equal([(success.low, success.high), (light.low, light.high)], rig.motors.changes);
    }
}

/// <summary>The requests the game's components make while a level is played, as the audio controller receives them.</summary>
public sealed class GameRequestsTests
{
    /// <summary>
    /// Stands in for the audio controller behind its interface and keeps the requests in order, so
    /// the test sees what the game asks for before names, switches or volumes are judged.
    /// </summary>
    private sealed class Requests : IAudioFeedback
    {
        public readonly List<(string sound, string haptic, float volume)> heard = new();
        public void SoundHapticFeedback(string sound, string haptic, float volume) => heard.Add((sound, haptic, volume));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_teleport_asks_for_its_sound_and_is_felt_again_when_the_segment_is_back_but_not_in_an_undo(bool undo)
    {
        var level = Vorset.Tests.Content.ShippedContent.Load().FindLevel("one-portal")!;
        var player = new Vorset.Levels.LevelPlayer(level) { drawFrames = false };
        var requests = new Requests();
        player.levelManager.audioController = requests;
        // The stored solution's first two steps carry a segment through the portal.
        Assert.True(player.Run("0") && player.Run("0"));
        // The index is used to look only at later requests, since the light impact must come after
        // the teleport, when the segment has returned. It is -1 when the sound was never asked
        // for, and the failure then lists what was heard.
        int teleport = requests.heard.FindIndex(r => r.sound == "Teleport");
        Assert.True(teleport >= 0, string.Join(", ", requests.heard));
        Assert.Equal(("Teleport", "Success", 1f), requests.heard[teleport]);
        Assert.Contains(("none", "ImpactLight", 1f), requests.heard.Skip(teleport + 1));
        if (!undo)
            return;
        // Emptied so that what follows comes from the undo alone. The undo asks for the button
        // click and the teleport sound again, but not for the light impact afterwards.
        requests.heard.Clear();
        Assert.True(player.Run("u"));
        Assert.Equal(("CellButton", "ImpactLight", 1f), requests.heard[0]);
        teleport = requests.heard.FindIndex(r => r.sound == "Teleport");
        Assert.True(teleport >= 0, string.Join(", ", requests.heard));
        Assert.DoesNotContain(("none", "ImpactLight", 1f), requests.heard.Skip(teleport + 1));
    }
}
