using System.Numerics;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>Where the menu's buttons go in the portrait placement (phones and tablets, and any window taller than wide).</summary>
public readonly record struct PortraitPlacement(
    Vector2 openMap, Vector2 music, Vector2 sound, Vector2 unlockOrAchievements, Vector2 settings,
    Vector2 undo, Vector2 solution, Vector2 colorMode, Vector2 support,
    Vector2 cloud, Vector2 moveToBottom, Vector2 scale, bool cloudShown, bool moveToBottomShown);

/// <summary>Where the menu's buttons go in the landscape placement (TV and desktop).</summary>
public readonly record struct LandscapePlacement(
    Vector2 openMap, Vector2 unlock, Vector2 undo,
    Vector2 colorMode, Vector2 music, Vector2 sound, Vector2 screenMode, Vector2 support, Vector2 exit, bool desktopButtons);

/// <summary>
/// Measures the screen and sizes the view from it: the world height the view shows, the corner anchor of the
/// menu's buttons, and the two view options, the larger scale ("scaled") and the grid moved to the bottom of a
/// tall screen ("movedBottom", an off-centre frustum). It measures again whenever the window changes size or
/// goes full screen, and lays the map or the level out again for the new shape.
/// </summary>
public sealed class AspectRatioAndSize : Component
{
    public const float cameraDistance = LevelLayout.cameraDistance;
    public const float portraitMargin = 1.5f;
    public const float landscapeMargin = 0.85f;
    public const float fadeBoxShortSide = 10f;
    /// <summary>How much the larger scale narrows the field of view.</summary>
    public const float scaledGridKoeff = 0.82f;
    /// <summary>World half height kept for the grid when it is moved to the bottom.</summary>
    public const float gridAllowance = 6f;
    /// <summary>Height of the top button row above the moved grid.</summary>
    public const float buttonBase = 4.5f;
    /// <summary>Moving the grid to the bottom is offered only on screens taller than this (height / width).</summary>
    public const float tallAspect = 1.34f;

    public LevelManager? levelManager;
    public MapNavigation? navigation;

    public bool landscape;
    public float referenceWidth = 5f;
    public float windowAspect = 1f;
    public float fieldOfView;
    public float defaultOrthographicSize;
    public float smallerSide, biggerSide;
    public int nonFScreenWidth, nonFScreenHeight;
    public Vector2 viewPortSize;
    public Vector2 buttonPos;
    public float topPadding;
    public float safeArea = 1f;
    /// <summary>TV and desktop: the landscape placement and the desktop anchor once <see cref="Setup"/>(false) ran.</summary>
    public bool desktopOrTv = true;

    /// <summary>How far up the view's centre stands at the grids' depth while the grid is moved to the bottom.</summary>
    public float gridCameraShift { get; private set; }

    /// <summary>Number of times the screen was measured (at start and after every change of size or full screen).</summary>
    public int measures { get; private set; }

    private int measuredWidth = -1, measuredHeight = -1;
    private bool measuredFullScreen;
    private float appliedFov = float.NaN;
    private bool appliedOnMap;

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        navigation ??= scene.FindComponent<MapNavigation>();
        if (levelManager != null)
            desktopOrTv = levelManager.profile != DeviceProfile.phone;
    }

    /// <summary>After everything else ran in the frame: measure again when the screen changed, and keep the options applied.</summary>
    protected internal override void OnLateFrame()
    {
        var screen = scene.platform.screen;
        if (screen.width != measuredWidth || screen.height != measuredHeight || screen.fullScreen != measuredFullScreen)
        {
            Measure(screen.width, screen.height, screen.fullScreen);
            Setup(false);
            LayOutView();
            return;
        }
        if (levelManager is { mainCamera: { } camera } lm && (camera.fieldOfView != appliedFov || lm.onMap != appliedOnMap))
            ApplyViewOptions();
    }

    /// <summary>Takes the measurements of a <paramref name="width"/> x <paramref name="height"/> pixel screen.</summary>
    public void Measure(int width, int height, bool fullScreen)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        measuredWidth = width;
        measuredHeight = height;
        measuredFullScreen = fullScreen;
        measures++;
        windowAspect = (float)height / width;
        landscape = windowAspect < 1f;
        smallerSide = referenceWidth;
        if (landscape)
        {
            biggerSide = referenceWidth / windowAspect;
            defaultOrthographicSize = referenceWidth;
        }
        else
            defaultOrthographicSize = biggerSide = windowAspect * referenceWidth;
        fieldOfView = 2f * MathF.Atan(defaultOrthographicSize / cameraDistance) * 180f / MathF.PI;
        if (!fullScreen)
        {
            nonFScreenWidth = width;
            nonFScreenHeight = height;
        }
        Setup(true);
    }

    /// <summary>
    /// Sizes the view from the measurements: the fade boxes (the controller's and the multi-cell button's),
    /// the cube camera's field of view, the full-view gradient box and the corner anchor; with
    /// <paramref name="startup"/> false also the TV and desktop anchor, or, on a phone with an ad provider,
    /// the top margin for the banner and the screen's unsafe area. A window taller than wide keeps the
    /// portrait anchor on the desktop too: the landscape rows would stand in the middle of it, over the grids.
    /// </summary>
    public void Setup(bool startup)
    {
        float w = landscape ? biggerSide : smallerSide;
        float h = landscape ? smallerSide : biggerSide;
        viewPortSize = new Vector2(2f * w, 2f * h);
        var lm = levelManager;
        if (lm != null)
        {
            if (lm.fadeBox != null)
                lm.fadeBox.localScale = FadeBoxScale;
            if (lm.multiCellsButton?.fadeBox is { } stackFade)
                stackFade.localScale = FadeBoxScale;
            if (lm.cubeCamera != null)
                lm.cubeCamera.fieldOfView = CubeFieldOfView;
            if (lm.tempGradientBox is RectShape gradient)
                gradient.size = viewPortSize;
        }
        float m = Margin;
        buttonPos = new Vector2(w - m, h - m);
        if (startup)
            return;
        if (desktopOrTv)
        {
            if (landscape)
                buttonPos = new Vector2((windowAspect < 1f ? referenceWidth / windowAspect : 5f) - m, referenceWidth - m);
            // No banner is reserved on these platforms: the top margin stays 0 and the safe area is not measured.
            topPadding = 0f;
            return;
        }
        if (!adsProviderExists)
            return;
        var screen = screenForSetup ?? scene.platform.screen;
        float screenWidth = Math.Max(1, screen.width), screenHeight = Math.Max(1, screen.height);
        topPadding = bannerHeight / (screenWidth / viewPortSize.X);
        safeArea = screen.safeArea.W / screenHeight;
        if (safeArea != 1f)
            topPadding += (1f - safeArea) * viewPortSize.Y;
        GameLog.Info("Safe Area " + safeArea.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameLog.Info("Add Padding " + topPadding.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>An ad provider exists (phones: the top margin is measured for its banner and the unsafe area).</summary>
    public bool adsProviderExists;

    /// <summary>The screen measured for the top margin when the component stands in no scene (tests).</summary>
    public ScreenInfo? screenForSetup;

    /// <summary>Height of the reserved banner in pixels (0: the ad component reserves none).</summary>
    public float bannerHeight;

    /// <summary>
    /// The cube camera's field of view (it renders a square): the main camera's in landscape, in portrait its
    /// horizontal field of view, so the square shows the view's full width.
    /// </summary>
    public float CubeFieldOfView => landscape
        ? fieldOfView
        : 2f * MathF.Atan(MathF.Tan(fieldOfView * MathF.PI / 360f) / windowAspect) * 180f / MathF.PI;

    private float Margin => landscape ? landscapeMargin : portraitMargin;

    /// <summary>Scale of the full-view fade box: 10 units on the short side, the long side across the view.</summary>
    public Vector3 FadeBoxScale => landscape ? new Vector3(2f * biggerSide, fadeBoxShortSide, 1f) : new Vector3(fadeBoxShortSide, 2f * biggerSide, 1f);

    /// <summary>True when the screen is tall enough for the move-to-bottom option.</summary>
    public bool MoveToBottomOffered => windowAspect > tallAspect;

    /// <summary>True when the menu uses the landscape placement.</summary>
    public bool UsesLandscapePlacement => desktopOrTv && landscape;

    // ---- cards over the view ---------------------------------------------------------------------

    /// <summary>Half the corner button's size at scale 1 with a little room round it, in world units.</summary>
    public const float cornerReach = 0.75f;

    /// <summary>
    /// The text size (world units per font size) of a card <paramref name="unitsWide"/> x <paramref name="unitsHigh"/>
    /// font sizes large, centred at (0, <paramref name="centreY"/>) and at most <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/>: as large as fits, but leaving the corner buttons free, the card either
    /// narrower than their inner edge or lower than their lower edge, whichever leaves the larger text (the
    /// buttons stand in the upper corners, the menu's sign opposite the dark-mode switch).
    /// </summary>
    public static float CardFont(LevelManager? lm, float unitsWide, float unitsHigh, float maxWidth, float maxHeight, float centreY = 0f)
    {
        float font = MathF.Min(maxHeight / unitsHigh, maxWidth / unitsWide);
        if (lm?.colorModeButton?.sceneObject is { activeInHierarchy: true } corner)
        {
            var at = corner.position;
            float reach = cornerReach * corner.localScale.X;
            float clearW = 2f * (MathF.Abs(at.X) - reach), clearH = 2f * (MathF.Abs(at.Y - centreY) - reach);
            float beside = MathF.Min(maxHeight / unitsHigh, MathF.Min(maxWidth, clearW) / unitsWide);
            float below = MathF.Min(MathF.Min(maxHeight, clearH) / unitsHigh, maxWidth / unitsWide);
            font = MathF.Max(0.05f, MathF.Max(beside, below));
        }
        return font;
    }

    // ---- placements the menu calls -------------------------------------------------------------

    /// <summary>
    /// The portrait placement round the anchor (<paramref name="x"/>, <paramref name="y"/>): the top row at +y,
    /// the bottom row at -y. <paramref name="extraTopButton"/>: the unlock or the achievements button shows.
    /// </summary>
    public static PortraitPlacement Portrait(float x, float y, bool extraTopButton, bool android, bool tall)
    {
        var soundX = extraTopButton ? -x / 3f : 0f;
        Vector2 cloud, bottom, scale;
        bool cloudShown = !android;
        if (android)
        {
            cloud = new Vector2(-x, -y);
            bottom = tall ? new Vector2(-x, -y) : new Vector2(float.NaN, -y);
            scale = tall ? new Vector2(0f, -y) : new Vector2(-x, -y);
        }
        else
        {
            cloud = new Vector2(-x, -y);
            bottom = tall ? new Vector2(-x / 3f, -y) : new Vector2(float.NaN, -y);
            scale = tall ? new Vector2(x / 3f, -y) : new Vector2(0f, -y);
        }
        return new PortraitPlacement(
            openMap: new Vector2(-x, y), music: new Vector2(-x, y), sound: new Vector2(soundX, y),
            unlockOrAchievements: new Vector2(x / 3f, y), settings: new Vector2(x, y),
            undo: new Vector2(-x, -y), solution: new Vector2(0f, -y), colorMode: new Vector2(x, -y), support: new Vector2(x, -y),
            cloud: cloud, moveToBottom: bottom, scale: scale, cloudShown: cloudShown, moveToBottomShown: tall);
    }

    /// <summary>The landscape placement round the anchor: step 2x/3 along the bottom row on TV, 2x/5 on desktop.</summary>
    public static LandscapePlacement Landscape(float x, float y, bool desktop)
    {
        float s = desktop ? 2f * x / 5f : 2f * x / 3f;
        var none = new Vector2(float.NaN, -y);
        return new LandscapePlacement(
            openMap: new Vector2(-x, y), unlock: new Vector2(0f, y), undo: new Vector2(x, y),
            colorMode: new Vector2(-x, -y), music: new Vector2(-x + s, -y), sound: new Vector2(-x + 2f * s, -y),
            screenMode: desktop ? new Vector2(-x + 3f * s, -y) : none, support: desktop ? new Vector2(-x + 4f * s, -y) : none,
            exit: new Vector2(x, -y), desktopButtons: desktop);
    }

    /// <summary>How far the grid is moved down: the view's half height <paramref name="halfHeight"/> less the grid's allowance (grown by the scale blend).</summary>
    public static float GridCameraShift(float halfHeight, float scaleBlend) =>
        halfHeight - gridAllowance * Lerp(1f, 1f / scaledGridKoeff, scaleBlend);

    /// <summary>Height of the top button row with the grid at the bottom.</summary>
    public static float ButtonNewPos(float halfHeight, bool scaled) => scaled
        ? buttonBase - halfHeight + gridAllowance / scaledGridKoeff + gridAllowance * (1f / scaledGridKoeff - 1f)
        : buttonBase - halfHeight + gridAllowance;

    // ---- the view options ------------------------------------------------------------------------

    /// <summary>
    /// Applies the two options to the view in force at full strength (the menu animates between with
    /// <see cref="ApplyViewOptions(float, float)"/>): the map is always shown whole and centred.
    /// </summary>
    public void ApplyViewOptions()
    {
        var lm = levelManager;
        ApplyViewOptions(lm is { scaled: true } ? 1f : 0f, lm is { movedBottom: true } ? 1f : 0f);
    }

    /// <summary>
    /// The level view with the larger scale blended in by <paramref name="scaleBlend"/> and the grid moved
    /// down by <paramref name="bottomBlend"/> (both 0..1), from the field of view the level was fitted with.
    /// The shift is the measured half height less the grid allowance; it stops where the grids would come closer
    /// to the view's bottom than their margin (the level view is fitted round the grids, so a small level has
    /// less room than the allowance assumes), and only happens on a tall screen.
    /// </summary>
    public void ApplyViewOptions(float scaleBlend, float bottomBlend)
    {
        if (levelManager is not { mainCamera: { } camera } lm)
            return;
        float baseFov = float.IsNaN(appliedFov) || camera.fieldOfView != appliedFov ? camera.fieldOfView : baseFieldOfView;
        baseFieldOfView = baseFov;
        camera.projectionOverride = null;
        gridCameraShift = 0f;
        if (!lm.onMap)
        {
            camera.fieldOfView = baseFov * Lerp(1f, scaledGridKoeff, scaleBlend);
            // The larger scale never pushes a wide or tall level's grids out of the view.
            float needed = NeededHalfHeight(lm);
            if (LevelLayout.ViewHalfHeight(camera) < needed)
                camera.fieldOfView = MathF.Min(baseFov, 2f * MathF.Atan(needed / cameraDistance) * 180f / MathF.PI);
            if (bottomBlend > 0f && MoveToBottomOffered)
            {
                float shownHalf = LevelLayout.ViewHalfHeight(camera);
                float room = MathF.Max(0f, shownHalf - GridHalfHeight(lm) - LevelLayout.verticalMargin);
                gridCameraShift = Math.Clamp(GridCameraShift(defaultOrthographicSize, scaleBlend), 0f, room) * bottomBlend;
                if (gridCameraShift > 0f)
                    SetVanishingPoint(camera, new Vector2(0f, -gridCameraShift * camera.nearClip));
            }
            PlaceLevelExtras(lm, camera);
        }
        appliedFov = camera.fieldOfView;
        appliedOnMap = lm.onMap;
    }

    private float baseFieldOfView;

    private void PlaceLevelExtras(LevelManager lm, ViewCamera camera)
    {
        var size = scene.platform.screen.size;
        if (lm.colorModeButton is { } button)
            LevelLayout.PlaceCornerButton(button.sceneObject, camera, size, gridCameraShift - topPadding);
        if (lm.levelBox is not { } box)
            return;
        for (int i = 0; i < box.childCount; i++)
        {
            var child = box.GetChild(i);
            if (child.GetComponent<LevelLabelPlace>() is { } place && child.GetComponent<TextLabel>() is { } label)
                LevelLayout.PlaceLevelLabel(lm, label, place, gridCameraShift);
        }
    }

    /// <summary>Room kept round the grids when the larger scale zooms in, in world units.</summary>
    public const float scaledMargin = 0.4f;

    /// <summary>Half the view height that still shows every grid with <see cref="scaledMargin"/> round it.</summary>
    private float NeededHalfHeight(LevelManager lm)
    {
        var size = scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float halfH = 0f, halfW = 0f;
        foreach (var g in lm.gridBehaviour)
        {
            int x = Math.Max(1, g.cellMatrixXSize);
            halfW = MathF.Max(halfW, x * Vorset.Content.Constants.cellSize / 2f);
            halfH = MathF.Max(halfH, g.cellMatrix.Length / x * Vorset.Content.Constants.cellSize / 2f);
        }
        return MathF.Max(halfH + scaledMargin, (halfW + scaledMargin) / aspect);
    }

    private static float GridHalfHeight(LevelManager lm)
    {
        float half = 0f;
        foreach (var g in lm.gridBehaviour)
            half = MathF.Max(half, g.cellMatrix.Length / Math.Max(1, g.cellMatrixXSize) * Vorset.Content.Constants.cellSize / 2f);
        return half;
    }

    /// <summary>Lays the view in force out again for the measured screen: the map, or the level and what stands round it.</summary>
    public void LayOutView()
    {
        if (levelManager is not { mainCamera: { } camera } lm)
            return;
        camera.projectionOverride = null;
        if (lm.onMap)
            navigation?.LayOutView();
        else
            LevelLayout.FitCamera(camera, lm.levelStructure, scene.platform.screen.size);
        appliedFov = float.NaN;
        ApplyViewOptions();
    }

    /// <summary>Moves the main camera's vanishing point by <paramref name="perspectiveOffset"/> (near-plane units times 10).</summary>
    public void SetVanishingPoint(ViewCamera camera, Vector2 perspectiveOffset)
    {
        var p = camera.ProjectionMatrix(camera.Aspect(camera.TargetSize(scene.platform.screen.size)));
        camera.projectionOverride = ShiftedProjection(p, camera.nearClip, camera.farClip, perspectiveOffset);
    }

    /// <summary>The projection <paramref name="p"/> (same near plane size) with its frustum shifted by the offset.</summary>
    public static Matrix4x4 ShiftedProjection(Matrix4x4 p, float near, float far, Vector2 perspectiveOffset)
    {
        float width = 2f * near / p.M11, height = 2f * near / p.M22;
        float left = -width / 2f - perspectiveOffset.X / 10f, right = left + width;
        float bottom = -height / 2f - perspectiveOffset.Y / 10f, top = bottom + height;
        return PerspectiveOffCenter(left, right, bottom, top, near, far);
    }

    /// <summary>
    /// The off-centre perspective frustum through the near-plane rectangle (left, right, bottom, top), in the
    /// scene's camera convention: row vectors, looking along +z, depth 0..w (the same as <see cref="ViewCamera.Perspective"/>
    /// for a centred rectangle).
    /// </summary>
    public static Matrix4x4 PerspectiveOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        float q = far / (far - near);
        return new Matrix4x4(
            2f * near / (right - left), 0, 0, 0,
            0, 2f * near / (top - bottom), 0, 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), q, 1,
            0, 0, -near * q, 0);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
