using System.Globalization;
using System.Numerics;
using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Startup;

/// <summary>
/// Runs a fixed list of steps on the level, one after another, for recording frame sequences and for
/// tests. Steps are separated by "," or "_" (the play command's separator), as one likes. A step is one of:
/// <list type="bullet">
/// <item>a program tap, "0".."20" (as the play command takes them);</item>
/// <item>"u", "d", "c": undo, switch dark mode, next colour scheme (the Z, D and C keys' intents);</item>
/// <item>"wait": nothing, but the game comes to rest first (as before every step);</item>
/// <item>"rest": the script goes no further and never ends: the game stays as it is until --frames runs out
/// or the window closes (the start-up bench solves a level and measures it at rest); from there on a window
/// keeps to the real clock as when played by hand (<see cref="resting"/>);</item>
/// <item>an intent by name: "confirm", "back", "menu", "up", "down", "left", "right", "undo", "restart",
/// "darkmode", "nextscheme", "next", "previous", "fullscreen", "screenshot", "click";</item>
/// <item>a game-pad button, "pad:a", "pad:b", "pad:x", "pad:y", "pad:lb", "pad:rb", "pad:start",
/// "pad:select", "pad:up", "pad:down", "pad:left", "pad:right", pressed and released within one frame;</item>
/// <item>the left stick pushed all the way for one frame, "stick:up", "stick:down", "stick:left", "stick:right";</item>
/// <item>a key, "key:NAME" with NAME a <see cref="Key"/> ("key:z", "key:enter", "key:f11"), optionally
/// held with modifiers: "key:ctrl+z", "key:alt+enter" (ctrl, alt, shift);</item>
/// <item>a click of the pointer on a button, "click:NAME" (see <see cref="ClickTargets"/>): "click:background"
/// shows the menu, "click:music" switches the music.</item>
/// </list>
/// Intents, buttons and keys all go through <see cref="InputIntents"/>, as a player's would. A step starts
/// when the level is at rest. Called once before and once after every frame by the <see cref="GameLoop"/>;
/// says which frames belong to a step and should be kept (every <see cref="every"/>-th frame of a step,
/// counted from the frame the step started, plus the frame at rest after it), and when the script is done.
/// </summary>
public sealed class ScriptedSteps : IFrameScript
{
    private enum Kind { Tap, Intent, Keys, Stick, Wait, Click, Rest }

    private readonly record struct Step(Kind kind, int tap, Intent intent, Key key, Key[] modifiers, Vector2 stick, string target = "");

    private static readonly (string name, Key key)[] PadButtons =
    [
        ("a", Key.PadA), ("b", Key.PadB), ("x", Key.PadX), ("y", Key.PadY),
        ("lb", Key.PadLeftShoulder), ("rb", Key.PadRightShoulder), ("start", Key.PadStart), ("select", Key.PadSelect),
        ("up", Key.PadUp), ("down", Key.PadDown), ("left", Key.PadLeft), ("right", Key.PadRight),
    ];

    private static readonly (string name, Vector2 stick)[] StickPushes =
        [("up", new(0, 1)), ("down", new(0, -1)), ("left", new(-1, 0)), ("right", new(1, 0))];

    /// <summary>What separates the steps of a script, and of the play command's list.</summary>
    public static readonly char[] Separators = [',', '_'];

    private readonly string[] tokens;
    private readonly Step[] steps;
    private LevelManager? controller;
    private InputState? heldInput;
    private int next;
    private bool running;
    private int frameInStep;
    private int restFrames;

    public ScriptedSteps(string script, int every = 3)
    {
        tokens = script.Split(Separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        steps = new Step[tokens.Length];
        for (int i = 0; i < tokens.Length; i++)
            if (!TryParse(tokens[i], out steps[i]))
                throw new ArgumentException($"\"{tokens[i]}\" is no script step", nameof(script));
        this.every = Math.Max(1, every);
    }

    public int every { get; }
    public int stepCount => steps.Length;

    /// <summary>Index of the step of the last frame reported (-1 before the first).</summary>
    public int currentStep => next - 1;

    /// <summary>The token of the running step.</summary>
    public string currentToken => next > 0 ? tokens[next - 1] : "";

    /// <summary>Frame number within the running step (0 = the frame it started in).</summary>
    public int currentFrame => frameInStep;

    public bool done { get; private set; }

    /// <summary>The script has reached its "rest": it steps nothing more, and the game is left as a player would leave it.</summary>
    public bool resting { get; private set; }

    /// <summary>True when the token is a step the script can run.</summary>
    public static bool IsValidToken(string token) => TryParse(token, out _);

    /// <summary>The first token that is no step, or null when all are.</summary>
    public static string? FirstInvalidToken(string script)
    {
        foreach (var t in script.Split(Separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IsValidToken(t))
                return t;
        return null;
    }

    private static bool TryParse(string token, out Step step)
    {
        step = default;
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            step = new Step(Kind.Tap, n, Intent.None, Key.None, [], default);
            return n is >= 0 and <= 20 && n.ToString(CultureInfo.InvariantCulture) == token;
        }
        if (token == "wait")
        {
            // Nothing to press: the step only lets the game come to rest, as every step does before it starts.
            step = new Step(Kind.Wait, -1, Intent.None, Key.None, [], default);
            return true;
        }
        if (token == "rest")
        {
            step = new Step(Kind.Rest, -1, Intent.None, Key.None, [], default);
            return true;
        }
        var shorthand = token switch { "u" => Intent.Undo, "d" => Intent.DarkMode, "c" => Intent.NextScheme, _ => Intent.None };
        if (shorthand != Intent.None || TryParseIntent(token, out shorthand))
        {
            step = new Step(Kind.Intent, -1, shorthand, Key.None, [], default);
            return true;
        }
        int colon = token.IndexOf(':');
        if (colon < 0)
            return false;
        string device = token[..colon], name = token[(colon + 1)..];
        switch (device)
        {
            case "pad":
                foreach (var (button, key) in PadButtons)
                    if (button == name)
                    {
                        step = new Step(Kind.Keys, -1, Intent.None, key, [], default);
                        return true;
                    }
                return false;
            case "stick":
                foreach (var (push, stick) in StickPushes)
                    if (push == name)
                    {
                        step = new Step(Kind.Stick, -1, Intent.None, Key.None, [], stick);
                        return true;
                    }
                return false;
            case "click":
                if (!ClickTargets.Contains(name))
                    return false;
                step = new Step(Kind.Click, -1, Intent.None, Key.None, [], default, name);
                return true;
            case "key":
                var parts = name.Split('+');
                var modifiers = new Key[parts.Length - 1];
                for (int i = 0; i < modifiers.Length; i++)
                {
                    modifiers[i] = parts[i] switch { "ctrl" => Key.LeftControl, "alt" => Key.LeftAlt, "shift" => Key.LeftShift, _ => Key.None };
                    if (modifiers[i] == Key.None)
                        return false;
                }
                if (!TryParseKey(parts[^1], out var pressed))
                    return false;
                step = new Step(Kind.Keys, -1, Intent.None, pressed, modifiers, default);
                return true;
        }
        return false;
    }

    /// <summary>
    /// What "click:NAME" clicks: a menu button by its type in lower case ("click:music", "click:settings",
    /// "click:openmap"), "colormode" the dark-mode switch, "openlevel" the current map cell, "background" the
    /// view behind everything (it shows the menu), "quit" and "stay" the answers of the quit question.
    /// </summary>
    public static readonly HashSet<string> ClickTargets = BuildClickTargets();

    private static HashSet<string> BuildClickTargets()
    {
        var names = new HashSet<string>(StringComparer.Ordinal) { "colormode", "openlevel", "background", "quit", "stay" };
        foreach (var t in Enum.GetValues<Vorset.UI.ButtonType>())
            names.Add(t.ToString().ToLowerInvariant());
        return names;
    }

    private static TapArea? TargetArea(Scene scene, string name)
    {
        switch (name)
        {
            case "colormode":
                return scene.FindComponent<Vorset.UI.ColorModeButton>()?.col;
            case "openlevel":
                return scene.FindComponent<Vorset.Map.OpenLevelButton>()?.collider;
            case "background":
                return scene.FindComponent<Vorset.UI.MenuBehaviour>()?.showButton?.col;
            case "quit":
            case "stay":
                var card = scene.FindComponent<Vorset.UI.QuitConfirmation>()?.card;
                return card?.FindChild(name == "quit" ? "Quit" : "Stay")?.GetComponent<TapArea>();
        }
        if (scene.FindComponent<Vorset.UI.MenuBehaviour>() is not { } menu)
            return null;
        var buttons = new List<Vorset.UI.MenuButton>();
        menu.sceneObject.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
            if (button.type.ToString().ToLowerInvariant() == name)
                return button.col;
        return null;
    }

    /// <summary>The pixel (origin top left) where the main camera shows the area's centre, or null off the screen.</summary>
    private static Vector2? ScreenPointOf(Scene scene, LevelManager lm, TapArea area)
    {
        if (lm.mainCamera is not { } camera)
            return null;
        var size = scene.platform.screen.size;
        var centre = area.sceneObject.TransformPoint(new Vector3(area.offset, 0f));
        var p = camera.WorldToScreenPoint(centre, size);
        if (!(p.Z > 0f) || p.X < 0 || p.Y < 0 || p.X > size.X || p.Y > size.Y)
            return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>An intent by its lower-case name ("confirm", "darkmode").</summary>
    private static bool TryParseIntent(string name, out Intent intent)
    {
        for (intent = Intent.None + 1; intent < Intent.Count; intent++)
            if (name == intent.ToString().ToLowerInvariant())
                return true;
        intent = Intent.None;
        return false;
    }

    /// <summary>A key by its name in lower case ("enter", "f11", "z", "d0").</summary>
    private static bool TryParseKey(string name, out Key key)
    {
        for (key = Key.None + 1; key < Key.Count; key++)
            if (name == key.ToString().ToLowerInvariant())
                return true;
        key = Key.None;
        return false;
    }

    private LevelManager? Controller(Scene scene)
    {
        if (controller is { isDestroyed: true })
            controller = null;
        return controller ??= scene.FindComponent<LevelManager>();
    }

    /// <summary>
    /// Before a frame is stepped: starts the next step when the level is at rest (after two settled frames).
    /// </summary>
    public void BeforeFrame(Scene scene)
    {
        var lm = Controller(scene);
        if (done || lm == null)
            return;
        bool atRest = AtRest(lm);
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
        if (steps[next].kind == Kind.Rest)
        {
            resting = true;
            return;
        }
        restFrames = 0;
        var step = steps[next++];
        var input = scene.input;
        switch (step.kind)
        {
            case Kind.Tap:
                lm.ProgramTap(step.tap);
                break;
            case Kind.Intent:
                scene.intents.Press(step.intent);
                break;
            case Kind.Keys:
                foreach (var m in step.modifiers)
                    input.ReportKey(m, true);
                input.TapKey(step.key);
                heldInput = input;
                break;
            case Kind.Stick:
                input.stick = step.stick;
                heldInput = input;
                break;
            case Kind.Wait:
                break;
            case Kind.Click:
                if (step.target == "background")
                {
                    // Beside the grids, at the view's left edge: the show button there lies behind nothing.
                    var at = new Vector2(scene.platform.screen.size.X * 0.03f, scene.platform.screen.size.Y * 0.5f);
                    input.ReportPointer(at);
                    input.ReportPointerButton(true);
                    input.ReportPointerButton(false);
                }
                else if (TargetArea(scene, step.target) is { } area && ScreenPointOf(scene, lm, area) is { } point)
                {
                    input.ReportPointer(point);
                    input.ReportPointerButton(true);
                    input.ReportPointerButton(false);
                }
                else
                    GameLog.Info($"click:{step.target} ignored: it is not on the screen");
                break;
        }
        running = true;
        frameInStep = -1;
    }

    /// <summary>After the frame was stepped: true when it should be kept.</summary>
    public bool AfterFrame(Scene scene)
    {
        var lm = Controller(scene);
        if (!running || lm == null)
            return false;
        ReleaseHeld();
        frameInStep++;
        bool atRest = AtRest(lm);
        if (atRest && frameInStep > 0)
        {
            running = false;
            return true;
        }
        return frameInStep % every == 0;
    }

    /// <summary>Lets go of the modifiers and the stick a step held for its first frame.</summary>
    private void ReleaseHeld()
    {
        if (heldInput == null)
            return;
        foreach (var m in steps[next - 1].modifiers)
            heldInput.ReportKey(m, false);
        heldInput.stick = Vector2.Zero;
        heldInput = null;
    }

    /// <summary>File name of the frame just kept: step{k}-{what}-f{frame}.png.</summary>
    public string KeptFrameName()
    {
        string what = currentToken switch
        {
            "u" => "undo",
            "d" => "mode",
            "c" => "scheme",
            var t when steps[next - 1].kind == Kind.Tap => "tap" + t,
            var t => t.Replace(':', '-').Replace('+', '-'),
        };
        return string.Create(CultureInfo.InvariantCulture, $"step{currentStep + 1:00}-{what}-f{currentFrame:000}.png");
    }

    /// <summary>Nothing moves, no tap waits, no view transition and no colour fade runs.</summary>
    public static bool AtRest(LevelManager controller) =>
        controller.IsAtRest && !controller.transitionRunning && (controller.idle || controller.levelCompleted)
        && controller.colorModeButton is not { fading: true }
        && controller.colorChangeButton is not { cycling: true } && controller.menuBehaviour is not { animating: true };
}
