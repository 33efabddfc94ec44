using Vorset.Content;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Tests.Platform;

namespace Vorset.Tests.Map;

public sealed class SelectMapBoxTests : IDisposable
{
    private static readonly ColorScheme Colors = new() { name = "c", cellLine = new Color(0.1f, 0.2f, 0.3f, 1f), background = Color.white };

    /// <summary>An eighth of each closing fade.</summary>
    private const float Eighth = SelectMapBox.fadeDuration / 8f;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A box over saves in which map 1 (of the fake's three: 10, 6 and 4 levels) is current at level 2; map 0
    /// has 4 levels completed, map 1 has 4 (the flag past its 6 levels does not count).
    /// </summary>
    private (MapScene s, SelectMapBox box, SettingsStore settings) Box(Action<SettingsStore>? saves = null)
    {
        var settings = new SettingsStore(folder.path);
        settings.SetInt(SelectMapBox.CurrentMapKey, 1);
        settings.SetInt(SelectMapBox.CurrentLevelKey, 2);
        settings.SetString(SelectMapBox.LevelsKey(0), "1101001000");
        settings.SetString(SelectMapBox.LevelsKey(1), "0111101");
        saves?.Invoke(settings);
        var platform = new GamePlatform { settings = settings };
        var s = new MapScene(Colors, platform);
        var box = SelectMapBox.Build(s.scene, null, s.lm, s.game);
        s.host.Step();
        return (s, box, settings);
    }

    private static StartSelectionButton Row(SelectMapBox box, int action) => box.buttons.Single(b => b.action == action);

    [Fact]
    public void At_start_it_shows_the_saved_position_and_the_completed_count()
    {
        var (_, box, _) = Box();
        Assert.Equal((1, 2, 1, 4), (box.currentMapIndex, box.currentMapLevelIndex, box.mapToSetIndex, box.completedMapLevels));
        Assert.Equal("MAP  1", Row(box, 4).label!.text);
        Assert.Equal("LEVEL  2", Row(box, 5).label!.text);
        Assert.Equal("SET MAP  1", Row(box, 6).label!.text);
        Assert.Equal("COMPLETED  4", Row(box, 7).label!.text);
        Assert.Equal("WRITE PROGRESS", Row(box, 8).label!.text);
        Assert.Equal("FULL GAME", Row(box, 3).label!.text);
        Assert.Equal(2, Row(box, 5).index_);
        // Every row but the last takes the line colour; the last keeps its own.
        foreach (var b in box.buttons.Take(box.buttons.Length - 1))
            Assert.Equal((Colors.cellLine, Colors.cellLine), (b.borderSR!.color, b.label!.color));
        Assert.Equal(SelectMapBox.DeleteColor, box.buttons[^1].label!.color);
    }

    [Theory]
    [InlineData(4, 2)] // maps − 1
    [InlineData(6, 2)]
    [InlineData(5, 3)] // completed levels of the current map − 1
    [InlineData(7, 6)] // levels of the map to set
    public void Each_value_row_has_its_maximum(int action, int max)
    {
        var (_, box, _) = Box();
        Assert.Equal(max, Row(box, action).maxIndex);
    }

    /// <summary>Rows 4, 6 and 7 cycle through 0 … their maximum, row 5 one further (the level after the completed ones).</summary>
    [Theory]
    [InlineData(4, new[] { 2, 0, 1, 2 })]
    [InlineData(5, new[] { 3, 4, 0, 1 })]
    [InlineData(7, new[] { 5, 6, 0, 1 })]
    public void A_value_row_cycles_on_each_tap(int action, int[] values)
    {
        var (s, box, _) = Box();
        var row = Row(box, action);
        foreach (int v in values)
        {
            s.host.Tap(row.buttonCollider!);
            Assert.Equal(v, row.index_);
            Assert.Equal(row.labelPrefix + "  " + v, row.label!.text);
        }
        Assert.Equal(values[^1], action switch { 4 => box.currentMapIndex, 5 => box.currentMapLevelIndex, _ => box.completedMapLevels });
    }

    [Fact]
    public void Choosing_another_map_to_set_reloads_its_completed_count()
    {
        var (s, box, _) = Box();
        s.host.Tap(Row(box, 6).buttonCollider!);
        Assert.Equal(2, box.mapToSetIndex);
        Assert.Equal((0, 4), (box.completedMapLevels, Row(box, 7).maxIndex));
        Assert.Equal("COMPLETED  0", Row(box, 7).label!.text);
        s.host.Tap(Row(box, 6).buttonCollider!);
        Assert.Equal((0, 4, 10), (box.mapToSetIndex, box.completedMapLevels, Row(box, 7).maxIndex));
    }

    [Fact]
    public void Writing_hands_the_chosen_values_to_the_map()
    {
        var (s, box, _) = Box();
        s.host.Tap(Row(box, 4).buttonCollider!);
        s.host.Tap(Row(box, 7).buttonCollider!);
        s.host.Tap(Row(box, 8).buttonCollider!);
        Assert.Equal(["set 2 2 1 5 False"], s.game.calls);
    }

    [Fact]
    public void Deleting_the_progress_hides_every_row_but_the_choices()
    {
        var (s, box, settings) = Box(st => st.SetInt(SelectMapBox.FirstMapForkKey, 1));
        s.host.Tap(Row(box, 9).buttonCollider!);
        Assert.Equal(["delete"], s.game.calls);
        Assert.False(settings.HasKey(SelectMapBox.FirstMapForkKey));
        Assert.False(settings.dirty);
        Assert.All(box.buttons, b => Assert.Equal(b.action <= 3, b.sceneObject.activeInHierarchy));
    }

    /// <summary>The choice that starts the game fades the rows out in 0.4 s, then the screen's fade box in another 0.4 s, and the box goes.</summary>
    [Fact]
    public void The_full_game_choice_fades_the_box_and_then_the_screen()
    {
        var (s, box, _) = Box();
        var fade = s.scene.CreateObject("FadeBox").AddComponent<RectShape>();
        s.lm.fadeBoxSR = fade;
        s.host.Tap(Row(box, 3).buttonCollider!);
        Assert.False(s.lm.showStartBox);
        Assert.True(s.lm.useMap && s.lm.bigMap);
        Assert.True(box.hideButtons);
        Assert.All(box.buttons, b => Assert.False(b.buttonCollider!.enabled));

        s.host.Steps(8, Eighth); // 0.4 s
        Assert.All(box.buttons, b => Assert.Equal(0f, b.borderSR!.alpha));
        Assert.True(box.sceneObject.activeSelf);
        Assert.Equal(1f, fade.alpha);
        s.host.Steps(4, Eighth);
        Assert.Equal(0.5f, fade.alpha, 5);
        s.host.Steps(4, Eighth);
        Assert.Equal(0f, fade.alpha);
        Assert.False(box.sceneObject.activeSelf);
    }

    [Fact]
    public void Under_the_title_the_fade_box_is_left_to_it()
    {
        var (s, box, _) = Box();
        var fade = s.scene.CreateObject("FadeBox").AddComponent<RectShape>();
        s.lm.fadeBoxSR = fade;
        s.lm.showTitle = true;
        s.host.Tap(Row(box, 3).buttonCollider!);
        s.host.Steps(8, Eighth);
        Assert.False(box.sceneObject.activeSelf);
        Assert.Equal(1f, fade.alpha);
    }

    /// <summary>
    /// A choice after which the controller still waits in the start box sets its flags and leaves the box up:
    /// fading it would leave a blank screen with nothing started.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void A_choice_that_starts_nothing_keeps_the_box(int action, bool useMap, bool bigMap)
    {
        var (s, box, _) = Box();
        s.host.Tap(Row(box, action).buttonCollider!);
        Assert.Equal((useMap, bigMap), (s.lm.useMap, s.lm.bigMap));
        Assert.True(s.lm.showStartBox);
        Assert.False(box.hideButtons);
        s.host.Steps(60);
        Assert.True(box.sceneObject.activeSelf);
        s.host.Tap(Row(box, 3).buttonCollider!);
        Assert.True(box.hideButtons);
    }
}
