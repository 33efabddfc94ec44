namespace Vorset.Platform;

/// <summary>Steps run one after another by the <see cref="GameLoop"/> (the game's --script).</summary>
public interface IFrameScript
{
    /// <summary>Before the frame: may start the next step (input for the frame, or a move).</summary>
    void BeforeFrame(Scene scene);

    /// <summary>After the frame: true when the frame belongs to a step and is kept (--record).</summary>
    bool AfterFrame(Scene scene);

    /// <summary>Every step has run and come to rest.</summary>
    bool done { get; }

    /// <summary>File name (no folder) for the frame just kept.</summary>
    string KeptFrameName();
}

/// <summary>What a host does with a frame once the scene has run it.</summary>
public interface IFrameOutput
{
    /// <summary>Draws the scene (or builds its draw list).</summary>
    void Draw(Scene scene);

    /// <summary>Saves the frame just drawn under this file name (--record).</summary>
    void KeepFrame(string name);

    /// <summary>False: the host leaves screenshot requests pending for whoever reads them.</summary>
    bool servesScreenshots { get; }

    /// <summary>Answers a screenshot request of the game with the frame just drawn.</summary>
    void ServeScreenshot(ScreenshotRequest request);

    /// <summary>The run is over: write the last frame where it was asked for (--screenshot) and quit.</summary>
    void Finish();
}

/// <summary>
/// The game's frame, the same for the desktop window and the headless host; the host only brings its
/// devices, its clock and its drawing. <see cref="Update"/> then <see cref="Present"/>, once a frame:
/// <list type="number">
/// <item>the host reports its devices (<see cref="readDevices"/>);</item>
/// <item>the script, if any, starts its next step when the level is at rest;</item>
/// <item>the scene's frame (<see cref="Scene.Step"/>): clock, input edges, intents, taps, starts, frames,
/// coroutines, late frames, destroys;</item>
/// <item>the full-screen intent switches <see cref="ScreenInfo.fullScreen"/> (the host applies it);</item>
/// <item>the frame is counted, the script told it ended; the frame budget (--frames) or the script's end
/// finishes the run;</item>
/// <item>the host draws the frame; a kept frame of the script is saved (--record); the game's screenshot
/// request is served;</item>
/// <item>when finishing: the last frame is written (--screenshot) and the host quits.</item>
/// </list>
/// Nothing here allocates per frame.
/// </summary>
public sealed class GameLoop
{
    private bool keepFrame;

    /// <param name="frames">Frames to run before finishing (--frames), or null.</param>
    /// <param name="script">Steps to run (--script); the run finishes when they are done.</param>
    /// <param name="recordFrames">Save the frames the script keeps (--record).</param>
    public GameLoop(Scene scene, int? frames = null, IFrameScript? script = null, bool recordFrames = false)
    {
        this.scene = scene;
        this.frames = frames;
        this.script = script;
        this.recordFrames = recordFrames;
    }

    public Scene scene { get; }
    public int? frames { get; }
    public IFrameScript? script { get; }
    public bool recordFrames { get; }

    /// <summary>Reports the host's devices to the input; called first in every frame.</summary>
    public Action? readDevices { get; set; }

    public int framesRun { get; private set; }

    /// <summary>The run is over: no more frames are run, the next <see cref="Present"/> finishes.</summary>
    public bool finishing { get; private set; }

    /// <summary>The host was told to finish.</summary>
    public bool finished { get; private set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (nothing once finishing).</summary>
    public void Update(float dt)
    {
        if (finishing)
            return;
        readDevices?.Invoke();
        if (script != null)
        {
            script.BeforeFrame(scene);
            if (script.done)
                finishing = true;
        }
        scene.Step(dt);
        if (scene.intents.WasPressed(Intent.FullScreen))
            scene.platform.screen.fullScreen = !scene.platform.screen.fullScreen;
        framesRun++;
        keepFrame = script != null && script.AfterFrame(scene) && recordFrames;
        if (frames is { } n && framesRun >= n || scene.platform.quitRequested)
            finishing = true;
    }

    /// <summary>Hands the frame to the host: drawing, kept frames, screenshots, and the end of the run.</summary>
    public void Present(IFrameOutput output)
    {
        output.Draw(scene);
        if (keepFrame)
        {
            keepFrame = false;
            output.KeepFrame(script!.KeptFrameName());
        }
        if (output.servesScreenshots && scene.platform.TakeScreenshotRequest() is { } request)
            output.ServeScreenshot(request);
        if (finishing && !finished)
        {
            finished = true;
            output.Finish();
        }
    }
}
