using Vorset.Content;
using Vorset.Flow;
using Vorset.Levels.Commands;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Startup;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

/// <summary>
/// The presses the keys command works out are a script the game plays as it stands: a new player's first
/// levels solved with one kind of input only, and the map shown again.
/// </summary>
public sealed class KeysCommandTests
{
    private static readonly GameContent content = ShippedContent.Load();

    [Theory]
    [InlineData("keyboard", "key:", 1f / 60f)]
    [InlineData("pad", "pad:", 1f / 30f)]
    [InlineData("stick", "stick:", 1f / 144f)]
    public void The_printed_presses_solve_the_first_levels_through_the_script(string device, string moves, float dt)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, new KeysCommand().Run(["--device", device, "--levels", "4"], output, error));
        string script = output.ToString().Trim();
        var tokens = script.Split(',');
        string confirm = device == "keyboard" ? "key:enter" : "pad:a", menu = device == "keyboard" ? "key:escape" : "pad:start";
        Assert.All(tokens, t => Assert.True(t == confirm || t == menu || t.StartsWith(moves, StringComparison.Ordinal), t));
        Assert.Contains(tokens, t => t.StartsWith(moves, StringComparison.Ordinal) && t != confirm && t != menu);

        var store = SettingsStore.InMemory();
        // Played on the game as the window sets it up (its title too, when it has one).
        var setup = KeysCommand.WindowSetup(content.directory, TextWriter.Null)!;
        using (GameLog.Scope(GameLog.Capture()))
        {
            var host = new HeadlessHost(s => GameScene.Build(s, setup), platform: new GamePlatform { settings = store },
                script: new ScriptedSteps(script));
            Assert.True(host.RunToEnd(dt: dt));
            Assert.True(host.scene.FindComponent<LevelManager>()!.onMap);
        }
        Assert.Equal("1111", store.GetString(MapSaveKeys.Levels(0), "")[..4]);
    }

    [Theory]
    [InlineData("--device", "mouse")]
    [InlineData("--levels", "0")]
    [InlineData("--levels")]
    [InlineData("extra")]
    public void A_bad_command_line_is_refused(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, new KeysCommand().Run(args, TextWriter.Null, error));
        Assert.StartsWith("usage:", error.ToString());
    }
}
