using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.UI;

/// <summary>
/// The menu: icon buttons laid over the view in two rows along its top and bottom edges. It is hidden until a
/// click on the view's background (the show button behind every other control), the menu key (Escape, the pad's
/// Start) or the remote asks for it; it fades in, hides again after <see cref="autoHideSeconds"/> seconds without
/// use and fades out. The top row holds the settings toggle and the level's buttons (open map, undo, solution);
/// the toggle cross-fades them with the settings panel (achievements, cloud, unlock, scale, analytics). The bottom
/// row holds music, sound, full screen, support and exit; the dark-mode switch stays in the upper right corner.
/// Every button performs its action in <see cref="ButtonAction"/>; the keys and the pad reach every item through
/// <see cref="tvOSController"/>.
/// </summary>
public sealed class MenuBehaviour : Component, IMapMenu, IMapButtonsMenu, ILevelMenu
{
    // ---- scene references --------------------------------------------------------------------------
    public LevelManager? levelManager;
    public AspectRatioAndSize? ratioAndSize;
    public AudioController? audioController;
    public MapBehaviour? mapBehaviour;
    public MapNavigation? navigation;
    /// <summary>Where button use is reported (the analytics; none in tests).</summary>
    public IDesignEvents? designEvents;
    /// <summary>The solution viewer the solution button opens.</summary>
    public ISolutionViewer? solutionViewer;
    /// <summary>The achievements list the achievements button shows.</summary>
    public AchievementsList? achievementsList;
    /// <summary>The support page's address (configuration); only an absolute http or https address is opened.</summary>
    public string? supportUrl;

    public TapArea? collidersMask;
    public MenuButton? showButton;
    public OpenLevelButton? openLevelButton;
    public MenuButton? openMapButton, musicButton, soundButton, supportButton, undoButton, moveBottomButton, scaleButton;
    public ColorModeButton? colorModeButton;
    public MenuButton? unlockButton, exitButton, cloudButton, settingsButton, screenButton, achievementsButton, solutionButton;
    public MenuButton? analyticsButton;
    public BonusLockButton? bonusLock;
    public List<tvOSMenuItem> tvMenuItems = new();
    public List<tvOSMenuItem> macMenuItems = new();
    public List<tvOSMenuItem> menuItems = new();
    public tvOSMenuItem? selectedTVMenuItem;
    public QuitConfirmation? quitConfirmation;
    /// <summary>Three bars where the settings toggle stands, faint while the menu is hidden: a click anywhere shows the menu.</summary>
    public ShapesIcon? menuHint;
    public const float menuHintAlpha = 0.45f;

    // ---- state ---------------------------------------------------------------------------------------
    public bool hideButtonMenu;
    public float fadeButtontimer = 1f;
    public float menuVisibilityAlpha { get; set; }
    public float buttonsLerpValue;
    public float menuButtonTimer = autoHideSeconds;
    public bool settingsOpened;
    public bool fadingSettingsButtons;
    public float fadeSettingstimer = 1f;
    public bool openSolution;
    public float bonusLockTimer = 1f;
    public bool bonusLockHighlighDown;
    public Color bonusLockMarkerColor;
    public float moveBottomTimer = 1f, scaleTimer = 1f;

    // ---- tuning --------------------------------------------------------------------------------------
    public float menuFadeSpeed = 0.5f;
    public float tvFadeBoxAlpha = 0.55f;
    public Curve easeInOutAnimCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public const float autoHideSeconds = 4f;
    public const float settingsFadeSeconds = 0.3f;
    public const float viewOptionSeconds = 0.3f;
    public const float bonusLockFlashSeconds = 0.2f;
    /// <summary>A switch that is off, and the undo button without history, are drawn at this share of the menu's alpha.</summary>
    public const float offAlpha = 0.4f;
    /// <summary>Size of an item against the corner button, and the distance between items in their row.</summary>
    public const float itemScale = 0.75f;
    public const float itemStep = 1.05f;
    public const float tapSize = 0.9f;
    /// <summary>Depth of the buttons: just in front of the grids, so that they take the clicks; the show button lies behind.</summary>
    public const float buttonDepth = -0.04f;
    public const float showButtonDepth = 2f;

    /// <summary>The fold's fade value given in this frame (<see cref="foldFadeFrame"/>) while the remote's menu is open.</summary>
    private float foldFade;
    private int foldFadeFrame = -1;
    private bool foldFadeHeld;
    private bool solutionRuleRead;

    /// <summary>Held back on a phone before the first fork until the second level of the first map is solved.</summary>
    public bool solutionButtonHidden { get; private set; }

    private bool shownState;
    private bool lastOnMap;
    private bool built;
    private int shownFrame = -1;

    /// <summary>Number of design events sent, and the last one (for tests and scripts).</summary>
    public int eventsSent { get; private set; }
    public string lastEvent { get; private set; } = "";

    /// <summary>Height of the middle between the two rows, where the item markers face.</summary>
    public float rowsCentreY { get; private set; }

    /// <summary>
    /// The menu is open: shown, from the end of its show fade until a hide starts. The remote's steps and clicks
    /// go to its items meanwhile. The one definition of "open", on every device.
    /// </summary>
    public bool tvMenuOpened => shownState;

    /// <summary>A show or hide fade runs.</summary>
    public bool fading => fadeButtontimer < 1f;

    /// <summary>The settings cross-fade runs.</summary>
    public bool crossFading => fadeSettingstimer < 1f;

    public bool takesInput => shownState || fading || crossFading || quitConfirmation is { shown: true };
    public bool animating => fading || crossFading || moveBottomTimer < 1f || scaleTimer < 1f || MarkersMoving();

    private bool MarkersMoving()
    {
        foreach (var item in menuItems)
            if (item.markerTimer < 1f)
                return true;
        return false;
    }

    float IMapMenu.solutionAlpha => solutionViewer is { shown: true } ? 1f : 0f;
    bool IMapMenu.settingsButtonTappable => settingsButton is { tappable: true };

    private bool desktop => levelManager is { macOSMode: true };
    private bool tv => levelManager is { tvOSMode: true };
    private bool inLevel => levelManager is { onMap: false, levelBox: not null };

    private IEnumerable<MenuButton?> AllButtons() =>
        [openMapButton, undoButton, solutionButton, settingsButton, achievementsButton, cloudButton, unlockButton,
         scaleButton, moveBottomButton, analyticsButton, musicButton, soundButton, screenButton, supportButton, exitButton];

    private MenuButton?[] buttons = [];
    private MenuButton?[] mainRow = [], panelRow = [];

    // ---- building -------------------------------------------------------------------------------------

    /// <summary>The menu with all its buttons, hidden, for the controller <paramref name="lm"/>.</summary>
    public static MenuBehaviour Build(Scene scene, LevelManager lm)
    {
        var root = scene.CreateObject("Menu");
        var menu = root.AddComponent<MenuBehaviour>();
        menu.levelManager = lm;
        var show = scene.CreateObject("ShowButton", root);
        var showTap = show.AddComponent<TapArea>();
        showTap.size = new Vector2(1000f, 1000f);
        menu.showButton = show.AddComponent<MenuButton>();
        menu.showButton.type = ButtonType.ShowButton;
        menu.showButton.menu = menu;
        menu.showButton.col = showTap;
        show.localPosition = new Vector3(0, 0, showButtonDepth);
        var mask = scene.CreateObject("CollidersMask", root);
        mask.localPosition = new Vector3(0, 0, -1f);
        menu.collidersMask = mask.AddComponent<TapArea>();
        menu.collidersMask.size = new Vector2(1000f, 1000f);
        menu.collidersMask.enabled = false;

        MenuButton Make(ButtonType type, tvMenuItemType? item, bool mac = false)
        {
            var o = scene.CreateObject(type + "Button", root);
            var tap = o.AddComponent<TapArea>();
            tap.size = new Vector2(tapSize, tapSize);
            var b = o.AddComponent<MenuButton>();
            b.type = type;
            b.menu = menu;
            b.col = tap;
            b.shapesIcon = MenuIcons.Build(scene, o, type, out var letter);
            b.iconSR = letter;
            if (item is { } t)
            {
                var entry = tvOSMenuItem.Add(o, t, b, tap, menu);
                (mac ? menu.macMenuItems : menu.tvMenuItems).Add(entry);
            }
            return b;
        }
        menu.openMapButton = Make(ButtonType.OpenMap, tvMenuItemType.OpenMap);
        menu.settingsButton = Make(ButtonType.Settings, tvMenuItemType.Settings);
        menu.undoButton = Make(ButtonType.Undo, tvMenuItemType.Undo);
        menu.solutionButton = Make(ButtonType.Solution, tvMenuItemType.Solution);
        menu.achievementsButton = Make(ButtonType.Achievements, tvMenuItemType.Achievements);
        menu.cloudButton = Make(ButtonType.Cloud, tvMenuItemType.Cloud);
        menu.unlockButton = Make(ButtonType.Unlock, tvMenuItemType.Unlock);
        menu.scaleButton = Make(ButtonType.Scale, tvMenuItemType.Scale);
        menu.moveBottomButton = Make(ButtonType.MoveBottom, null);
        menu.analyticsButton = Make(ButtonType.Analytics, tvMenuItemType.Analytics);
        menu.musicButton = Make(ButtonType.Music, tvMenuItemType.Music);
        menu.soundButton = Make(ButtonType.Sound, tvMenuItemType.Sound);
        menu.screenButton = Make(ButtonType.ScreenMode, tvMenuItemType.ScreenMode, mac: true);
        menu.supportButton = Make(ButtonType.Support, tvMenuItemType.Support, mac: true);
        menu.exitButton = Make(ButtonType.Exit, tvMenuItemType.Exit);
        var hint = scene.CreateObject("MenuHint", root);
        menu.menuHint = MenuIcons.Build(scene, hint, ButtonType.ShowButton, out _);
        menu.quitConfirmation = root.AddComponent<QuitConfirmation>();
        menu.quitConfirmation.menu = menu;
        return menu;
    }

    /// <summary>The dark-mode switch joins the items (it keeps its own place and stays shown).</summary>
    public void AddColorModeItem(ColorModeButton button)
    {
        colorModeButton = button;
        if (button.GetComponent<tvOSMenuItem>() != null)
            return;
        var item = tvOSMenuItem.Add(button.sceneObject, tvMenuItemType.ColorMode, null, button.col, this);
        tvMenuItems.Add(item);
    }

    protected internal override void OnCreate()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
    }

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        ratioAndSize ??= scene.FindComponent<AspectRatioAndSize>();
        audioController ??= scene.FindComponent<AudioController>(includeInactive: true);
        mapBehaviour ??= scene.FindComponent<MapBehaviour>();
        navigation ??= scene.FindComponent<MapNavigation>();
        achievementsList ??= scene.FindComponent<AchievementsList>();
        menuFadeSpeed = tv ? 0.3f : 0.5f;
        buttons = AllButtons().ToArray();
        mainRow = [openMapButton, undoButton, solutionButton];
        panelRow = [achievementsButton, cloudButton, unlockButton, analyticsButton, scaleButton, moveBottomButton];
        foreach (var b in buttons)
            if (b != null)
            {
                b.SetAlpha(0f);
                b.tappable = false;
            }
        menuItems = new List<tvOSMenuItem>(tvMenuItems);
        if (desktop)
            menuItems.AddRange(macMenuItems);
        foreach (var item in menuItems)
        {
            item.mouseOverOn = true;
            item.menuMarker?.sceneObject.SetActive(true);
        }
        selectedTVMenuItem = FirstAvailable();
        selectedTVMenuItem?.SetSelected(true);
        lastOnMap = levelManager?.onMap ?? false;
        built = true;
        Paint();
        Place();
        Refresh();
    }

    // ---- per frame ---------------------------------------------------------------------------------

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        float dt = clock.deltaTime;
        if (!solutionRuleRead && mapBehaviour is { initialized: true })
        {
            solutionRuleRead = true;
            HoldBackSolutionButton();
        }
        // The view changed between map and level (a click on the current cell): the menu goes with the old view.
        if (lm.onMap != lastOnMap)
        {
            lastOnMap = lm.onMap;
            if (shownState)
                ToHideMenu();
        }
        // The solution viewer's row takes the top of the view where the menu's row stands: H opening it in a level
        // (or the viewer showing by any other way) sends the menu away, as the menu's Solution button does.
        if (shownState && !hideButtonMenu && !lm.onMap
            && ((scene.intents.WasPressed(Intent.Hint) && !lm.levelCompleted) || solutionViewer is { shown: true }))
            ToHideMenu();
        // 1, 2: the view options' animations.
        if (moveBottomTimer < 1f || scaleTimer < 1f)
        {
            lm.idle = false;
            if (moveBottomTimer < 1f)
                moveBottomTimer = Math.Min(1f, moveBottomTimer + dt / viewOptionSeconds);
            if (scaleTimer < 1f)
                scaleTimer = Math.Min(1f, scaleTimer + dt / viewOptionSeconds);
            ApplyViewOptions();
            if (moveBottomTimer >= 1f && scaleTimer >= 1f)
                lm.idle = true;
        }
        // 3: the bonus lock's markers flash.
        if (bonusLockTimer < 1f)
            FlashBonusLock(dt);
        // 4: the menu's fade.
        if (fadeButtontimer < 1f)
        {
            fadeButtontimer = Math.Min(1f, fadeButtontimer + dt / menuFadeSpeed);
            float v = Math.Clamp(hideButtonMenu ? 1f - fadeButtontimer : fadeButtontimer, 0f, 1f);
            menuVisibilityAlpha = buttonsLerpValue = v;
            // The TV dims the level behind the open menu; a fold in course keeps the fade box its own.
            if (tv && !lm.foldGrids && !lm.onMap)
                lm.SetFadeBoxAlpha(tvFadeBoxAlpha * v);
            if (tv)
                SetTVSelectedCellAlpha(1f - v);
            if (fadeButtontimer >= 1f)
            {
                if (hideButtonMenu)
                    HideEnded();
                else
                    ShowEnded();
            }
        }
        // 5: the settings cross-fade.
        if (fadeSettingstimer < 1f)
        {
            fadeSettingstimer = Math.Min(1f, fadeSettingstimer + dt / settingsFadeSeconds);
            if (fadeSettingstimer >= 1f)
                CrossFadePhaseEnded();
        }
        // 6: the menu hides itself after a while without use.
        if (menuButtonTimer < autoHideSeconds)
        {
            menuButtonTimer += dt;
            if (menuButtonTimer >= autoHideSeconds)
            {
                menuButtonTimer = autoHideSeconds;
                openSolution = false;
                ToHideMenu();
            }
        }
    }

    /// <summary>After the layout ran: the buttons stand in their rows, and take their alphas and colliders.</summary>
    protected internal override void OnLateFrame()
    {
        if (!built)
            return;
        Place();
        Refresh();
    }

    private void ShowEnded()
    {
        shownState = true;
        shownFrame = clock.frameCount;
        if (!tv)
            RestartCountdown();
        if (selectedTVMenuItem == null || !Available(selectedTVMenuItem))
            Select(FirstAvailable(), sound: false);
    }

    private void HideEnded()
    {
        shownState = false;
        // The end of a hide closes the panel without a cross-fade, and gives back what a tap had taken.
        bool heldIdle = crossFading || collidersMask is { enabled: true };
        settingsOpened = false;
        fadingSettingsButtons = false;
        fadeSettingstimer = 1f;
        if (collidersMask != null)
            collidersMask.enabled = false;
        if (heldIdle && levelManager is { } lm)
            lm.idle = true;
        if (openSolution)
        {
            openSolution = false;
            solutionViewer?.Show();
        }
    }

    private void CrossFadePhaseEnded()
    {
        var lm = levelManager!;
        if (settingsOpened && !fadingSettingsButtons)
        {
            fadingSettingsButtons = true;
            fadeSettingstimer = 0f;
            return;
        }
        if (!settingsOpened && fadingSettingsButtons)
        {
            fadingSettingsButtons = false;
            fadeSettingstimer = 0f;
            return;
        }
        RestartCountdown();
        lm.idle = true;
        if (selectedTVMenuItem != null && !Available(selectedTVMenuItem))
            Select(FirstAvailable(), sound: false);
    }

    /// <summary>The settings cross-fade's phase: "opening 1", "opening 2", "closing 1", "closing 2", or "open" / "closed" at rest.</summary>
    public string settingsPhase => !crossFading ? (settingsOpened ? "open" : "closed")
        : settingsOpened ? (fadingSettingsButtons ? "opening 2" : "opening 1")
        : fadingSettingsButtons ? "closing 1" : "closing 2";

    /// <summary>The strength of the level's buttons and of the settings panel in the cross-fade, 0..1.</summary>
    public (float main, float panel) SettingsFactors()
    {
        float t = Math.Clamp(fadeSettingstimer, 0f, 1f);
        if (!crossFading)
            return settingsOpened ? (0f, 1f) : (1f, 0f);
        return settingsPhase switch
        {
            "opening 1" => (1f - t, 0f),
            "opening 2" => (0f, t),
            "closing 1" => (0f, 1f - t),
            _ => (t, 0f),
        };
    }

    // ---- the items and their state -----------------------------------------------------------------

    private static bool InMainSet(ButtonType t) => t is ButtonType.OpenMap or ButtonType.Undo or ButtonType.Solution;

    private static bool InPanel(ButtonType t) => t is ButtonType.Achievements or ButtonType.Cloud or ButtonType.Unlock
        or ButtonType.Scale or ButtonType.MoveBottom or ButtonType.Analytics;

    /// <summary>Whether the button belongs to the view in force (the level's buttons only in a level, the desktop's only there).</summary>
    public bool InContext(MenuButton b)
    {
        var lm = levelManager;
        if (lm == null)
            return false;
        return b.type switch
        {
            ButtonType.OpenMap => inLevel && navigation != null,
            ButtonType.Undo => inLevel,
            ButtonType.Solution => inLevel && !solutionButtonHidden,
            ButtonType.Unlock => mapBehaviour != null,
            ButtonType.Achievements => achievementsList != null,
            ButtonType.MoveBottom => ratioAndSize is { MoveToBottomOffered: true },
            ButtonType.ScreenMode or ButtonType.Support => desktop,
            _ => true,
        };
    }

    /// <summary>The button's own strength: 1, or <see cref="offAlpha"/> for a switch that is off and for undo without history.</summary>
    public float Strength(MenuButton b)
    {
        var lm = levelManager!;
        bool on = b.type switch
        {
            ButtonType.Undo => lm.historyActions.Count > 0,
            ButtonType.Music => audioController?.musicOn ?? true,
            ButtonType.Sound => audioController?.soundOn ?? true,
            ButtonType.Unlock => lm.unlockMode,
            ButtonType.Cloud => lm.iCloud,
            ButtonType.Scale => lm.scaled,
            ButtonType.MoveBottom => lm.movedBottom,
            ButtonType.ScreenMode => scene.platform.screen.fullScreen,
            ButtonType.Settings => settingsOpened,
            ButtonType.Analytics => AnalyticsSwitch.IsOn(scene.platform.settings),
            _ => true,
        };
        return on ? 1f : offAlpha;
    }

    /// <summary>The icon's alpha in this frame: the menu's visibility, the cross-fade and the button's state.</summary>
    public float AlphaOf(MenuButton b)
    {
        if (!InContext(b))
            return 0f;
        var (main, panel) = SettingsFactors();
        float group = InMainSet(b.type) ? main : InPanel(b.type) ? panel : 1f;
        return buttonsLerpValue * group * Strength(b);
    }

    /// <summary>Whether the button takes taps now: the menu is shown, no cross-fade runs and it belongs to the face in force.</summary>
    public bool TappableNow(MenuButton b)
    {
        if (!shownState || crossFading || !InContext(b) || quitConfirmation is { shown: true })
            return false;
        if (InMainSet(b.type))
            return !settingsOpened;
        if (InPanel(b.type))
            return settingsOpened;
        return true;
    }

    /// <summary>An item the remote may select now (its button belongs to the face in force).</summary>
    public bool Available(tvOSMenuItem item)
    {
        if (item.type == tvMenuItemType.ColorMode)
            return colorModeButton != null;
        if (item.button is not { } b || !InContext(b))
            return false;
        return InMainSet(b.type) ? !settingsOpened : !InPanel(b.type) || settingsOpened;
    }

    private tvOSMenuItem? FirstAvailable()
    {
        foreach (var item in menuItems)
            if (Available(item))
                return item;
        return null;
    }

    private void Refresh()
    {
        foreach (var b in buttons)
        {
            if (b == null)
                continue;
            b.SetAlpha(AlphaOf(b));
            b.tappable = TappableNow(b);
        }
        if (showButton != null)
            showButton.tappable = quitConfirmation is not { shown: true };
        menuHint?.SetAlpha(menuHintAlpha * (1f - buttonsLerpValue));
        bool folding = foldFadeFrame == clock.frameCount;
        foreach (var item in menuItems)
        {
            item.Advance(clock.deltaTime);
            float visibility = item.type == tvMenuItemType.ColorMode ? buttonsLerpValue : item.button is { } b ? AlphaOf(b) / Math.Max(0.01f, Strength(b)) : 0f;
            if (folding && item == selectedTVMenuItem)
                visibility = 1f - foldFade;
            item.ShowMarker(Available(item) ? visibility : 0f);
        }
        if (folding)
            ApplyFoldFade();
        else if (foldFadeHeld)
            ReleaseFoldFade();
    }

    /// <summary>The fold fades the open-map icon and the dark-mode switch; they take taps only with the level fully shown.</summary>
    private void ApplyFoldFade()
    {
        foldFadeHeld = true;
        float a = 1f - foldFade;
        bool taps = foldFade == 0f;
        if (openMapButton != null)
        {
            openMapButton.SetAlpha(InContext(openMapButton) ? a : 0f);
            openMapButton.tappable = taps && TappableNow(openMapButton);
        }
        if (colorModeButton != null)
        {
            colorModeButton.SetAlpha(a, true);
            if (colorModeButton.col != null)
                colorModeButton.col.enabled = taps;
        }
    }

    /// <summary>The fold's fade is over: the dark-mode switch stands and takes taps again.</summary>
    private void ReleaseFoldFade()
    {
        foldFadeHeld = false;
        if (colorModeButton != null)
        {
            colorModeButton.SetAlpha(1f, true);
            if (colorModeButton.col != null)
                colorModeButton.col.enabled = true;
        }
    }

    public void SetFoldFade(float fValue)
    {
        foldFade = Math.Clamp(fValue, 0f, 1f);
        foldFadeFrame = clock.frameCount;
    }

    float ILevelMenu.tvFadeBoxAlpha => tvFadeBoxAlpha;

    public void ShowSolutionButton()
    {
        if (!solutionButtonHidden)
            return;
        solutionButtonHidden = false;
        GameLog.Info("solution button shown");
    }

    /// <summary>
    /// On a phone before the first fork, on the first map, the solution button waits until the second level has
    /// been solved.
    /// </summary>
    private void HoldBackSolutionButton()
    {
        if (levelManager is not { androidMode: true, firstMapFork: false } || mapBehaviour is not { initialized: true } map)
            return;
        if (map.mapIndex != 0)
            return;
        bool secondSolved = map.opening is { } o && o.levelCompleted.Length > 1 && o.levelCompleted[1];
        solutionButtonHidden = !secondSolved;
    }

    /// <summary>Colours the icons and markers from the scheme in force.</summary>
    public void Paint() => PaintButtons(levelManager?.colorScheme ?? LevelVisuals.DefaultScheme);

    public void PaintButtons(ColorScheme colors)
    {
        if (buttons.Length == 0)
            buttons = AllButtons().ToArray();
        foreach (var b in buttons)
            if (b != null)
                MenuIcons.Paint(b, colors.cellLine);
        foreach (var item in menuItems)
            item.SetMarkerColor(colors.cellLine, -1f);
        menuHint?.SetColor(colors.cellLine, -1f);
    }

    private ColorScheme? paintedScheme;

    /// <summary>Where the rows stand: along the top and the bottom of the view, at the grids' depth.</summary>
    private void Place()
    {
        var lm = levelManager;
        if (lm?.mainCamera is not { } camera)
            return;
        if (!ReferenceEquals(paintedScheme, lm.colorScheme))
        {
            paintedScheme = lm.colorScheme;
            Paint();
        }
        var screen = scene.platform.screen.size;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float half = LevelLayout.ViewHalfHeight(camera);
        float halfWidth = half * aspect;
        float centreY = lm.onMap ? 0f : ratioAndSize?.gridCameraShift ?? 0f;
        float s = Math.Clamp(MathF.Min(half, halfWidth) / 4.5f, 0.6f, 1.6f);
        float inset = LevelLayout.cornerInset * s;
        float top = centreY + half - inset, bottom = centreY - half + inset;
        float left = -halfWidth + inset, right = halfWidth - inset;
        // The top row holds up to seven items beside the dark-mode switch's corner: in a narrow view they close up and shrink.
        float step = MathF.Min(itemStep * s, (right - left) / 7f);
        s = MathF.Min(s, step / itemStep);
        rowsCentreY = centreY;
        // Top row from the left: the settings toggle, then the level's buttons or, with the panel open, the panel.
        Put(settingsButton, left, top, s);
        if (menuHint != null)
        {
            menuHint.sceneObject.localPosition = new Vector3(left, top, buttonDepth);
            menuHint.sceneObject.localScale = new Vector3(s, s, 1f);
        }
        int k = 1;
        foreach (var b in mainRow)
            if (b != null && InContext(b))
                Put(b, left + k++ * step, top, s);
        k = 1;
        foreach (var b in panelRow)
            if (b != null && InContext(b))
                Put(b, left + k++ * step, top, s);
        // Bottom row: the sound switches from the left, the window's and the game's own buttons from the right.
        Put(musicButton, left, bottom, s);
        Put(soundButton, left + step, bottom, s);
        Put(exitButton, right, bottom, s);
        Put(supportButton, right - step, bottom, s);
        Put(screenButton, right - 2f * step, bottom, s);
        if (showButton != null)
            showButton.sceneObject.localPosition = new Vector3(0f, centreY, showButtonDepth);
    }

    private static void Put(MenuButton? b, float x, float y, float s)
    {
        if (b == null)
            return;
        b.sceneObject.localPosition = new Vector3(x, y, buttonDepth);
        b.sceneObject.localScale = new Vector3(s * itemScale / 0.75f, s * itemScale / 0.75f, 1f);
    }

    // ---- actions -----------------------------------------------------------------------------------

    private void Click() => levelManager?.SoundHapticFeedback("CellButton", "ImpactLight", 1f);

    public void RestartCountdown() => menuButtonTimer = 0f;

    public void StopCountdown() => menuButtonTimer = autoHideSeconds;

    private void Event(ButtonType type)
    {
        eventsSent++;
        lastEvent = type + ":Button";
        designEvents?.DesignEvent(lastEvent, -1f);
    }

    /// <summary>
    /// Performs the action of <paramref name="button"/>'s type. With <paramref name="checkIdle"/> nothing happens
    /// while the game is busy (not even a sound), nor while something over the game takes the input.
    /// </summary>
    public void ButtonAction(MenuButton button, bool checkIdle) => ButtonAction(button.type, checkIdle);

    public void ButtonAction(ButtonType type, bool checkIdle)
    {
        var lm = levelManager;
        if (lm == null)
            return;
        if (checkIdle && (!lm.idle || scene.intents.captured))
            return;
        switch (type)
        {
            case ButtonType.OpenMap:
                if (!tv)
                    StopCountdown();
                Click();
                OpenMap();
                Event(type);
                break;
            case ButtonType.OpenLevel:
                if (mapBehaviour?.currentLevel == null)
                    return;
                OpenCurrentLevel();
                if (openLevelButton != null)
                {
                    openLevelButton.enabledByMap = false;
                    openLevelButton.tappable = false;
                }
                lm.SoundHapticFeedback("LowClick", "ImpactLight", 1f);
                break;
            case ButtonType.ShowButton:
                if (fading)
                    return;
                if (shownState)
                {
                    if (menuButtonTimer < autoHideSeconds)
                        RestartCountdown();
                    else
                        StartShow();
                }
                else
                    StartShow();
                break;
            case ButtonType.Undo:
                if (!tv)
                    RestartCountdown();
                if (lm.historyActions.Count == 0)
                    return;
                // The player's undo: the solution viewer steps back with it unless the player left its path.
                lm.PlayerUndo();
                Event(type);
                break;
            case ButtonType.Unlock:
                if (mapBehaviour is { } map)
                    map.SetUnlockMode(!lm.unlockMode);
                if (!tv)
                    RestartCountdown();
                Click();
                break;
            case ButtonType.Exit:
                lm.SoundHapticFeedback("LowClick", "none", 1f);
                RestartCountdown();
                quitConfirmation?.Show();
                break;
            case ButtonType.Music:
                if (audioController is { } music)
                    music.SetMusicOn(!music.musicOn);
                Click();
                if (!tv)
                    RestartCountdown();
                Event(type);
                break;
            case ButtonType.Sound:
                if (audioController is { } audio)
                {
                    if (audio.soundOn)
                        Click();
                    audio.SetSoundOn(!audio.soundOn);
                }
                Click();
                if (!tv)
                    RestartCountdown();
                Event(type);
                break;
            case ButtonType.Support:
                if (!tv)
                    RestartCountdown();
                Click();
                Event(type);
                OpenSupportPage();
                break;
            case ButtonType.Scale:
                RestartCountdown();
                Click();
                lm.scaled = !lm.scaled;
                scene.platform.settings?.SetInt("scaled", lm.scaled ? 1 : 0);
                scaleTimer = 0f;
                Event(type);
                break;
            case ButtonType.MoveBottom:
                RestartCountdown();
                Click();
                lm.movedBottom = !lm.movedBottom;
                scene.platform.settings?.SetInt("movedBottom", lm.movedBottom ? 1 : 0);
                moveBottomTimer = 0f;
                Event(type);
                break;
            case ButtonType.BonusLock:
                GameLog.Info("bonusLock");
                lm.SoundHapticFeedback("Stop", "Warning", 1f);
                bonusLockHighlighDown = false;
                bonusLockTimer = 0f;
                Event(type);
                break;
            case ButtonType.Settings:
                Click();
                fadeSettingstimer = 0f;
                RestartCountdown();
                fadingSettingsButtons = settingsOpened;
                settingsOpened = !settingsOpened;
                lm.idle = false;
                Event(type);
                break;
            case ButtonType.Cloud:
                if (!tv)
                    RestartCountdown();
                Click();
                lm.iCloud = !lm.iCloud;
                if (scene.platform.settings is { } cloudStore)
                {
                    cloudStore.SetInt("iCloud", lm.iCloud ? 1 : 0);
                    cloudStore.Save();
                }
                break;
            case ButtonType.ScreenMode:
                lm.SoundHapticFeedback("CellButton", "None", 1f);
                RestartCountdown();
                // The host switches the window; it keeps the window's size for the way back.
                scene.platform.screen.fullScreen = !scene.platform.screen.fullScreen;
                break;
            case ButtonType.Achievements:
                Click();
                Event(type);
                RestartCountdown();
                achievementsList?.Toggle();
                break;
            case ButtonType.Solution:
                if (!tv)
                    StopCountdown();
                Click();
                collidersMask!.enabled = true;
                openSolution = true;
                lm.idle = false;
                ToHideMenu();
                Event(type);
                break;
            case ButtonType.Analytics:
                RestartCountdown();
                Click();
                if (scene.platform.settings is { } analyticsStore)
                {
                    bool on = !AnalyticsSwitch.IsOn(analyticsStore);
                    analyticsStore.SetInt(AnalyticsSwitch.Key, on ? 1 : 0);
                    analyticsStore.Save();
                    GameLog.Info(on ? "analytics record on" : "analytics record off");
                }
                break;
        }
    }

    /// <summary>Opens the support page when its address is an absolute http or https address; anything else is refused with a log line.</summary>
    public bool OpenSupportPage()
    {
        if (supportUrl == null)
        {
            GameLog.Info("!!! no support page address is configured");
            return false;
        }
        return scene.platform.urlOpener.Open(supportUrl);
    }

    private void StartShow()
    {
        hideButtonMenu = false;
        fadeButtontimer = 0f;
        // Each time the menu opens, the highlight starts on its first item: in a level, back to the map.
        Select(FirstAvailable(), sound: false);
    }

    /// <summary>Leaves the level for the world map and hides the menu.</summary>
    public void OpenMap()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        navigation?.LeaveLevel();
        lm.setMenuLevelIndexButton = true;
        openSolution = false;
        ToHideMenu();
    }

    /// <summary>Opens the level of the current map cell.</summary>
    public void OpenCurrentLevel()
    {
        if (levelManager is not { } lm)
            return;
        navigation?.OpenLevel();
        lm.setMenuLevelIndexButton = true;
    }

    /// <summary>Starts the hide fade; the buttons stop taking taps at once.</summary>
    public void ToHideMenu()
    {
        if (!shownState && !fading && buttonsLerpValue <= 0f)
            return;
        // A hide during a show fade starts from full alpha.
        hideButtonMenu = true;
        fadeButtontimer = 0f;
        shownState = false;
        foreach (var b in buttons)
            if (b != null)
                b.tappable = false;
    }

    /// <summary>The menu's part of finishing a level: counts, hides the menu, closes the solution viewer and shows the completion box.</summary>
    public void ShowLevelCompletedBox()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        GameLog.Info("CompletedBox");
        var map = mapBehaviour;
        lm.firstTimeCompleted = map?.opening is not { } opening || map.currentLevelIndex < 0
            || map.currentLevelIndex >= opening.levelCompleted.Length || !opening.levelCompleted[map.currentLevelIndex];
        if (lm.firstTimeCompleted)
        {
            lm.saveToCloud = true;
            lm.levelsCompletedCounter++;
            if (map != null)
                lm.achievementCheckMapIndex = map.mapIndex;
        }
        lm.setMenuLevelIndexButton = true;
        // The map's navigation marks the level completed on the map, opening its neighbours, and saves.
        if (menuButtonTimer < autoHideSeconds || shownState || fading && !hideButtonMenu)
        {
            StopCountdown();
            ToHideMenu();
        }
        if (solutionViewer is { shown: true } viewer)
            viewer.Hide();
        lm.completion.ShowBox();
    }

    // ---- the map's buttons -------------------------------------------------------------------------

    void IMapButtonsMenu.OpenLevelTapped() => ButtonAction(ButtonType.OpenLevel, true);

    void IMapButtonsMenu.BonusLockTapped() => ButtonAction(ButtonType.BonusLock, true);

    void IMapButtonsMenu.BonusLockFired() => ButtonAction(ButtonType.BonusLock, false);

    private void FlashBonusLock(float dt)
    {
        bonusLockTimer = Math.Min(1f, bonusLockTimer + dt / bonusLockFlashSeconds);
        if (mapBehaviour is { } map)
        {
            for (int k = 0; k < map.remainExitsToOpenBonus.Count; k++)
            {
                int e = map.remainExitsToOpenBonus[k];
                int destination = map.mapStructure is { } ms && e >= 0 && e < ms.exits.Length ? ms.exits[e].destinationMapIndex : -1;
                var scheme = destination >= 0 && destination < map.maps.Length ? map.maps[destination].lightModeColors : null;
                bonusLockMarkerColor = scheme == null ? Color.white : scheme.normalBlend ? scheme.exitColor : scheme.background;
                var c = bonusLockHighlighDown
                    ? Functions.LerpColor(Color.white, bonusLockMarkerColor, bonusLockTimer)
                    : Functions.LerpColor(bonusLockMarkerColor, Color.white, bonusLockTimer);
                if (2 * k < map.lockMarkersSR.Count)
                    map.lockMarkersSR[2 * k].color = c.WithAlpha(map.lockMarkersSR[2 * k].color.a);
                if (e >= 0 && e < map.exitsScripts.Length && map.exitsScripts[e]?.backSR is { } back)
                    back.color = c.WithAlpha(back.color.a);
            }
        }
        if (bonusLockTimer >= 1f && !bonusLockHighlighDown)
        {
            bonusLockHighlighDown = true;
            bonusLockTimer = 0f;
        }
    }

    // ---- view options --------------------------------------------------------------------------------

    private void ApplyViewOptions()
    {
        if (ratioAndSize is not { } layout || levelManager is not { } lm || lm.onMap)
            return;
        float s = easeInOutAnimCurve.Evaluate(scaleTimer), b = easeInOutAnimCurve.Evaluate(moveBottomTimer);
        layout.ApplyViewOptions(lm.scaled ? s : 1f - s, lm.movedBottom ? b : 1f - b);
    }

    // ---- remote navigation ---------------------------------------------------------------------------

    /// <summary>Starts the fade towards shown (<paramref name="open"/>) or hidden; ignored while a fade runs.</summary>
    public void OpenTVMenu(bool open)
    {
        if (fading)
            return;
        if (open)
            StartShow();
        else
        {
            openSolution = false;
            ToHideMenu();
        }
    }

    /// <summary>Moves the highlight to the nearest item in direction <paramref name="dirrection"/> (0 left, 1 up, 2 right, 3 down).</summary>
    public void SwitchTVMenuItem(int dirrection)
    {
        var from = selectedTVMenuItem;
        if (from == null || !Available(from))
        {
            Select(FirstAvailable(), sound: true);
            return;
        }
        var next = NearestItem(from, dirrection);
        if (next != null)
            Select(next, sound: true);
        if (!tv)
            RestartCountdown();
    }

    private void Select(tvOSMenuItem? item, bool sound)
    {
        if (item == null || item == selectedTVMenuItem)
            return;
        selectedTVMenuItem?.SetSelected(false);
        item.SetSelected(true);
        selectedTVMenuItem = item;
        if (sound)
            levelManager?.SoundHapticFeedback("Percusive", "ImpactLight", 1f);
    }

    private tvOSMenuItem? NearestItem(tvOSMenuItem from, int dirrection)
    {
        var s = from.sceneObject.position;
        int found = -1;
        var candidates = itemScratch;
        candidates.Clear();
        foreach (var item in menuItems)
            if (item != from && Available(item))
                candidates.Add(new Vector2(item.sceneObject.position.X, item.sceneObject.position.Y));
        found = NearestIndex(new Vector2(s.X, s.Y), candidates, dirrection);
        if (found < 0)
            return null;
        int k = 0;
        foreach (var item in menuItems)
            if (item != from && Available(item))
            {
                if (k == found)
                    return item;
                k++;
            }
        return null;
    }

    private readonly List<Vector2> itemScratch = new();

    /// <summary>
    /// The item nearest to <paramref name="from"/> in direction <paramref name="dirrection"/> (0 left, 1 up, 2
    /// right, 3 down), or -1: only items on that side count; those within 45 degrees of the direction come first,
    /// nearest first; then the others, by their distance along the direction plus twice their distance across it.
    /// </summary>
    public static int NearestIndex(Vector2 from, IReadOnlyList<Vector2> items, int dirrection)
    {
        var axis = dirrection switch { 0 => new Vector2(-1, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 0), _ => new Vector2(0, -1) };
        int best = -1;
        bool bestInCone = false;
        float bestScore = float.MaxValue;
        const float eps = 1e-3f;
        for (int i = 0; i < items.Count; i++)
        {
            var d = items[i] - from;
            float along = Vector2.Dot(d, axis);
            if (along <= eps)
                continue;
            float across = MathF.Abs(axis.X != 0 ? d.Y : d.X);
            bool inCone = across <= along + eps;
            float score = inCone ? d.Length() : along + 2f * across;
            if (inCone && !bestInCone || inCone == bestInCone && score < bestScore - eps)
            {
                best = i;
                bestInCone = inCone;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Performs the highlighted item: the open-map item leaves the level, the others tap their button.</summary>
    public void DoTVMenuItemAction()
    {
        var item = selectedTVMenuItem;
        if (item == null || !Available(item) || shownFrame == clock.frameCount)
            return;
        switch (item.type)
        {
            case tvMenuItemType.OpenMap:
                if (levelManager is { idle: true })
                    OpenMap();
                break;
            case tvMenuItemType.ColorMode:
                RestartCountdown();
                colorModeButton?.Toggle();
                break;
            default:
                if (item.button != null)
                    ButtonAction(item.button, true);
                break;
        }
    }

    /// <summary>Shows the level's cell selection at a share of its full strength (the menu fades it out as it fades in on TV).</summary>
    public void SetTVSelectedCellAlpha(float alpha)
    {
        var lm = levelManager;
        if (lm == null || lm.activeGridIndex < 0 || lm.activeGridIndex >= lm.gridBehaviour.Length)
            return;
        var grid = lm.gridBehaviour[lm.activeGridIndex];
        if (lm.selectedCellIndex >= 0 && lm.selectedRotButtonIndex < 0 && lm.selectedCellIndex < grid.cellMatrix.Length)
        {
            var cell = grid.cellMatrix[lm.selectedCellIndex];
            if (cell.backgroundSR is { } bg)
                bg.alpha = lm.tvCellSelectMinAlpha * alpha;
        }
    }
}
