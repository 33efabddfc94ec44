using System.Numerics;
using Vorset.Core;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>Builds the game scene: sorting layers, templates, the main camera and the game controller.</summary>
public static class GameScene
{
    /// <summary>Sorting layers from back to front.</summary>
    public static readonly string[] SortingLayerOrder = ["Default", "GridAnimation", "Cube", "Overlap", "UI"];

    /// <summary>Distance of the main camera in front of the grids.</summary>
    public const float cameraDistance = 10f;

    /// <summary>Half the shorter view side in world units that the view shows at least.</summary>
    public const float referenceWidth = 5f;

    /// <summary>Margin around a grid when the view is widened to fit it.</summary>
    public const float fitMargin = 1.2f;

    public static void Build(Scene scene, GameSetup setup)
    {
        scene.sortingLayers.Configure(SortingLayerOrder);
        LevelTemplates.RegisterDefaults(scene.templates);
        var colors = setup.colorScheme ?? LevelVisuals.DefaultScheme;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.localPosition = new Vector3(0, 0, -cameraDistance);
        var camera = cameraObject.AddComponent<ViewCamera>();
        camera.orthographic = false;
        camera.clearColor = colors.background.WithAlpha(1f);
        camera.nearClip = 0.3f;
        camera.farClip = 1000f;

        var controllerObject = scene.CreateObject("LevelManager");
        var lm = controllerObject.AddComponent<LevelManager>();
        controllerObject.AddComponent<PuzzleKeys>().levelManager = lm;
        lm.ApplyProfile(setup.profile);
        lm.mainCamera = camera;
        lm.colorScheme = colors;
        lm.darkMode = colors.darkMode;
        lm.tvCellSelectMinAlpha = colors.darkMode ? 0.12f : 0.5f;
        lm.levels = setup.levels.ToArray();
        lm.levelIndex = setup.StartIndex();
        if (setup.StartLevelMissing)
            System.Diagnostics.Trace.WriteLine("!!! level \"" + setup.startLevel + "\" not found, starting with the first level");
        // Until the world map exists the game starts straight into its level list.
        lm.useMap = false;
        lm.bigMap = false;
        lm.showTitle = false;
        lm.showStartBox = false;
        lm.loadSaves = true;

        var startLevel = lm.levelIndex < lm.levels.Length ? lm.levels[lm.levelIndex] : null;
        FitCamera(camera, startLevel, scene.platform.screen.size);
    }

    /// <summary>
    /// Vertical field of view that shows at least <see cref="referenceWidth"/> around the centre on the
    /// shorter side and every grid of the level with a margin.
    /// </summary>
    public static float FitFieldOfView(LevelStructure? level, float aspect)
    {
        aspect = aspect > 0 ? aspect : 1f;
        float halfHeight = aspect >= 1 ? referenceWidth : referenceWidth / aspect;
        if (level != null)
            foreach (var grid in level.Grids)
            {
                int x = Math.Max(1, grid.cellMatrixXSize);
                int y = Math.Max(1, (grid.cellAction?.Length ?? 0) / x);
                float halfW = x * Constants.cellSize / 2 * fitMargin;
                float halfH = y * Constants.cellSize / 2 * fitMargin;
                halfHeight = MathF.Max(halfHeight, MathF.Max(halfH, halfW / aspect));
            }
        return 2f * MathF.Atan(halfHeight / cameraDistance) * 180f / MathF.PI;
    }

    public static void FitCamera(ViewCamera camera, LevelStructure? level, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        camera.fieldOfView = FitFieldOfView(level, aspect);
    }
}
