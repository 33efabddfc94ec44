using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// Runs a scene without a window or GPU: frames are stepped with a given frame time, input is injected,
/// and the draw list of every frame is built exactly as the desktop front end would receive it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly DrawListBuilder builder = new();

    public HeadlessHost(Action<Scene>? build = null, int width = 1280, int height = 720, GamePlatform? platform = null)
    {
        this.platform = platform ?? new GamePlatform();
        this.platform.screen.width = width;
        this.platform.screen.height = height;
        scene = new Scene(this.platform, build);
    }

    public GamePlatform platform { get; }
    public Scene scene { get; }
    public DrawList drawList { get; } = new();
    public InputState input => platform.input;

    /// <summary>Runs one frame and builds its draw list.</summary>
    public void Step(float dt = 1f / 60f)
    {
        scene.Step(dt);
        builder.Build(scene, drawList, platform.screen.size);
    }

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

    /// <summary>Presses and releases a key within one frame.</summary>
    public void PressKey(Key key, float dt = 1f / 60f)
    {
        input.TapKey(key);
        Step(dt);
    }
}
