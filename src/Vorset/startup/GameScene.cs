using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Startup;

/// <summary>Builds the game scene: sorting layers, templates, the main camera and the game controller.</summary>
public static class GameScene
{
    /// <summary>Sorting layers from back to front.</summary>
    public static readonly string[] SortingLayerOrder = ["Default", "GridAnimation", "Cube", "Overlap", "UI"];

    /// <summary>Distance of the main camera in front of the grids.</summary>
    public const float cameraDistance = 10f;

    /// <summary>Half the view height in world units that the view shows at least (a one-cell level stays cell sized).</summary>
    public const float minHalfHeight = 3.2f;

    /// <summary>Room kept round the grids, in world units: above and below (the completion label sits above), and at the sides.</summary>
    public const float verticalMargin = 1.5f;
    public const float horizontalMargin = 1.1f;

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
        controllerObject.AddComponent<IdlePulse>().levelManager = lm;
        controllerObject.AddComponent<PuzzleKeys>().levelManager = lm;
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
        // Until the world map exists the game starts straight into its level list.
        lm.useMap = false;
        lm.bigMap = false;
        lm.showTitle = false;
        lm.showStartBox = false;
        lm.loadSaves = true;

        var startLevel = lm.levelIndex < lm.levels.Length ? lm.levels[lm.levelIndex] : null;
        FitCamera(camera, startLevel, scene.platform.screen.size);

        // The dark-mode switch sits in the upper right corner of the view.
        var button = ColorModeButton.Build(scene, null, lm);
        button.lightColorScheme = setup.lightColorScheme ?? startLevel?.lightModeColors ?? (colors.darkMode ? null : colors);
        button.darkColorScheme = setup.darkColorScheme ?? startLevel?.darkModeColors ?? (colors.darkMode ? colors : null);
        button.darkMode = colors.darkMode;
        button.SetButtonColors(colors.cellLine, colors.background);
        button.SetIcon();
        lm.colorModeButton = button;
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
        PlaceCornerButton(button.sceneObject, camera, scene.platform.screen.size);
    }

    /// <summary>Distance of the corner button's centre from the view's top and right edges, in world units at the grids' depth.</summary>
    public const float cornerInset = 0.8f;

    /// <summary>Puts a button in the upper right corner of what the camera shows at z = 0.</summary>
    public static void PlaceCornerButton(SceneObject button, ViewCamera camera, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float halfHeight = MathF.Tan(camera.fieldOfView * MathF.PI / 360f) * cameraDistance;
        float halfWidth = halfHeight * aspect;
        float scale = Math.Clamp(MathF.Min(halfHeight, halfWidth) / 4.5f, 0.6f, 1.6f);
        button.localPosition = new Vector3(halfWidth - cornerInset * scale, halfHeight - cornerInset * scale, 0);
        button.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// Vertical field of view that shows every grid of the level with a margin round it, as large as the view
    /// allows in landscape and in portrait, but never closer than <see cref="minHalfHeight"/>.
    /// </summary>
    public static float FitFieldOfView(LevelStructure? level, float aspect)
    {
        aspect = aspect > 0 ? aspect : 1f;
        float halfHeight = minHalfHeight;
        if (level != null)
            foreach (var grid in level.Grids)
            {
                int x = Math.Max(1, grid.cellMatrixXSize);
                int y = Math.Max(1, (grid.cellAction?.Length ?? 0) / x);
                float halfW = x * Constants.cellSize / 2 + horizontalMargin;
                float halfH = y * Constants.cellSize / 2 + verticalMargin;
                halfHeight = MathF.Max(halfHeight, MathF.Max(halfH, halfW / aspect));
            }
        return 2f * MathF.Atan(halfHeight / cameraDistance) * 180f / MathF.PI;
    }

    /// <summary>Half the height the camera shows at the grids' depth, in world units.</summary>
    public static float ViewHalfHeight(ViewCamera? camera) =>
        camera == null ? minHalfHeight : MathF.Tan(camera.fieldOfView * MathF.PI / 360f) * cameraDistance;

    /// <summary>
    /// A label above (<paramref name="above"/>) or below the level's grids, halfway between them and the edge
    /// of the view, with its letters <paramref name="heightFraction"/> of the view's height tall.
    /// </summary>
    public static TextLabel AddLevelLabel(LevelManager lm, string name, string text, bool above, float heightFraction, Color color)
    {
        var scene = lm.scene;
        var o = scene.CreateObject(name, lm.levelBox);
        float gridHalf = 1f;
        foreach (var g in lm.gridBehaviour)
            gridHalf = MathF.Max(gridHalf, g.cellMatrix.Length / Math.Max(1, g.cellMatrixXSize) * Constants.cellSize / 2f);
        float half = MathF.Max(ViewHalfHeight(lm.mainCamera), gridHalf + 1f);
        float y = (gridHalf + half) / 2f;
        // In the grids' plane, so that perspective neither moves nor grows it; the sorting layer keeps it on top.
        o.localPosition = new Vector3(0, above ? y : -y, 0f);
        var label = o.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = MathF.Min(2f * half * heightFraction, 0.6f * (half - gridHalf));
        label.color = color;
        label.sortingLayerName = "UI";
        label.sortingOrder = 50;
        return label;
    }

    public static void FitCamera(ViewCamera camera, LevelStructure? level, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        camera.fieldOfView = FitFieldOfView(level, aspect);
    }
}
