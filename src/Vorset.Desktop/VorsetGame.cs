using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Startup;

namespace Vorset.Desktop;

/// <summary>
/// The desktop window around the game's <see cref="GameLoop"/>: it brings the window, the real devices, the
/// real clock and the drawing. Runs 60 frames a second on the real clock (<see cref="FramePacer"/>: the loop
/// sleeps between frames), each frame's time the real time since the last when played by hand and exactly a
/// sixtieth of a second in a run that counts frames (--frames, --script); or, with a fixed frame time (--dt),
/// as fast as it can with every frame advancing the scene by exactly that time.
/// <para>Every frame runs the scene, but only what changed is drawn, straight into the window's plain back
/// buffer (<see cref="FrameChanges"/>): a frame that looks like the one on the screen is neither drawn nor
/// presented, a frame in which a few small things changed has only their regions drawn again over the picture
/// the back buffer kept, and any other frame is drawn whole. Whether the back buffer keeps its picture from one
/// present to the next is asked of the driver at the start and when the window goes to or from full screen
/// (<see cref="ProbeKeptBackBuffer"/>); where it does not, a changed frame is always drawn whole. A new back
/// buffer (a resize) is drawn whole a few times.</para>
/// <para>While the window is unfocused, hidden or minimised nothing is drawn unless the window lost its
/// picture, and in a game played by hand the scene runs only 12 frames a second, the loop sleeping until the
/// next one or until an event comes. Music plays on its own voice, unaffected. In front, a game played by hand
/// goes quiet the same way once half a second has passed with no input and nothing on the screen but slow
/// drifts (<see cref="FrameActivity"/>: an idle pulse), the drifts drawn in half-pixel steps, each frame when the
/// fastest drift has moved that far (<see cref="FramePacer.quietInterval"/>); input or any other
/// change brings the full rate back at once.</para>
/// <para>Frames kept by --record, --screenshot and the game's own screenshots are read from the back buffer once
/// it holds the frame exactly as it is (<see cref="ShowExactly"/>), whether or not the frame needed drawing.</para>
/// </summary>
public sealed class VorsetGame : Game, IFrameOutput
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    /// <summary>
    /// Pixels a visual may drift, changing nothing else, before the drift is drawn (<see cref="FrameChanges.stillMotion"/>):
    /// a slow pulse is drawn in quarter-pixel steps instead of every sixtieth of a second. Screenshots and
    /// recorded frames always show the frame as it is.
    /// </summary>
    private const float StillMotion = 0.25f;

    /// <summary>
    /// <see cref="StillMotion"/> while the loop is quiet (<see cref="FramePacer.quiet"/>): nothing but slow drifts on the
    /// screen and no input for a while. An idle pulse, a couple of pixels a second, is then drawn in half-pixel steps,
    /// half as many presents (each wakes the whole rasteriser of a software renderer); any other change, or input,
    /// ends the quiet at once.
    /// </summary>
    private const float QuietStillMotion = 0.5f;

    /// <summary>Seconds after the first frame with the scene when the start's leftover memory is given back, if no sounds are made.</summary>
    private const double GiveBackAfterSeconds = 1.0;

    /// <summary>Frames drawn whole after the back buffer was made again or resized.</summary>
    private const int NewBackBufferWholeFrames = 3;

    private readonly GraphicsDeviceManager graphics;
    private readonly CommandLine options;
    private readonly PendingStartup pending;
    // Known once the start has finished, at the beginning of Initialize.
    private GameStartup startup = null!;
    private GameLog log = GameLog.current;
    private readonly GamePlatform platform = new();
    private readonly DrawList drawList = new();
    private readonly DrawListBuilder builder = new();
    private readonly FrameChanges changes = new() { stillMotion = StillMotion };
    private readonly FramePacer pacer = new();
    private readonly long clockStart = System.Diagnostics.Stopwatch.GetTimestamp();
    /// <summary>A run that counts its frames (--frames, --script, --dt): each steps the same time, in front or not.</summary>
    private readonly bool countsFrames;
    private ScriptedSteps? script;

    /// <summary>
    /// Played by hand, on the real clock: no frame count, no fixed frame time, and no script, or one that has
    /// reached its "rest" (with no --frames), from where the game is as a player left it.
    /// </summary>
    private bool playedByHand => !countsFrames || options.dt == null && options.frames == null && script is { resting: true };
    private DesktopInput? input;
    private string? shownTitle;
    private Scene? scene;
    private GameLoop? loop;
    private DrawListRenderer? renderer;
    private SdlWindow? sdlWindow;
    private IAudioDevice? audio;
    private Point windowedSize;
    private bool applyingSize;
    private bool screenshotTaken;
    /// <summary>The back buffer keeps its picture across a present, so changed regions can be drawn over it.</summary>
    private bool backBufferKept;
    /// <summary>The keeping was asked of the driver, and whether in full screen (where drivers may present otherwise).</summary>
    private bool? probedFullScreen;
    /// <summary>The back buffer's size at the last frame: a new size is a new back buffer.</summary>
    private Point backBufferSize;
    /// <summary>Frames still to be drawn whole after a new back buffer (a drawable can take its new size a present late).</summary>
    private int wholeFramesDue;
    /// <summary>This frame put something into the back buffer: it is presented.</summary>
    private bool presentFrame;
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
        {
            var pp = e.GraphicsDeviceInformation.PresentationParameters;
            pp.MultiSampleCount = 0;
            // MonoGame clears a back buffer that discards its contents whenever drawing comes back to it from a
            // render target (a render texture's pass, a screenshot); the regions drawn over the kept picture need it kept.
            pp.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        };

        Window.Title = "Vorset";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        // The pacer keeps the time: MonoGame runs one update and one draw per round, and does not sleep.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        // A run that counts frames (--frames, --script, --dt) keeps its frame rate in the background too.
        countsFrames = options.dt != null || options.frames != null || options.script != null;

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
        StartMemory.giveBackNative = NativeHeap.GiveBack;
        if (startup.setup != null && audio is not SilentAudioDevice)
        {
            // The music's end gives the start's memory back.
            memoryGivenBack = true;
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
        sdlWindow = SdlWindow.TryStart(Window.Handle, out string why);
        if (sdlWindow == null)
            log.LogInfo($"The window is taken as always shown ({why}).");
        GraphicsDevice.DeviceReset += (_, _) => wholeFramesDue = NewBackBufferWholeFrames;
        scene = new Scene(platform, startup.Build);
        // A fixed frame time is used as given, even above the clock's usual cap for slow frames.
        if (options.dt is { } fixedDt)
            scene.clock.maxDeltaTime = Math.Max(scene.clock.maxDeltaTime, fixedDt);
        script = options.script != null ? new ScriptedSteps(options.script, options.every) : null;
        loop = new GameLoop(scene, options.frames, script, recordFrames: options.record != null) { readDevices = ReadDevices };
        baseMaxDeltaTime = scene.clock.maxDeltaTime;
        StartupMarks.Mark("scene built");
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice);
        StartupMarks.Mark("renderer");
    }

    /// <summary>
    /// The frame was drawn in <see cref="Update"/>: MonoGame presents it here; then the start-up marks (told once the
    /// first frame with the scene in it is shown), and the loop rests.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        TellShown();
        Rest(presented: true);
    }

    private void TellShown()
    {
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
                contentShownAt = Now();
                StartupMarks.Mark("first frame with the scene");
                log.LogDebug(StartupMarks.Summary());
            }
        }
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
        sdlWindow?.Dispose();
        sdlWindow = null;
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

    private double Now() => System.Diagnostics.Stopwatch.GetElapsedTime(clockStart).TotalSeconds;

    /// <summary>
    /// The whole frame: the scene runs, then what changed is drawn into the back buffer (the loop's
    /// <see cref="GameLoop.Present"/>). A frame that drew nothing is not presented (MonoGame's draw is
    /// suppressed) and the loop rests here; one that drew is presented, and rests after that.
    /// </summary>
    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);
        if (!startupTold)
            StartupMarks.Mark("first update");
        if (loop == null || renderer == null)
            return;
        // The interval this frame was due after (a quiet one may be long, and input may have cut it short), before
        // anything below changes the rate.
        double scheduled = pacer.interval;
        pacer.frameRate = Math.Max(1, platform.screen.targetFrameRate);
        pacer.background = playedByHand && !(IsActive && windowShown);
        double now = Now();
        bool eventSeen = sdlWindow?.TakeEventSeen() ?? false;
        // Quiet only where input ends the rest at once: with SDL's window to wait on, and no game pad (with one, SDL's
        // wait polls every millisecond, dearer than the frames it saves).
        pacer.Watch(now, busy: eventSeen || lastActivity == FrameActivity.Changing,
            mayQuiet: playedByHand && sdlWindow != null && input is { padConnected: false });
        // Quiet, the next frame comes when the fastest drift has moved a step worth drawing (a little more than
        // QuietStillMotion), not sooner: at most MaxQuietInterval later. The clock's cap then allows a frame that long.
        pacer.quietInterval = builder.driftSpeed > 0f ? QuietStillMotion * 1.05 / builder.driftSpeed : FramePacer.MaxQuietInterval;
        if (scene != null)
            scene.clock.maxDeltaTime = Math.Max(baseMaxDeltaTime, (float)(Math.Max(scheduled, pacer.interval) * 1.25));
        float real = pacer.StartFrame(now);
        changes.stillMotion = pacer.quiet ? QuietStillMotion : StillMotion;
        // By hand the scene keeps to the real clock; a run that counts its frames (--frames, --script) steps every
        // frame by the frame rate's time, so that it plays the same way every time.
        float dt = options.dt ?? (playedByHand ? real : 1f / pacer.frameRate);
        listBuilt = false;
        // With no sounds to make, the start's leftovers are given back a moment after the first frame with the scene
        // (else once the music is made).
        if (!memoryGivenBack && startupTold && now - contentShownAt > GiveBackAfterSeconds)
        {
            memoryGivenBack = true;
            StartMemory.GiveBack();
        }
        loop.Update(dt);
        presentFrame = false;
        loop.Present(this);
        if (!presentFrame)
        {
            SuppressDraw();
            Rest(presented: false);
        }
    }

    /// <summary>The window is on the screen; before the first frame is shown it counts as shown (MonoGame shows it with that frame).</summary>
    private bool windowShown => !firstFrameShown.Task.IsCompleted || (sdlWindow?.shown ?? true);

    /// <summary>Sleeps until the next frame is due; in the background an event (input, the window's) ends the sleep early.</summary>
    private void Rest(bool presented)
    {
        if (options.dt != null || loop is not { finishing: false })
            return;
        double wait = pacer.RestTime(Now(), presented);
        if (wait <= 0)
            return;
        if (pacer.slow && sdlWindow != null)
            sdlWindow.Rest((int)Math.Ceiling(wait * 1000.0));
        else
            Thread.Sleep(TimeSpan.FromSeconds(wait));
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
    /// Builds the frame's draw list and puts what changed on the screen, straight into the window's plain back
    /// buffer (the shapes bring their own soft edges, so nothing is multisampled): nothing, the changed regions
    /// over the kept picture, or the whole frame. In the background (unfocused, hidden, minimised) nothing is
    /// drawn, unless the window lost its picture and is on the screen.
    /// </summary>
    private void DrawFrame()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
        if (backBufferSize != new Point(w, h))
        {
            backBufferSize = new Point(w, h);
            wholeFramesDue = NewBackBufferWholeFrames;
        }
        if (sdlWindow?.TakePictureLost() == true)
            changes.Invalidate();
        if (wholeFramesDue > 0)
            changes.Invalidate();
        if (!windowShown || IsActive == false && changes.hasShown)
            return;
        BuildList();
        if (probedFullScreen != graphics.IsFullScreen)
        {
            probedFullScreen = graphics.IsFullScreen;
            backBufferKept = ProbeKeptBackBuffer();
            changes.Invalidate();
            string where = graphics.IsFullScreen ? "in full screen" : "in a window";
            log.LogInfo(backBufferKept ? $"The back buffer keeps its picture {where}: changed regions are drawn over it."
                : $"The back buffer does not keep its picture {where}: changed frames are drawn whole.");
        }
        if (wholeFramesDue > 0)
            wholeFramesDue--;
        ShowChanges(changes.Find(drawList, regions: backBufferKept));
    }

    /// <summary>This frame's draw list is built (a frame in the background builds none unless a screenshot needs it).</summary>
    private bool listBuilt;
    /// <summary>The start's leftover memory was given back, or will be once the music is made.</summary>
    private bool memoryGivenBack;
    /// <summary>The scene clock's cap on a frame's time outside the quiet.</summary>
    private float baseMaxDeltaTime = 0.1f;
    private double contentShownAt;
    /// <summary>How the last frame built differed from the one before (a frame not built leaves it as it was).</summary>
    private FrameActivity lastActivity = FrameActivity.Changing;

    private void BuildList()
    {
        if (listBuilt)
            return;
        var pp = GraphicsDevice.PresentationParameters;
        builder.Build(scene!, drawList, new System.Numerics.Vector2(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight)));
        listBuilt = true;
        lastActivity = builder.activity;
    }

    private void ShowChanges(FrameChange change)
    {
        if (change == FrameChange.None)
            return;
        if (change == FrameChange.Region)
        {
            renderer!.DrawRegions(drawList, changes);
            if (options.checkRegions)
                CheckRegions();
        }
        else
            renderer!.Draw(drawList, null);
        changes.Shown(drawList);
        presentFrame = true;
    }

    private Color[] regionsDrawn = [], wholeDrawn = [];
    private int regionFramesChecked, regionFramesWrong;

    /// <summary>
    /// --check-regions: the frame just drawn in regions over the kept picture, read back, then drawn whole and read
    /// back again; the two must be the same to the bit (the regions left nothing stale and drew nothing wrong).
    /// </summary>
    private void CheckRegions()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int n = pp.BackBufferWidth * pp.BackBufferHeight;
        if (regionsDrawn.Length != n)
        {
            regionsDrawn = new Color[n];
            wholeDrawn = new Color[n];
        }
        GraphicsDevice.GetBackBufferData(regionsDrawn);
        renderer!.Draw(drawList, null);
        GraphicsDevice.GetBackBufferData(wholeDrawn);
        regionFramesChecked++;
        int wrong = 0, first = -1;
        for (int i = 0; i < n; i++)
            if (regionsDrawn[i] != wholeDrawn[i])
            {
                wrong++;
                if (first < 0)
                    first = i;
            }
        if (wrong == 0)
            return;
        regionFramesWrong++;
        exitCode = 1;
        log.LogError($"Regions check: frame {loop!.framesRun} drawn in {changes.regionCount} regions differs from the whole frame in {wrong} pixels, "
            + $"the first at ({first % pp.BackBufferWidth}, {first / pp.BackBufferWidth}): {regionsDrawn[first]} instead of {wholeDrawn[first]}");
    }

    /// <summary>
    /// Makes the back buffer hold the frame exactly as it is, for a screenshot or a kept frame: what the screen
    /// left out (a slight drift, a frame in the background) is drawn now, and the frame is presented. In the
    /// background, or where the back buffer keeps nothing, the whole frame is drawn.
    /// </summary>
    private void ShowExactly()
    {
        if (!backBufferKept || !windowShown || !IsActive)
            changes.Invalidate();
        BuildList();
        float still = changes.stillMotion;
        changes.stillMotion = 0f;
        ShowChanges(changes.Find(drawList, regions: backBufferKept));
        changes.stillMotion = still;
    }

    private static readonly Color[] ProbeColours = [new(0, 0, 1), new(1, 0, 0)];
    private readonly Color[] probePixel = new Color[1];

    /// <summary>
    /// Asks the driver whether the back buffer still holds its picture after a present, before the first frame
    /// (so that nothing shows but two colours barely above black): the back buffer is cleared and presented twice.
    /// The first round only lets the driver take the window's size (a drawable can keep its old size until a
    /// present); after the second the back buffer keeps its picture when it still shows the colour it was cleared
    /// to (a driver that flips between buffers shows the first colour there, or nothing). The pixel read is the
    /// bottom left one, which a drawable of any size has.
    /// </summary>
    private bool ProbeKeptBackBuffer()
    {
        try
        {
            GraphicsDevice.SetRenderTarget(null);
            var corner = new Rectangle(0, GraphicsDevice.PresentationParameters.BackBufferHeight - 1, 1, 1);
            bool kept = true;
            for (int i = 0; i < ProbeColours.Length; i++)
            {
                GraphicsDevice.Clear(ProbeColours[i]);
                GraphicsDevice.Present();
                if (i == 0)
                    continue;
                GraphicsDevice.GetBackBufferData(corner, probePixel, 0, 1);
                if (probePixel[0] != ProbeColours[i])
                    kept = false;
            }
            return kept;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NotImplementedException)
        {
            log.LogInfo($"The back buffer could not be read back ({e.Message}).");
            return false;
        }
    }

    /// <summary>Writes the frame just drawn as DIR/step{k}-{what}-f{frame}.png (--record).</summary>
    private void RecordFrame(string name)
    {
        string path = Path.Combine(options.record!, name);
        try
        {
            ShowExactly();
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
                ShowExactly();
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
        if (options.checkRegions)
            log.LogInfo($"Regions check: {regionFramesChecked} frames drawn in regions, {regionFramesWrong} of them differing from the whole frame.");
        // Quitting and closing the window keep whatever was set but not yet written.
        scene?.platform.settings?.Flush();
        // Closed before the frame budget ran out: draw once more so the file shows the last frame.
        if (!screenshotTaken && options.screenshot != null && scene != null && renderer != null)
        {
            var pp = GraphicsDevice.PresentationParameters;
            builder.Build(scene, drawList, new System.Numerics.Vector2(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight)));
            changes.Invalidate();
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
            ShowExactly();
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
