using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Desktop;

/// <summary>
/// The desktop window around the game's <see cref="GameLoop"/>: it brings the window, the real devices, the
/// real clock and the drawing. Runs at a fixed 60 frames per second, or, with a fixed frame time (--dt), as
/// fast as it can with every frame advancing the scene by exactly that time.
/// </summary>
public sealed class VorsetGame : Game, IFrameOutput
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    private readonly GraphicsDeviceManager graphics;
    private readonly CommandLine options;
    private readonly PendingStartup pending;
    // Known once the start has finished, at the beginning of Initialize.
    private GameStartup startup = null!;
    private GameLog log = GameLog.current;
    private readonly GamePlatform platform = new();
    private readonly DrawList drawList = new();
    private readonly DrawListBuilder builder = new();
    private DesktopInput? input;
    private string? shownTitle;
    private Scene? scene;
    private GameLoop? loop;
    private DrawListRenderer? renderer;
    private IAudioDevice? audio;
    private Point windowedSize;
    private bool applyingSize;
    private bool screenshotTaken;
    private readonly FrameMarkWriter? frameMarks;
    private bool startupTold;
    private readonly TaskCompletionSource firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Makes the window (hidden until the first frame) while the rest of the start goes on.</summary>
    public VorsetGame(PendingStartup pending)
    {
        this.pending = pending;
        options = pending.options;
        windowedSize = options.window is { } size ? new Point(size.width, size.height)
            : options.profile == DeviceProfile.phone ? new Point(405, WindowHeight) : new Point(WindowWidth, WindowHeight);

        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedSize.X,
            PreferredBackBufferHeight = windowedSize.Y,
            // Edges are smoothed in the geometry; a multisampled surface would only cost time.
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = options.dt == null,
        };
        if (options.fullScreen)
        {
            // Made full screen with the device; toggled later by ApplyFullScreen.
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
            platform.screen.fullScreen = true;
        }
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = 0;

        Window.Title = "Vorset";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        if (options.dt == null)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        }
        else
            IsFixedTimeStep = false;

        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => platform.ReportFocus(true);
        Deactivated += (_, _) => platform.ReportFocus(false);
        if (options.marks)
            frameMarks = new FrameMarkWriter(Console.OpenStandardOutput());
        StartupMarks.Mark("window made");
    }

    /// <summary>Process exit code: 0, or 1 when the screenshot could not be written.</summary>
    public int exitCode { get; private set; }

    /// <summary>Thrown out of <see cref="Game.Run"/> when the start stopped the game before the window was shown.</summary>
    public sealed class StartStopped(int exitCode) : Exception("the start stopped the game")
    {
        public int exitCode { get; } = exitCode;
    }

    protected override void Initialize()
    {
        StartupMarks.Mark("graphics device");
        // The content, data folder, log and settings were made meanwhile; a fault there ends the game here, before
        // the window is shown.
        startup = pending.Finish(out int stopped) ?? throw new StartStopped(stopped);
        log = startup.log;
        startup.ApplyTo(platform);
        log.LogInfo($"Vorset starting: scene {startup.sceneName}, data folder {startup.dataFolder}");
        base.Initialize();
        StartupMarks.Mark("initialized");
        input = new DesktopInput(platform.input, Window, log.LogInfo);
        audio = MonoGameAudioDevice.Create(log.LogInfo);
        platform.audio.device = audio;
        StartupMarks.Mark("sound device");
        if (startup.setup != null && audio is not SilentAudioDevice)
        {
            // The game's sounds are made on worker threads once the first frame is shown, while the next frames run.
            Vorset.UI.GameSounds.MakeAfter(firstFrameShown.Task);
            Vorset.UI.GameSounds.SharedEffects();
            Vorset.UI.GameSounds.SharedMusic();
        }
        // The sound device's time line starts now, with the device (a wave capture starts here too).
        long audioStart = System.Diagnostics.Stopwatch.GetTimestamp();
        platform.audio.clock = () => System.Diagnostics.Stopwatch.GetElapsedTime(audioStart).TotalSeconds;
        platform.haptics = new GamePadRumble();
        UpdateScreenSize();
        scene = new Scene(platform, startup.Build);
        // A fixed frame time is used as given, even above the clock's usual cap for slow frames.
        if (options.dt is { } fixedDt)
            scene.clock.maxDeltaTime = Math.Max(scene.clock.maxDeltaTime, fixedDt);
        var script = options.script != null ? new ScriptedSteps(options.script, options.every) : null;
        loop = new GameLoop(scene, options.frames, script, recordFrames: options.record != null) { readDevices = ReadDevices };
        StartupMarks.Mark("scene built");
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice);
        StartupMarks.Mark("renderer");
    }

    /// <summary>After a frame was shown: the start-up marks, told once the first frame with the scene in it is shown.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (startupTold && frameMarks == null)
            return;
        bool hasContent = drawList.TriangleCount > 0;
        frameMarks?.Shown(hasContent);
        if (!startupTold)
        {
            firstFrameShown.TrySetResult();
            StartupMarks.Mark("first frame");
            if (hasContent)
            {
                startupTold = true;
                StartupMarks.Mark("first frame with the scene");
                log.LogDebug(StartupMarks.Summary());
            }
        }
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
        (audio as IDisposable)?.Dispose();
        platform.haptics.SetRumble(0f, 0f);
        input?.Dispose();
        input = null;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (applyingSize || graphics.IsFullScreen)
            return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0)
            return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight)
            return;
        windowedSize = new Point(b.Width, b.Height);
        applyingSize = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        applyingSize = false;
    }

    private void ApplyFullScreen()
    {
        bool want = platform.screen.fullScreen;
        if (want == graphics.IsFullScreen)
            return;
        applyingSize = true;
        if (want)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        graphics.IsFullScreen = want;
        graphics.ApplyChanges();
        applyingSize = false;
    }

    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        platform.screen.width = Math.Max(1, pp.BackBufferWidth);
        platform.screen.height = Math.Max(1, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        loop?.Update(options.dt ?? (float)gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
        if (!startupTold)
            StartupMarks.Mark("first update");
    }

    /// <summary>The loop's first step of a frame: the real devices, and the window following the full-screen switch.</summary>
    private void ReadDevices()
    {
        var b = Window.ClientBounds;
        var pp = GraphicsDevice.PresentationParameters;
        input?.Poll(IsActive, new Point(b.Width, b.Height), new Point(pp.BackBufferWidth, pp.BackBufferHeight));
        ApplyFullScreen();
        UpdateScreenSize();
        // The library names the place in the title (map and level); the window shows it.
        if (!ReferenceEquals(shownTitle, platform.screen.title))
        {
            shownTitle = platform.screen.title;
            // SDL's X11 window garbles a title beyond Latin-1 (the dash comes out as three odd letters and the
            // UTF-8 name is left as it was): there the dash is a plain one.
            Window.Title = OperatingSystem.IsLinux() ? shownTitle.Replace('—', '-') : shownTitle;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (loop == null || renderer == null)
            return;
        loop.Present(this);
        base.Draw(gameTime);
    }

    void IFrameOutput.Draw(Scene drawn) => DrawFrame();

    bool IFrameOutput.servesScreenshots => true;

    void IFrameOutput.ServeScreenshot(ScreenshotRequest request) => ServeScreenshot(request);

    void IFrameOutput.KeepFrame(string name) => RecordFrame(name);

    void IFrameOutput.Finish()
    {
        TakeScreenshot();
        Exit();
    }

    /// <summary>
    /// Draws the scene straight into the window's plain back buffer: the shapes bring their own soft edges,
    /// so nothing is multisampled. Screenshots read the back buffer before it is shown.
    /// </summary>
    private void DrawFrame()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
        builder.Build(scene!, drawList, new System.Numerics.Vector2(w, h));
        renderer!.Draw(drawList, null);
    }

    /// <summary>Writes the frame just drawn as DIR/step{k}-{what}-f{frame}.png (--record).</summary>
    private void RecordFrame(string name)
    {
        string path = Path.Combine(options.record!, name);
        try
        {
            ScreenshotWriter.Write(GraphicsDevice, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError($"Could not write the frame {path}: {e.Message}");
            exitCode = 1;
        }
    }

    /// <summary>
    /// Answers the game's own screenshot request (TakeScreenShot): the frame just drawn when it asks for the
    /// window size, else the same scene drawn again off screen at the size asked for.
    /// </summary>
    private void ServeScreenshot(ScreenshotRequest request)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            if (request.width <= 0 || request.height <= 0 || (request.width == pp.BackBufferWidth && request.height == pp.BackBufferHeight))
            {
                var (w, h, shown) = ScreenshotWriter.ReadBackBuffer(GraphicsDevice);
                request.Deliver(w, h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(shown.AsSpan()));
                return;
            }
            int max = GraphicsDevice.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
            if (request.width > max || request.height > max)
            {
                request.Fail($"{request.width} x {request.height} is larger than the {max} x {max} the graphics device can draw");
                return;
            }
            var list = new DrawList();
            builder.Build(scene!, list, new System.Numerics.Vector2(request.width, request.height));
            using var target = new RenderTarget2D(GraphicsDevice, request.width, request.height, false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            renderer!.Draw(list, target);
            GraphicsDevice.SetRenderTarget(null);
            Deliver(request, target);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            request.Fail(e.Message);
        }
    }

    private static void Deliver(ScreenshotRequest request, RenderTarget2D target)
    {
        var pixels = new Microsoft.Xna.Framework.Color[target.Width * target.Height];
        target.GetData(pixels);
        request.Deliver(target.Width, target.Height, System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Quitting and closing the window keep whatever was set but not yet written.
        scene?.platform.settings?.Flush();
        // Closed before the frame budget ran out: draw once more so the file shows the last frame.
        if (!screenshotTaken && options.screenshot != null && scene != null && renderer != null)
        {
            DrawFrame();
            TakeScreenshot();
        }
        base.OnExiting(sender, args);
    }

    private void TakeScreenshot()
    {
        if (screenshotTaken || options.screenshot == null || renderer == null)
            return;
        screenshotTaken = true;
        try
        {
            ScreenshotWriter.Write(GraphicsDevice, options.screenshot);
            log.LogInfo($"Screenshot written to {options.screenshot}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError($"Could not write the screenshot {options.screenshot}: {e.Message}");
            exitCode = 1;
        }
    }
}
