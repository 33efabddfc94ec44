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
    /// <param name="centreY">Height at z = 0 of the view's centre (above 0 when the view is moved down off centre).</param>
    public static void PlaceCornerButton(SceneObject button, ViewCamera camera, Vector2 screenSize, float centreY = 0f)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float halfHeight = MathF.Tan(camera.fieldOfView * MathF.PI / 360f) * cameraDistance;
        float halfWidth = halfHeight * aspect;
        float scale = Math.Clamp(MathF.Min(halfHeight, halfWidth) / 4.5f, 0.6f, 1.6f);
        button.localPosition = new Vector3(halfWidth - cornerInset * scale, centreY + halfHeight - cornerInset * scale, 0);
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
        var label = o.AddComponent<TextLabel>();
        var place = o.AddComponent<LevelLabelPlace>();
        place.above = above;
        place.heightFraction = heightFraction;
        label.text = text;
        label.color = color;
        label.sortingLayerName = "UI";
        label.sortingOrder = 50;
        PlaceLevelLabel(lm, label, place);
        return label;
    }

    /// <summary>
    /// Puts a label made by <see cref="AddLevelLabel"/> where the view in force asks: again after the window
    /// changed shape. <paramref name="centreY"/> is the height of the view's centre at z = 0.
    /// </summary>
    public static void PlaceLevelLabel(LevelManager lm, TextLabel label, LevelLabelPlace place, float centreY = 0f)
    {
        float gridHalf = 1f;
        foreach (var g in lm.gridBehaviour)
            gridHalf = MathF.Max(gridHalf, g.cellMatrix.Length / Math.Max(1, g.cellMatrixXSize) * Constants.cellSize / 2f);
        float half = MathF.Max(ViewHalfHeight(lm.mainCamera), gridHalf + 1f);
        // Halfway between the grids and the view's edge on that side (the view may stand off centre).
        float edge = place.above ? half + centreY : half - centreY;
        edge = MathF.Max(edge, gridHalf + 1f);
        float y = (gridHalf + edge) / 2f;
        // In the grids' plane, so that perspective neither moves nor grows it; the sorting layer keeps it on top.
        label.sceneObject.localPosition = new Vector3(0, place.above ? y : -y, 0f);
        // A share of the view's shorter side: a tall window does not blow the label up beyond the grids.
        var size = lm.scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float font = MathF.Min(2f * half * MathF.Min(1f, aspect) * place.heightFraction, 0.6f * (edge - gridHalf));
        // Never wider than the view (a tall window has much height and little width).
        float unitWidth = label.text.Length > 0 ? TextLabel.MeasureWidth(label.text, 1f, label.strokeWidth, label.letterSpacing) : 0f;
        if (unitWidth > 0f)
            font = MathF.Min(font, 0.9f * 2f * half * aspect / unitWidth);
        label.fontSize = font;
    }

    public static void FitCamera(ViewCamera camera, LevelStructure? level, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        camera.fieldOfView = FitFieldOfView(level, aspect);
    }
}

/// <summary>Where a level label goes: above or below the grids, and its letters' share of the view's height.</summary>
public sealed class LevelLabelPlace : Component
{
    public bool above;
    public float heightFraction;
}
