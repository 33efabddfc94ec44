using Vorset.Flow;

namespace Vorset.Startup;

/// <summary>
/// Runs a fixed list of moves on the level, one after another, for recording frame sequences: each step is a
/// program tap ("0".."20", as the play command takes them), "u" for one undo or "d" for a switch of dark mode, "c" for the next colour scheme
/// (the D key's path: the half-second cross-fade), started when the level is at
/// rest. Called once after every frame; says which frames belong to a step and should be kept (every
/// <see cref="every"/>-th frame of a step, counted from the frame the step started, plus the frame at rest
/// after it), and when the script is done.
/// </summary>
public sealed class ScriptedSteps
{
    private readonly string[] steps;
    private int next;
    private bool running;
    private int frameInStep;
    private int restFrames;

    public ScriptedSteps(string script, int every)
    {
        steps = script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        this.every = Math.Max(1, every);
    }

    public int every { get; }
    public int stepCount => steps.Length;

    /// <summary>Index of the step of the last frame reported (-1 before the first).</summary>
    public int currentStep => next - 1;

    /// <summary>The token of the running step.</summary>
    public string currentToken => next > 0 ? steps[next - 1] : "";

    /// <summary>Frame number within the running step (0 = the frame it started in).</summary>
    public int currentFrame => frameInStep;

    public bool done { get; private set; }

    /// <summary>True when the token is a step the script can run.</summary>
    public static bool IsValidToken(string token) =>
        token is "u" or "d" or "c" || (int.TryParse(token, out int n) && n is >= 0 and <= 20 && n.ToString() == token);

    /// <summary>The first token that is no step, or null when all are.</summary>
    public static string? FirstInvalidToken(string script)
    {
        foreach (var t in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IsValidToken(t))
                return t;
        return null;
    }

    /// <summary>
    /// Before a frame is stepped: starts the next step when the level is at rest (after two settled frames).
    /// </summary>
    public void BeforeFrame(LevelManager controller)
    {
        if (done)
            return;
        bool atRest = AtRest(controller);
        if (running)
            return;
        if (!atRest)
            return;
        // A few frames at rest between steps, so each sequence starts from a settled picture.
        if (restFrames++ < 2)
            return;
        if (next >= steps.Length)
        {
            done = true;
            return;
        }
        restFrames = 0;
        string token = steps[next++];
        if (token == "u")
            controller.ReverseMove();
        else if (token == "d")
            controller.colorModeButton?.Toggle();
        else if (token == "c")
            controller.colorChangeButton?.NextScheme();
        else if (IsValidToken(token))
            controller.ProgramTap(int.Parse(token));
        running = true;
        frameInStep = -1;
    }

    /// <summary>After the frame was stepped: true when it should be kept.</summary>
    public bool AfterFrame(LevelManager controller)
    {
        if (!running)
            return false;
        frameInStep++;
        bool atRest = AtRest(controller);
        if (atRest && frameInStep > 0)
        {
            running = false;
            return true;
        }
        return frameInStep % every == 0;
    }

    /// <summary>Nothing moves, no tap waits and no colour fade runs.</summary>
    private static bool AtRest(LevelManager controller) =>
        controller.IsAtRest && (controller.idle || controller.levelCompleted) && controller.colorModeButton is not { fading: true }
        && controller.colorChangeButton is not { cycling: true };
}
