/*
 * Plays the menu and the level view together through a MenuGame harness and checks what a player
 * would see and could tap. Each test builds its own game, drives it by key presses and stepped
 * time, then reads alphas, tappable flags and colliders off the live objects. The TV tests cover
 * the fade box behind the menu and the fold back to the map. The others check when the solution
 * button is offered for given saved progress, and that the help card agrees with the menu's
 * buttons and the default key bindings.
 */
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Tests.Support;
using Vorset.UI;

namespace Vorset.Tests.UI;

/// <summary>Where the menu meets the view sequences: the TV menu during the fold's fade, the phone's early solution button.</summary>
public class MenuWiringTests
{
    /// <summary>
    /// True only for the stretch where the fold is flagged but neither the grid nor the big map is
    /// animating and the timer is under 1, so the caller can compare alphas with the timer
    /// directly.
    /// </summary>
    private static bool InFadePhase(LevelManager lm) => lm.foldGrids && !lm.foldingGrid && !lm.animBigMap && lm.timer < 1f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_tv_the_fold_fades_against_the_open_menu_or_takes_the_cell_selection_with_it(bool menuOpen)
    {
        var g = new MenuGame(profile: DeviceProfile.tv).InLevel();
        // The remote selects a cell.
        g.Press(Key.Right);
        g.Seconds(0.5f);
        var lm = g.lm;
        Assert.True(lm.selectedCellIndex >= 0);
        var cellBack = lm.gridBehaviour[lm.activeGridIndex].cellMatrix[lm.selectedCellIndex].backgroundSR!;
        if (menuOpen)
        {
            g.Press(Key.PadStart);
            g.Seconds(0.35f);
            Assert.True(g.menu.tvMenuOpened);
        }
        // Taken before the fold starts, so the same objects are followed through the fade and
        // checked again on the map.
        var openMap = g.Button(ButtonType.OpenMap);
        var colorMode = g.menu.colorModeButton!;
        var marker = g.menu.selectedTVMenuItem!.menuMarker!;
        lm.foldLevel(false);
        int frames = 0;
        // The cap of 200 keeps a fold that never leaves the phase from hanging the run; the frame
        // count checked below keeps one that never enters it from passing unexamined.
        while (frames < 200)
        {
            g.Steps(1);
            if (!InFadePhase(lm))
                break;
            frames++;
            float f = lm.fValue, t = Math.Clamp(lm.timer, 0f, 1f);
            Assert.Equal(t, f, 4);
            if (menuOpen)
            {
                // The box starts from the menu's own dimming and closes the rest: at t = 0.5 it
                // stands at 0.775 while the buttons are at 0.5.
                Assert.Equal(0.55f + 0.45f * t, lm.fadeBoxSR!.alpha, 4);
                Assert.Equal(1f - f, openMap.alpha, 4);
                Assert.Equal(1f - f, colorMode.mainDisk!.alpha, 4);
                Assert.Equal(1f - f, marker.alpha, 4);
                // Taps go as soon as the fade has begun, not when the button has vanished: f must
                // be exactly 0 for the button to take them.
                Assert.Equal(f == 0f, openMap.tappable);
                Assert.Equal(f == 0f, colorMode.col!.enabled);
                Assert.Equal(0f, cellBack.alpha, 4);
            }
            else
            {
                Assert.Equal(f, lm.fadeBoxSR!.alpha, 4);
                Assert.Equal(lm.tvCellSelectMinAlpha * (1f - f), cellBack.alpha, 4);
            }
        }
        Assert.True(frames > 3, $"the fade phase ran {frames} frames");
        Assert.True(g.host.SettleView(MenuGame.dt));
        Assert.True(lm.onMap);
        // Back on the map the dark-mode switch stands and takes taps again.
        Assert.Equal(1f, colorMode.mainDisk!.alpha);
        Assert.True(colorMode.col!.enabled);
    }

    /// <summary>
    /// The last row pulls the two flags apart: with "101" the button is held back at the start yet
    /// offered in the opened level, so neither can be worked out from the other.
    /// </summary>
    public static TheoryData<DeviceProfile, string, bool, bool> SolutionButtonCases => new()
    {
        // profile, map 0's solved levels, held back at the start, offered in the level opened
        { DeviceProfile.desktop, "", false, true },
        { DeviceProfile.phone, "", true, false },
        { DeviceProfile.phone, "1", true, false },
        { DeviceProfile.phone, "11", false, true },
        { DeviceProfile.phone, "101", true, true },
    };

    [Theory]
    [MemberData(nameof(SolutionButtonCases))]
    public void A_phone_player_before_the_fork_gets_the_solution_button_from_the_third_level_of_the_first_map_on(
        DeviceProfile profile, string solved, bool heldBack, bool offered)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(MapSaveKeys.currentMapIndex, 0);
        // With nothing solved the key stays unwritten, as in a store that has no progress for the
        // map.
        if (solved.Length > 0)
            store.SetString(MapSaveKeys.Levels(0), solved);
        var g = profile == DeviceProfile.phone ? new MenuGame(store, profile: profile, width: 720, height: 1280) : new MenuGame(store, profile: profile);
        Assert.False(g.lm.firstMapFork);
        Assert.Equal(heldBack, g.menu.solutionButtonHidden);
        g.InLevel();
        var solution = g.Button(ButtonType.Solution);
        Assert.Equal(offered, g.menu.InContext(solution));
        g.Shown();
        Assert.Equal(offered, solution.tappable);
        Assert.Equal(offered ? 1f : 0f, solution.alpha, 3);
    }

    [Fact]
    public void The_help_card_names_every_button_of_the_menu_with_its_shortcut()
    {
        var g = new MenuGame();
        var all = new List<MenuButton>();
        g.menu.sceneObject.GetComponentsInChildren(all);
        var (keys, pad, actions) = HelpCard.Columns(InputIntents.Defaults);
        var keyLines = keys.Split('\n');
        var actionLines = actions.Split('\n').ToList();
        int heading = Array.IndexOf(keyLines, HelpCard.MenuHeading);
        // Rejects both -1, a missing heading, and 0, a heading with nothing above it.
        Assert.True(heading > 0);
        foreach (var type in all.Select(b => b.type).Where(t => t != ButtonType.ShowButton).Distinct())
        {
            // Exactly one row may claim a button type; none or two fail here.
            var entry = Assert.Single(HelpCard.MenuRows, r => r.buttons.Contains(type));
            // The three columns are parallel, so one line index addresses the same row in keys,
            // pad and actions. A missing action gives -1, which the comparison with the heading
            // catches.
            int line = actionLines.IndexOf(entry.row.what);
            Assert.True(line > heading, $"{type} is not under the menu's heading");
            // Where a key does what the button does, the card names it on the button's line.
            foreach (var b in InputIntents.Defaults.Where(b => entry.row.intents.Contains(b.intent)))
            {
                var (name, isPad) = HelpCard.KeyName(b);
                Assert.Contains(name, (isPad ? pad : keys).Split('\n')[line]);
            }
        }
        Assert.Contains("Z", keyLines[actionLines.IndexOf("Undo the last move")]);
        Assert.Contains("D", keyLines[actionLines.FindIndex(l => l.StartsWith("Sun / moon", StringComparison.Ordinal))]);
    }

    [Theory]
    [InlineData(true, 0.55f)]
    [InlineData(false, 1f)]
    public void On_a_tv_the_open_menu_dims_the_level_and_leaves_the_map_hiding_it(bool inLevel, float dim)
    {
        var g = new MenuGame(profile: DeviceProfile.tv);
        if (inLevel)
            g.InLevel();
        g.Shown();
        Assert.True(g.lm.fadeBox!.activeSelf);
        Assert.Equal(dim, g.lm.fadeBoxSR!.alpha, 3);
    }
}
