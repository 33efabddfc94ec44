using System.Numerics;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Map;
using Vorset.Solution;
using Vorset.Platform;
using Vorset.Services;
using Vorset.UI;

namespace Vorset.Startup;

/// <summary>Builds the game scene: sorting layers, templates, the main camera and the game controller.</summary>
public static class GameScene
{
    /// <summary>Sorting layers from back to front.</summary>
    public static readonly string[] SortingLayerOrder = ["Default", "GridAnimation", "Cube", "Overlap", "UI"];

    public static void Build(Scene scene, GameSetup setup)
    {
        scene.sortingLayers.Configure(SortingLayerOrder);
        LevelTemplates.RegisterDefaults(scene.templates);
        var colors = setup.colorScheme ?? LevelVisuals.DefaultScheme;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.localPosition = new Vector3(0, 0, -LevelLayout.cameraDistance);
        var camera = cameraObject.AddComponent<ViewCamera>();
        camera.orthographic = false;
        camera.clearColor = colors.background.WithAlpha(1f);
        camera.nearClip = 0.3f;
        camera.farClip = 1000f;
        // Measures the screen, and again whenever the window changes shape; lays the view out for it.
        var layout = cameraObject.AddComponent<AspectRatioAndSize>();

        var controllerObject = scene.CreateObject("LevelManager");
        var lm = controllerObject.AddComponent<LevelManager>();
        lm.audioController = Audio(scene, setup);
        var pulse = controllerObject.AddComponent<IdlePulse>();
        pulse.levelManager = lm;
        lm.idlePulse = pulse;
        controllerObject.AddComponent<PuzzleKeys>().levelManager = lm;
        if (!setup.useMap)
            controllerObject.AddComponent<LevelSequence>().levelManager = lm;
        lm.ApplyProfile(setup.profile);
        lm.mainCamera = camera;
        lm.colorScheme = colors;
        lm.darkMode = colors.darkMode;
        lm.tvCellSelectMinAlpha = colors.darkMode ? 0.12f : 0.5f;
        lm.levels = setup.levels.ToArray();
        lm.levelIndex = setup.StartIndex();
        if (setup.StartLevelMissing)
            System.Diagnostics.Trace.WriteLine("!!! level \"" + setup.startLevel + "\" not found, starting with the first level");
        lm.showTitle = setup.showTitle && setup.useMap;
        if (lm.showTitle)
        {
            TitleBehaviour.Build(scene, lm);
            // The title's tap starts the music.
            if (lm.audioController is AudioController audio)
                audio.playMusicAtStart = false;
        }
        lm.showStartBox = false;
        lm.loadSaves = true;
        MapBehaviour? map = null;
        if (setup.useMap)
        {
            // The cube rolls on its own display layer, seen by a camera of its own whose picture the map shows
            // on a square at the cell (its perspective centred there); the main camera leaves that layer out.
            camera.cullingMask = ~(1 << MapTransitions.CubeLayer);
            var cubeObject = scene.CreateObject("CubeCamera");
            cubeObject.localPosition = new Vector3(0, 0, -LevelLayout.cameraDistance);
            var cube = cubeObject.AddComponent<ViewCamera>();
            cube.orthographic = false;
            cube.fieldOfView = MapTransitions.CubeCameraFieldOfView;
            cube.cullingMask = 1 << MapTransitions.CubeLayer;
            cube.clearColor = colors.background.WithAlpha(0f);
            cube.depth = -1f;
            lm.cubeCamera = cube;
            // The game is played through the world maps, in the full presentation; the map loads the current
            // level once it is built, and the navigation shows the map first.
            lm.ApplyReferenceConfiguration();
            MapTemplates.RegisterDefaults(scene.templates);
            var mapObject = scene.CreateObject("Map");
            map = mapObject.AddComponent<MapBehaviour>();
            map.levelManager = lm;
            map.maps = setup.maps.ToArray();
            map.TakeBonusLockFromContent();
            lm.mapPainter = map;
            CloudServices(scene, setup, lm);
            controllerObject.AddComponent<AchievementsList>().levelManager = lm;
            var transitions = mapObject.AddComponent<MapTransitions>();
            transitions.levelManager = lm;
            transitions.map = map;
            lm.mapTransitions = transitions;
            var navigation = mapObject.AddComponent<MapNavigation>();
            navigation.levelManager = lm;
            navigation.map = map;
            navigation.transitions = transitions;
            transitions.navigation = navigation;
            navigation.progress = transitions.progress = Services(scene, lm);
        }
        else
        {
            // An author's run on a named level: the level list, walked with next and previous.
            lm.useMap = false;
            lm.bigMap = false;
        }
        // The solution viewer: on the maps its keys are kept per level; in an author's run it has the first key only.
        var viewer = controllerObject.AddComponent<SolutionBehaviour>();
        viewer.levelManager = lm;
        viewer.map = map;
        lm.solutionViewer = viewer;
        // A locked step's key comes from a rewarded break where the advertising layer runs.
        if (scene.FindComponent<AdsProvider>(includeInactive: true) is { } adsProvider)
            viewer.rewardedKeys = new RewardedKeys(adsProvider);
        if (scene.FindComponent<AnalyticsServices>(includeInactive: true) is { } viewerAnalytics)
            viewer.events = new SolutionAnalytics(viewerAnalytics);
        // The row stands above the grids in the view in force, which moves up while the grid is at the bottom.
        viewer.viewCentreY = () => layout.gridCameraShift;

        var startLevel = lm.levelIndex < lm.levels.Length ? lm.levels[lm.levelIndex] : null;
        LevelLayout.FitCamera(camera, startLevel, scene.platform.screen.size);

        // The dark-mode switch sits in the upper right corner of the view.
        var button = ColorModeButton.Build(scene, null, lm);
        button.lightColorScheme = setup.lightColorScheme ?? startLevel?.lightModeColors ?? (colors.darkMode ? null : colors);
        button.darkColorScheme = setup.darkColorScheme ?? startLevel?.darkModeColors ?? (colors.darkMode ? colors : null);
        button.darkMode = colors.darkMode;
        button.SetButtonColors(colors.cellLine, colors.background);
        button.SetIcon();
        lm.colorModeButton = button;
        button.designEvents = scene.FindComponent<AnalyticsServices>(includeInactive: true);
        // Scheme cycling has no button of its own until the menu holds one: the C key drives it.
        if (setup.colorSchemes.Count > 0)
        {
            var cycle = controllerObject.AddComponent<ColorChangeButton>();
            cycle.levelManager = lm;
            cycle.colors = setup.colorSchemes.ToArray();
            int at = Array.IndexOf(cycle.colors, colors);
            cycle.colorIndex = at >= 0 ? at : cycle.colors.Length - 1;
            lm.colorChangeButton = cycle;
        }
        LevelLayout.PlaceCornerButton(button.sceneObject, camera, scene.platform.screen.size);
        Menu(scene, setup, lm, viewer, button, mapObject: map?.sceneObject);
        // M mutes, the window title follows the player; F1 or ? shows the keys.
        controllerObject.AddComponent<DesktopHabits>().levelManager = lm;
        controllerObject.AddComponent<HelpCard>().levelManager = lm;
        if (setup.notice != null)
            ScreenNotice.Build(scene, lm, setup.notice);
    }

    /// <summary>
    /// The menu over the view, the remote's and the keys' way through it, and the map's open-level and bonus-lock
    /// buttons; the dark-mode switch is one of its items.
    /// </summary>
    private static void Menu(Scene scene, GameSetup setup, LevelManager lm, SolutionBehaviour viewer, ColorModeButton button, SceneObject? mapObject)
    {
        var menu = MenuBehaviour.Build(scene, lm);
        lm.menuBehaviour = menu;
        menu.solutionViewer = viewer;
        menu.designEvents = scene.FindComponent<AnalyticsServices>(includeInactive: true);
        menu.supportUrl = setup.supportUrl;
        menu.AddColorModeItem(button);
        var remote = menu.sceneObject.AddComponent<tvOSController>();
        remote.levelManager = lm;
        remote.menuBehaviour = menu;
        if (mapObject != null)
        {
            menu.openLevelButton = OpenLevelButton.Build(scene, menu);
            var bonusLock = mapObject.AddComponent<BonusLockButton>();
            bonusLock.menu = menu;
            menu.bonusLock = bonusLock;
        }
    }

    /// <summary>
    /// The run's games-services bridge, cloud watcher and achievements manager: the ones that survived a reload,
    /// or new ones, kept across reloads. The cloud is the folder of --cloud-dir; achievement progress goes there,
    /// or to the data folder without the cloud.
    /// </summary>
    private static void CloudServices(Scene scene, GameSetup setup, LevelManager lm)
    {
        var services = scene.FindComponent<GamesServices>(includeInactive: true);
        if (services == null)
        {
            var o = scene.CreateObject("GamesServices");
            o.keepOnReload = true;
            services = o.AddComponent<GamesServices>();
            if (setup.cloudDirectory != null)
                services.platform = new FolderGamesServices(setup.cloudDirectory, log: scene.platform.log);
            var watcher = o.AddComponent<iCloudChanges>();
            watcher.gamesServices = services;
            var achievements = o.AddComponent<AchievementsManager>();
            achievements.gamesServices = services;
            if (scene.platform.dataFolder is { } data && scene.platform.settings is { savingOff: false, inMemory: false })
                achievements.localProgress = new FolderGamesServices(data, log: scene.platform.log);
        }
        services.levelManager = lm;
        if (scene.FindComponent<iCloudChanges>(includeInactive: true) is { } w)
            w.levelManager = lm;
        if (scene.FindComponent<AchievementsManager>(includeInactive: true) is { } a)
            a.levelManager = lm;
    }

    /// <summary>
    /// The run's analytics and advertising: the ones that survived a reload, or new ones, kept across reloads.
    /// On the desktop the analytics events go to a file in the data folder (none without one), and the ads are
    /// the local breaks. Returns what the map's navigation reports progress to.
    /// </summary>
    private static IProgressEvents Services(Scene scene, LevelManager lm)
    {
        var analytics = scene.FindComponent<AnalyticsServices>(includeInactive: true);
        if (analytics == null)
        {
            var o = scene.CreateObject("AnalyticsServices");
            o.keepOnReload = true;
            analytics = o.AddComponent<AnalyticsServices>();
            if (scene.platform.dataFolder is { } data && scene.platform.settings is { savingOff: false, inMemory: false })
                analytics.analytics = new FileAnalytics(data);
        }
        var ads = scene.FindComponent<AdsProvider>(includeInactive: true);
        if (ads == null)
        {
            var o = scene.CreateObject("AdsProvider");
            o.keepOnReload = true;
            ads = o.AddComponent<AdsProvider>();
            ads.manager = new LocalBreakAds(scene);
            ads.analytics = analytics;
        }
        ads.levelManager = lm;
        // Interstitials come after completions on the phone only; the desktop's stand-in never has one.
        lm.interstitials = lm.androidMode ? ads : NoInterstitials.instance;
        // The layout keeps a top margin for the ads' banner on phones (the local break reserves none).
        if (scene.FindComponent<AspectRatioAndSize>() is { } layout)
            layout.adsProviderExists = true;
        var progress = new ProgressServices(analytics, () => lm) { store = () => scene.platform.settings };
        lm.reviewRequester = progress.RequestReview;
        return progress;
    }

    /// <summary>The scene's one audio controller: the one that survived a reload, or a new one.</summary>
    private static AudioController Audio(Scene scene, GameSetup setup)
    {
        var audio = scene.FindComponent<AudioController>(includeInactive: true);
        if (audio == null)
        {
            audio = scene.CreateObject("AudioController").AddComponent<AudioController>();
            // Until the title screen exists nothing else starts the music.
            audio.playMusicAtStart = true;
        }
        audio.logRequests = setup.logSounds;
        return audio;
    }
}
