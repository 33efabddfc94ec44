using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Flow;

/// <summary>Where the level sits in the view: the camera's field of view, the corner button and the labels round the grids.</summary>
public static class LevelLayout
{
    /// <summary>Distance of the main camera in front of the grids.</summary>
    public const float cameraDistance = 10f;

    /// <summary>Half the view height in world units that the view shows at least (a one-cell level stays cell sized).</summary>
    public const float minHalfHeight = 3.2f;

    /// <summary>Room kept round the grids, in world units: above and below (the completion label sits above), and at the sides.</summary>
    public const float verticalMargin = 1.5f;
    public const float horizontalMargin = 1.1f;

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
