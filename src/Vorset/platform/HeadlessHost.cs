using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// Runs a scene without a window or GPU through the game's own <see cref="GameLoop"/>: frames are stepped
/// with a given frame time, input is injected, and the draw list of every frame is built exactly as the
/// desktop front end would receive it, and compared with the frame before as the desktop compares it to know
/// what to draw again (<see cref="changes"/>: nothing, some regions, or the whole frame). Screenshot requests
/// stay pending for the caller to answer.
/// </summary>
public sealed class HeadlessHost : IFrameOutput
{
    private readonly DrawListBuilder builder = new();
    private readonly List<ViewCamera> cameraScratch = new();

    /// <param name="frames">Finish after this many frames, as --frames does.</param>
    /// <param name="script">Steps to run, as --script does; the host finishes when they are done.</param>
    public HeadlessHost(Action<Scene>? build = null, int width = 1280, int height = 720, GamePlatform? platform = null,
        int? frames = null, IFrameScript? script = null)
    {
        this.platform = platform ?? new GamePlatform();
        this.platform.screen.width = width;
        this.platform.screen.height = height;
        scene = new Scene(this.platform, build);
        loop = new GameLoop(scene, frames, script, recordFrames: script != null);
    }

    public GamePlatform platform { get; }
    public Scene scene { get; }
    public GameLoop loop { get; }
    public DrawList drawList { get; } = new();

    /// <summary>What the last frame changed on the screen, found as the desktop finds it.</summary>
    public FrameChanges changes { get; } = new();

    /// <summary>The last frame's change: <see cref="FrameChange.None"/> when the desktop would neither draw nor present it.</summary>
    public FrameChange lastChange => changes.kind;

    /// <summary>How the last frame's picture differed from the frame before it (<see cref="DrawListBuilder.activity"/>).</summary>
    public FrameActivity lastActivity => builder.activity;

    /// <summary>The fastest drift of the last frame's picture, in pixels a second (<see cref="DrawListBuilder.driftSpeed"/>).</summary>
    public float lastDriftSpeed => builder.driftSpeed;
    public InputState input => platform.input;
    public InputIntents intents => platform.intents;

    /// <summary>Frames the script kept (what --record would save), in order; filled only with a script.</summary>
    public List<string> keptFrames { get; } = new();

    /// <summary>Runs one frame and builds its draw list (nothing once the run finished).</summary>
    public void Step(float dt = 1f / 60f)
    {
        loop.Update(dt);
        loop.Present(this);
    }

    /// <summary>Steps until the run finishes (frame budget or script done); false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunToEnd(int maxFrames = 20000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !loop.finished; i++)
            Step(dt);
        return loop.finished;
    }

    void IFrameOutput.Draw(Scene drawn)
    {
        builder.Build(drawn, drawList, platform.screen.size);
        if (changes.Find(drawList) != FrameChange.None)
            changes.Shown(drawList);
    }

    void IFrameOutput.KeepFrame(string name) => keptFrames.Add(name);

    bool IFrameOutput.servesScreenshots => false;

    void IFrameOutput.ServeScreenshot(ScreenshotRequest request) { }

    void IFrameOutput.Finish() { }

    public void Steps(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            Step(dt);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Presses and releases the pointer at a screen point (pixels, origin top left), one frame each.</summary>
    public void TapAt(Vector2 screenPoint, float dt = 1f / 60f)
    {
        input.ReportPointer(screenPoint);
        input.ReportPointerButton(true);
        Step(dt);
        input.ReportPointerButton(false);
        Step(dt);
    }

    /// <summary>
    /// Taps the centre of an area: the point is found through the frontmost screen camera that shows the
    /// area's centre, then tapped as by <see cref="TapAt"/> (so whatever lies in front of it takes the tap).
    /// Returns the screen point used.
    /// </summary>
    public Vector2 Tap(TapArea area, float dt = 1f / 60f)
    {
        var point = ScreenPointOf(area)
            ?? throw new InvalidOperationException($"tap area on \"{area.sceneObject.name}\" is not seen by any screen camera");
        TapAt(point, dt);
        return point;
    }

    /// <summary>The screen point of an area's centre through the frontmost camera that shows it, or null.</summary>
    public Vector2? ScreenPointOf(TapArea area)
    {
        var size = platform.screen.size;
        var centre = area.sceneObject.TransformPoint(new Vector3(area.offset, 0f));
        cameraScratch.Clear();
        scene.taps.GetPickOrder(cameraScratch);
        foreach (var cam in cameraScratch)
        {
            if ((cam.cullingMask & (1 << area.sceneObject.layer)) == 0)
                continue;
            var p = cam.WorldToScreenPoint(centre, size);
            if (!(p.Z > 0f))
                continue;
            var vis = cam.VisiblePixelRect(size);
            if (p.X < vis.X || p.X > vis.X + vis.Z || p.Y < vis.Y || p.Y > vis.Y + vis.W)
                continue;
            cameraScratch.Clear();
            return new Vector2(p.X, p.Y);
        }
        cameraScratch.Clear();
        return null;
    }

    /// <summary>Presses and releases a key or pad button within one frame.</summary>
    public void PressKey(Key key, float dt = 1f / 60f)
    {
        input.TapKey(key);
        Step(dt);
    }
}
