using System.Text;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Levels;

/// <summary>
/// Plays one level through the game's own components in a headless scene: steps are program taps (0..9 a cell,
/// 10 + b a rotation button, 20 the multi-cell button) or "u" for one undo, each followed by frames until the level
/// is at rest.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>Frames allowed for one step to come to rest (at 60 frames per second).</summary>
    public const int maxFramesPerStep = 3000;

    public LevelPlayer(LevelStructure level, DeviceProfile profile = DeviceProfile.desktop)
    {
        var setup = new GameSetup { levels = [level], profile = profile };
        host = new HeadlessHost(s => GameScene.Build(s, setup), 1280, 720);
        levelManager = host.scene.FindComponent<LevelManager>()!;
        host.Step();
    }

    public HeadlessHost host { get; }
    public LevelManager levelManager { get; }

    /// <summary>The level is at rest: nothing moves and no tap waits (after completion the grids stay busy).</summary>
    public bool AtRest => levelManager.IsAtRest && (levelManager.idle || levelManager.levelCompleted);

    /// <summary>
    /// Frame time of the settling frames; with <see cref="drawFrames"/> off the draw list is not built (faster, for
    /// long property runs).
    /// </summary>
    public float frameTime = 1f / 60f;
    public bool drawFrames = true;

    /// <summary>Runs frames until the level is at rest; false when it did not come to rest in time.</summary>
    public bool Settle()
    {
        for (int i = 0; i < maxFramesPerStep; i++)
        {
            if (AtRest)
                return true;
            Frame();
        }
        return AtRest;
    }

    private void Frame()
    {
        if (drawFrames)
            host.Step(frameTime);
        else
            host.scene.Step(frameTime);
    }

    /// <summary>Runs one step token ("u" undoes); false for a malformed token or a step that never came to rest.</summary>
    public bool Run(string token)
    {
        if (token == "u")
            levelManager.ReverseMove();
        else if (int.TryParse(token, out int step) && step is >= 0 and <= 20)
            levelManager.ProgramTap(step);
        else
            return false;
        Frame();
        return Settle();
    }

    /// <summary>Side state of every global side index of every grid.</summary>
    public int[][] Sides() => levelManager.gridBehaviour.Select(g => g.lineMatrix.Select(l => l.sideState).ToArray()).ToArray();

    public bool[][] Locked() => levelManager.gridBehaviour.Select(g => g.lineMatrix.Select(l => l.locked).ToArray()).ToArray();

    /// <summary>
    /// Lifts the completion so that the moves can be undone (the game hands a completed level to the completion
    /// sequence instead); used by the replay check only.
    /// </summary>
    public void ReopenAfterCompletion()
    {
        if (!levelManager.levelCompleted)
            return;
        levelManager.levelCompleted = false;
        levelManager.idle = true;
        foreach (var g in levelManager.gridBehaviour)
            g.idle = true;
    }

    /// <summary>Everything a move can change, as one comparable text: shown grid, sides, locks, cell actions by position.</summary>
    public string Fingerprint()
    {
        var lm = levelManager;
        var b = new StringBuilder();
        b.Append(lm.activeGridIndex);
        foreach (var g in lm.gridBehaviour)
        {
            b.Append('|').Append(string.Join(",", g.lineMatrix.Select(l => l.sideState)));
            b.Append('|').Append(string.Join("", g.lineMatrix.Select(l => l.locked ? '1' : '0')));
            b.Append('|').Append(string.Join(",", g.cellMatrix.Select(c => (int)c.actionType)));
            foreach (var c in g.cellMatrix)
                b.Append(',').Append(string.Join("", c.sideStates));
        }
        return b.ToString();
    }

    /// <summary>One line of JSON describing the level now (see content/README.md, "Playing a level").</summary>
    public string StateJson(string step)
    {
        var lm = levelManager;
        var b = new StringBuilder();
        b.Append("{\"step\":").Append(Quote(step));
        b.Append(",\"grid\":").Append(lm.activeGridIndex);
        b.Append(",\"sides\":[").Append(string.Join(",", Sides().Select(g => "[" + string.Join(",", g) + "]"))).Append(']');
        b.Append(",\"locked\":[").Append(string.Join(",", Locked().Select(g => "[" + string.Join(",", g.Select(x => x ? "true" : "false")) + "]"))).Append(']');
        b.Append(",\"history\":[").Append(string.Join(",", lm.historyActions.Select(Quote))).Append(']');
        b.Append(",\"tapRecord\":").Append(Quote(lm.solution));
        b.Append(",\"completed\":").Append(lm.levelCompleted ? "true" : "false");
        b.Append('}');
        return b.ToString();
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>Splits a step list ("3_12_u_20", or with commas as the game's --script takes it: "3,12,u,20"); an empty text is no steps.</summary>
    public static string[] ParseSteps(string steps) => steps.Length == 0 ? [] : steps.Split(ScriptedSteps.Separators);

    /// <summary>Loads a level file (inside a content folder its colour-scheme names resolve); null with the fault.</summary>
    public static LevelStructure? LoadLevel(string path, out string? fault)
    {
        var result = ContentLoader.LoadFile(path, allowSolvedAtStart: true);
        if (!result.ok)
        {
            fault = result.FailureLine;
            return null;
        }
        var level = result.content.FindLevel(Path.GetFileNameWithoutExtension(path));
        fault = level == null ? $"no level in {path}" : null;
        return level;
    }
}
