using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Flow;

/// <summary>
/// The controller's operations that start the view transitions: the fold of a level into its map cell, the
/// unfold out of it, the moves between map cells, the walk through the flat level list, and the animation grid
/// they play on. Each only sets state and prepares objects; the frame routine (<see cref="ViewTransitions"/>)
/// carries the transition out.
/// </summary>
public sealed partial class LevelManager
{
    // ---- references of the transitions --------------------------------------------------------
    /// <summary>The idle pulse, beaten by the frame routine.</summary>
    public IdlePulse? idlePulse;
    /// <summary>The title screen, when the run shows it.</summary>
    public TitleBehaviour? titleBehaviour;
    /// <summary>The world map's part of the transitions, when there is a map.</summary>
    public IMapTransitions? mapTransitions;
    /// <summary>The advertising layer (the desktop's has no interstitials).</summary>
    public IInterstitials interstitials = NoInterstitials.instance;
    /// <summary>Asks the store for a review (none on the desktop).</summary>
    public Action? reviewRequester;
    public GridAnimation? gridAnimation;
    public GridAnimation? secondGridAnimation;
    public MapAdRectangle? mapAdRectangle;
    public AnimStructureSortingCell[] prevMapAnimStructure = [];
    /// <summary>Shapes the zoom duration during a map switch.</summary>
    public Curve SpeedKoeffModCurve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The level's objects are hidden behind the map (kept loaded, drawn only in the level view).</summary>
    public bool levelHidden;
    /// <summary>Number of times the level view was reached at the end of an unfold, and the map view at the end of a sequence.</summary>
    public int levelOpenedCount;
    public int mapReachedCount;

    /// <summary>Half the fade box's side: far beyond any view.</summary>
    public const float fadeBoxSize = 200f;

    // ---- the animation grid -------------------------------------------------------------------

    /// <summary>
    /// Builds the animation grid of sub-level <paramref name="multiIndex"/> of the loaded level: folded
    /// (<paramref name="collapsed"/>), transparent (<paramref name="hidden"/>), active or not. The previous grid is
    /// destroyed, or with <paramref name="createSecondGrid"/> kept as the second one.
    /// </summary>
    public void CreateAnimGrid(bool collapsed, bool hidden, bool active, bool createSecondGrid, int multiIndex)
    {
        if (animGridBox != null)
        {
            if (!createSecondGrid)
            {
                if (mapBox != null && mapBox.Parent == animGridBox)
                    mapBox.SetParent(sceneObject, keepWorld: true);
                scene.DestroyImmediate(animGridBox);
            }
            else
            {
                if (secondAnimGridBox != null && !secondAnimGridBox.isDestroyed)
                    scene.DestroyImmediate(secondAnimGridBox);
                secondAnimGridBox = animGridBox;
                secondGridAnimation = gridAnimation;
                if (mapBox != null)
                    mapBox.SetParent(secondAnimGridBox, keepWorld: true);
            }
            animGridBox = null;
            gridAnimation = null;
        }
        var grids = multilevels.Length > 0 ? multilevels : levelStructure != null ? [levelStructure] : [];
        var record = multiIndex >= 0 && multiIndex < grids.Length ? grids[multiIndex]?.gridAnimation : null;
        if (record == null || record.cellAnimations.Length == 0)
        {
            GameLog.Info("!!! no grid animation for this level; it opens without the fold");
            return;
        }
        var box = scene.CreateObject(GridAnimation.ObjectName);
        var animation = box.AddComponent<GridAnimation>();
        animation.levelManager = this;
        animation.cellTemplate = scene.templates.Has(animCellTemplate) ? animCellTemplate : null;
        animation.animStructure = record;
        animation.levelIndex = levelIndex;
        animation.CreateAnimGrid(record, collapsed, hidden);
        box.SetActive(active);
        animGridBox = box;
        gridAnimation = animation;
        gridAnimSpeed = gridAnimSpeedKoeff * (record.cellAnimations.Length + (record.connectAnimations?.Length ?? 0));
        if (colorScheme != null)
            animation.SetColors(colorScheme);
    }

    // ---- fade box -----------------------------------------------------------------------------

    /// <summary>The full-screen box in the background colour that hides the level behind the animation grid and the map.</summary>
    public void EnsureFadeBox()
    {
        if (fadeBox != null && !fadeBox.isDestroyed)
            return;
        fadeBox = scene.CreateObject("FadeBox");
        var r = fadeBox.AddComponent<RectShape>();
        r.fill = RectFill.Solid;
        r.width = r.height = 2f * fadeBoxSize;
        r.sortingLayerName = GridAnimation.SortingLayer;
        r.sortingOrder = -100;
        r.color = (colorScheme ?? Grid.LevelVisuals.DefaultScheme).background.WithAlpha(0f);
        fadeBoxSR = r;
    }

    public void SetFadeBoxAlpha(float alpha)
    {
        EnsureFadeBox();
        if (fadeBoxSR != null)
        {
            fadeBoxSR.alpha = alpha;
            fadeBox!.SetActive(alpha > 0f);
        }
    }

    /// <summary>The level's objects stop drawing and taking taps (the map or the folded grid stands in front).</summary>
    public void HideLevel()
    {
        levelHidden = true;
        levelBox?.SetActive(false);
    }

    /// <summary>The level's objects draw again (the unfold's fade reveals them).</summary>
    public void RevealLevel()
    {
        levelHidden = false;
        levelBox?.SetActive(true);
    }

    internal void KeepLevelHidden()
    {
        if (levelBox != null && levelBox.activeSelf == levelHidden)
            levelBox.SetActive(!levelHidden);
    }

    /// <summary>The side of the square view at the grids' depth (the width in landscape, the height in portrait).</summary>
    public float ViewPortSize()
    {
        var size = scene.platform.screen.size;
        float half = LevelLayout.ViewHalfHeight(mainCamera);
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        return aspect >= 1f ? 2f * half * aspect : 2f * half;
    }

    // ---- fold and unfold ----------------------------------------------------------------------

    /// <summary>
    /// From the level view to the map view: the level folds into its cell (<paramref name="afterCompleted"/>:
    /// after a completion, with a short delay first), then the map takes over.
    /// </summary>
    public void foldLevel(bool afterCompleted)
    {
        idle = false;
        SetAllIdle(false);
        animGridBox?.SetActive(true);
        EnsureFadeBox();
        if (animGridBox != null)
            animGridBox.localEulerAngles = Vector3.Zero;
        foldGrids = true;
        gridAnimation?.SetAnimStartParams();
        gridAnimation?.AnimateGrid(0f, true, false);
        gridAnimation?.setAlpha(0f, false);
        gridFolded = false;
        foldingGrid = false;
        showFadeBox = true;
        timer = afterCompleted ? -0.5f : 0f;
        if (!bigMap)
            return;
        animBigMap = false;
        animBigMapFlip = true;
        bigMapFastAnim = true;
        mapTransitions?.FoldLevel(afterCompleted);
    }

    /// <summary>From the map view (or, with <paramref name="title"/>, from the title) into the level of the current cell.</summary>
    public void unfoldLevel(bool title)
    {
        idle = false;
        SetAllIdle(false);
        animGridBox?.SetActive(true);
        EnsureFadeBox();
        SetFadeBoxAlpha(1f);
        HideLevel();
        foldGrids = true;
        gridAnimation?.SetAnimStartParams();
        gridFolded = true;
        foldingGrid = true;
        showFadeBox = false;
        timer = 0f;
        if (gridAnimation != null)
        {
            // The grid starts folded into its cell, whatever pose the last play left.
            gridAnimation.AnimateGrid(0f, false, false);
            gridAnimation.setAlpha(1f, false);
        }
        if (!bigMap || title || mapTransitions is not { ready: true } map)
            return;
        animBigMap = true;
        animBigMapFlip = false;
        bigMapFastAnim = true;
        animGridBox?.SetActive(false);
        map.UnfoldLevel();
    }

    /// <summary>
    /// The onward-neighbour count on its own: true when exactly one neighbour level not completed, or (with fewer
    /// than two of those) exactly one onward exit, follows the current cell.
    /// </summary>
    public bool CheckAutoBridge()
    {
        GameLog.Info("Preliminary check whether there will be an auto-transition after passing the level");
        return mapTransitions != null && mapTransitions.CountOnwardNeighbours() == 1;
    }

    /// <summary>
    /// The move from the current map cell to its neighbour on <paramref name="buttonSide"/>: a cube roll to a level,
    /// or (<paramref name="switchMap"/>) through an exit to another map. Refused while a transition runs.
    /// </summary>
    public void SwitchMapLevel(int buttonSide, bool switchMap)
    {
        if (timer < 1f || levels.Length == 0 && mapTransitions == null || !bigMap || (!switchMap && !alterBridgeAnim)
            || mapTransitions is not { ready: true } map || buttonSide is < 0 or > 3)
            return;
        idle = false;
        nextLevelMapSide = buttonSide;
        loadMap = switchMap;
        map.SwitchMapLevel(buttonSide, switchMap);
    }

    // ---- the flat level list ------------------------------------------------------------------

    /// <summary>The next level of <see cref="levels"/>, wrapping to the first; nothing with an empty list.</summary>
    public void nextLevel() => StepLevel(true);

    /// <summary>The previous level of <see cref="levels"/>, wrapping to the last; nothing with an empty list.</summary>
    public void prevLevel() => StepLevel(false);

    private void StepLevel(bool next)
    {
        if (levels.Length == 0)
            return;
        levelIndex = Functions.CycleIndex(levelIndex, levels.Length, next);
        if (levels[levelIndex] is { } level)
            LoadLevel(level, true, levelIndex);
        CreateAnimGrid(false, true, false, false, 0);
        if (colorScheme != null)
            SetColors(colorScheme, false, true, false, true, false, true, true);
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>A sprite's alpha, its colour kept.</summary>
    public static void SetSRAlpha(Visual? sprite, float alpha)
    {
        if (sprite != null)
            sprite.alpha = alpha;
    }

    /// <summary>Achievements after a completion: the levels counter, with <paramref name="checkMap"/> the map's completion, and the bonus map.</summary>
    public void ReportAchievements(bool checkMap) =>
        mapTransitions?.ReportAchievements(checkMap, levelsCompletedCounter, achievementCheckMapIndex);

    /// <summary>The store review due at the end of a sequence.</summary>
    public void RequestReview()
    {
        requestReview = false;
        requestedReviews++;
        reviewRequester?.Invoke();
    }

    /// <summary>The square flipped in before an interstitial, in the scheme in force; a second one replaces the first.</summary>
    public void CreateMapAdRectangle(bool mapLayer)
    {
        _ = mapLayer;
        if (mapAdRectangle != null)
            scene.DestroyImmediate(mapAdRectangle.sceneObject);
        var rect = MapAdRectangle.Build(scene, null);
        var c = colorScheme ?? Grid.LevelVisuals.DefaultScheme;
        rect.SetColors(c.darkMode ? c.background : c.cellLine, c.cellBorder);
        rect.sceneObject.localEulerAngles = new Vector3(90f, 0f, 0f);
        rect.sceneObject.SetActive(false);
        mapAdRectangle = rect;
    }

    /// <summary>The advertising layer is done with the interstitial: the ad flip leaves its waiting step.</summary>
    public void InterstitialClosed()
    {
        if (adFlipAnim && adFlipAnimStep == 2 && timer >= 1f)
            timer = 0f;
    }

    /// <summary>A view transition runs (or waits for its delay, or for an interstitial).</summary>
    public bool transitionRunning => timer < 1f || foldGrids || animBigMap || animBigMapBridge || adFlipAnim;

    /// <summary>Every grid and the controller take input again, or stop taking it.</summary>
    public void SetAllIdle(bool state)
    {
        foreach (var g in gridBehaviour)
            if (g != null)
                g.idle = state;
        idle = state;
    }
}
