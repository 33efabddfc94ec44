using System.Numerics;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Flow;

/// <summary>
/// The controller's frame routine: whichever view transition runs advances on the shared <c>timer</c>, in this
/// order: the idle pulse, the title flip, the level fade, the grid fold (fade and cell phases), the ad flip, the
/// map states and the cube bridge. A state advances while the timer is below 1 and its end handling runs in the
/// frame in which the timer reaches 1; a negative timer delays the state by its share of the state's duration.
/// </summary>
public static class ViewTransitions
{
    /// <summary>The angle of an object that turns into view over the second half of a flip.</summary>
    public static float TurnIn(float t) => Functions.Remap(0.5f, 1f, 90f, 0f, t);

    /// <summary>The angle of an object that turns out of view over the first half of a flip.</summary>
    public static float TurnAway(float t) => Functions.Remap(0f, 0.5f, 0f, -90f, t);

    /// <summary>An object standing edge-on is not drawn.</summary>
    public static bool EdgeOn(float angle) => MathF.Abs(MathF.Abs(angle) - 90f) < 1e-4f;

    public static void Frame(LevelManager lm, float dt)
    {
        // 1. The idle pulse beats for every pulsing part.
        lm.idlePulse?.Advance(dt);

        // 2. The title flip.
        if (lm.showTitle && lm.animBigMapFlip && !lm.titleShowed && !lm.animBigMap && lm.timer < 1f)
            TitleFlip(lm, dt);

        // 3. The level fade.
        if (lm.loadingLevel && !lm.foldGrids && !lm.animBigMapBridge && lm.timer < 1f)
            LevelFade(lm, dt);

        // 4. The grid fold, fade or cell phase.
        if (lm.foldGrids && !lm.animBigMap && !lm.animBigMapBridge && !lm.adFlipAnim && lm.timer < 1f)
        {
            if (lm.foldingGrid)
                FoldCells(lm, dt);
            else
                FoldFade(lm, dt);
        }

        // 5. The ad flip.
        if (lm.adFlipAnim && lm.timer < 1f)
            AdFlip(lm, dt);

        // 6. The map states.
        if (lm.animBigMap && lm.timer < 1f)
            lm.mapTransitions?.AdvanceMapStates(dt);

        // 7. The cube bridge.
        if (lm.animBigMapBridge && lm.timer < 1f)
            lm.mapTransitions?.AdvanceCubeBridge(dt);
    }

    // ---- title flip -----------------------------------------------------------------------------

    private static void TitleFlip(LevelManager lm, float dt)
    {
        lm.timer += dt / lm.flipSpeed;
        float t = lm.timer;
        lm.titleBehaviour?.TurnCellBorder(TurnAway(t));
        bool toMap = lm.bigMap && lm.onMap && lm.mapTransitions is { ready: true };
        if (toMap)
        {
            lm.mapTransitions!.TitleFlip(TurnIn(t));
            lm.animGridBox?.SetActive(false);
        }
        else
            TurnAnimGrid(lm, TurnIn(t), hideAt: 90f);
        if (lm.timer < 1f)
            return;
        if (toMap)
        {
            lm.animBigMap = true;
            lm.animBigMapFlip = false;
            lm.foldGrids = false;
            lm.titleShowed = true;
            lm.setMenuLevelIndexButton = true;
            lm.timer = 0f;
            lm.mapTransitions!.TitleFlipEnded();
        }
        else
        {
            lm.animBigMapFlip = false;
            lm.unfoldLevel(true);
        }
        lm.titleBehaviour?.sceneObject.SetActive(false);
    }

    /// <summary>The animation grid at <paramref name="angle"/> degrees about the horizontal axis, hidden while it stands at <paramref name="hideAt"/>.</summary>
    public static void TurnAnimGrid(LevelManager lm, float angle, float hideAt)
    {
        if (lm.animGridBox is not { } box)
            return;
        var e = box.localEulerAngles;
        box.localEulerAngles = new Vector3(angle, e.Y, e.Z);
        box.SetActive(!(MathF.Abs(angle - hideAt) < 1e-4f || MathF.Abs(angle + 360f - hideAt) < 1e-4f));
    }

    // ---- level fade -----------------------------------------------------------------------------

    private static void LevelFade(LevelManager lm, float dt)
    {
        lm.timer += dt / lm.fadeSpeed;
        float t = Math.Clamp(lm.timer, 0f, 1f);
        lm.SetFadeBoxAlpha(lm.showFadeBox ? t : 1f - t);
        if (lm.timer < 1f)
            return;
        if (lm.showFadeBox)
        {
            lm.SetFadeBoxAlpha(1f);
            if (lm.levelIndex >= 0 && lm.levelIndex < lm.levels.Length && lm.levels[lm.levelIndex] is { } level)
            {
                lm.LoadLevel(level, true, lm.levelIndex);
                // The fade out follows.
                lm.showFadeBox = false;
                lm.timer = 0f;
            }
        }
        else
        {
            lm.SetFadeBoxAlpha(0f);
            lm.loadingLevel = false;
        }
    }

    // ---- grid fold ------------------------------------------------------------------------------

    private static void FoldCells(LevelManager lm, float dt)
    {
        bool folding = !lm.gridFolded;
        int n = lm.gridAnimation?.animCells.Length ?? 0;
        float t = lm.timer;
        float inv = n > 0 ? 1f / n : 1f;
        float s = lm.gridAnimSpeed > 0f ? lm.gridAnimSpeed : 0.25f;
        if (lm.useCameraZoom && ((folding && t > 1f - inv) || (!folding && t > 0f && t < inv)))
            s *= 1.2f;
        lm.timer = (lm.timer + dt / s) * lm.gridAnimVelocity;
        t = lm.timer;
        if (t > 0f)
        {
            lm.gridAnimation?.AnimateGrid(Math.Clamp(t, 0f, 1f), folding, true);
            if (lm.mapTransitions is { ready: true } map)
            {
                if (lm.bigMap)
                    map.SetAllAlpha(0f);
                else
                    map.SetAllAlpha(folding ? Functions.Remap(0.7f, 1f, 0f, 1f, t) : Functions.Remap(0.3f, 0f, 0f, 1f, t));
            }
        }
        if (lm.timer < 1f)
            return;
        if (!folding)
        {
            lm.onMap = false;
            lm.mapTransitions?.SaveOnMap(false);
            lm.foldingGrid = false;
            lm.showFadeBox = false;
            lm.timer = -0.1f;
            lm.autoMapSwitch = false;
            lm.titleShowed = true;
            lm.mapTransitions?.UnfoldCellsEnded();
            lm.RevealLevel();
            return;
        }
        lm.foldGrids = false;
        lm.gridFolded = true;
        if (lm.bigMap)
        {
            lm.animBigMap = true;
            lm.timer = 0f;
        }
        if (lm.androidMode && lm.showInterstitial && !lm.adAfterAnim && !lm.adAfterAutoMapBridge)
        {
            if (lm.interstitials.InterstitialIsLoaded())
            {
                GameLog.Info("!!! - Show Interstitial after level completed - !!!");
                StartAdFlip(lm);
            }
            else if (lm.reportLevelAchievement)
            {
                lm.ReportAchievements(true);
                lm.reportLevelAchievement = false;
            }
        }
    }

    private static void FoldFade(LevelManager lm, float dt)
    {
        lm.timer += dt / lm.fadeSpeed;
        float t = Math.Clamp(lm.timer, 0f, 1f);
        lm.fValue = lm.showFadeBox ? t : 1f - t;
        lm.SetFadeBoxAlpha(lm.fValue);
        lm.gridAnimation?.setAlpha(lm.fValue, false);
        if (lm.tvOSMode && lm.menuBehaviour is { } menu)
            FoldFadeOnTV(lm, menu, t);
        // The completion label stands in front of the fade box: it fades out with the level behind it.
        if (!lm.gridFolded)
            lm.completion.SetFade(1f - lm.fValue);
        if (lm.timer < 1f)
            return;
        if (lm.gridFolded)
        {
            // The level is shown.
            lm.foldGrids = false;
            lm.animGridBox?.SetActive(false);
            if (lm.requestReview)
                lm.RequestReview();
            lm.SetAllIdle(true);
            lm.mapTransitions?.LevelShown();
            lm.levelOpenedCount++;
            GameLog.Info("level view reached");
        }
        else
        {
            lm.foldingGrid = true;
            lm.timer = -0.1f;
            lm.gridAnimation?.SetAnimStartParams();
            lm.HideLevel();
        }
    }

    /// <summary>
    /// On the TV the open menu keeps the level dimmed behind it, from its own dim up to the full fade box; its
    /// highlighted item, the open-map icon and the dark-mode switch fade against the fold. Without the menu the
    /// remote's cell selection fades with the level.
    /// </summary>
    private static void FoldFadeOnTV(LevelManager lm, ILevelMenu menu, float t)
    {
        if (menu.tvMenuOpened)
        {
            float dim = menu.tvFadeBoxAlpha;
            lm.SetFadeBoxAlpha(lm.showFadeBox ? dim + (1f - dim) * t : 1f + (dim - 1f) * t);
            menu.SetFoldFade(lm.fValue);
            menu.SetTVSelectedCellAlpha(0f);
        }
        else
            menu.SetTVSelectedCellAlpha(1f - lm.fValue);
    }

    // ---- ad flip --------------------------------------------------------------------------------

    /// <summary>Starts the flip of the ad rectangle in place of the animation grid, before an interstitial.</summary>
    public static void StartAdFlip(LevelManager lm)
    {
        lm.adFlipAnimStep = 0;
        lm.animBigMap = false;
        lm.adFlipAnim = true;
        lm.timer = -0.1f;
        lm.showInterstitial = false;
        lm.CreateMapAdRectangle(false);
    }

    /// <summary>
    /// Asks for the interstitial; the flip goes on once it has closed. A method of its own: the callback captures the
    /// controller, and made in the flip's routine it would be made in every frame of the flip.
    /// </summary>
    private static void ShowInterstitial(LevelManager lm) => lm.interstitials.ShowInterstitial(_ => lm.InterstitialClosed());

    private static void AdFlip(LevelManager lm, float dt)
    {
        int step = lm.adFlipAnimStep;
        lm.timer += dt / (lm.flipSpeed + (step is 1 or 2 ? 0.1f : 0f));
        float t = lm.timer;
        var rect = lm.mapAdRectangle;
        switch (step)
        {
            case 0:
            case 3:
            {
                // Step 0: the grid turns away and the rectangle in; step 3 the other way round.
                float gridAngle = step == 0 ? TurnAway(t) : TurnIn(t);
                float rectAngle = step == 0 ? TurnIn(t) : TurnAway(t);
                TurnAnimGrid(lm, gridAngle, step == 0 ? -90f : 90f);
                if (rect != null)
                {
                    rect.sceneObject.localEulerAngles = new Vector3(rectAngle, 0f, 0f);
                    rect.sceneObject.SetActive(!EdgeOn(rectAngle));
                }
                break;
            }
            case 1:
            case 2:
                if (t >= 0f && rect != null)
                {
                    float p = step == 1 ? t : 1f - t;
                    rect.SetAnimProgress(p, lm.ViewPortSize());
                    if (lm.colorScheme is { normalBlend: true, darkMode: false } c && lm.gradientMultiplyBox is RectShape g)
                        g.colorB = c.gradientColor.WithAlpha(c.gradientColor.a * (step == 1 ? 1f - Math.Clamp(t, 0f, 1f) : Math.Clamp(t, 0f, 1f)));
                }
                break;
        }
        if (lm.timer < 1f)
            return;
        switch (step)
        {
            case 0:
                lm.adFlipAnimStep = 1;
                lm.timer = -0.2f;
                lm.colorModeButton?.sceneObject.SetActive(false);
                break;
            case 1:
                // The step is set before the ad is asked for: an ad that closes at once finds the flip waiting in step 2.
                lm.adFlipAnimStep = 2;
                lm.timer = 1f;
                ShowInterstitial(lm);
                break;
            case 2:
                lm.adFlipAnimStep = 3;
                lm.timer = -0.2f;
                lm.colorModeButton?.sceneObject.SetActive(true);
                break;
            case 3:
                if (lm.mapAdRectangle != null)
                {
                    lm.scene.Destroy(lm.mapAdRectangle.sceneObject);
                    lm.mapAdRectangle = null;
                }
                lm.adFlipAnim = false;
                if (lm.adAfterAutoMapBridge)
                    lm.adAfterAutoMapBridge = false;
                else
                    lm.animBigMap = true;
                lm.timer = 0f;
                if (lm.reportLevelAchievement)
                {
                    lm.ReportAchievements(true);
                    lm.reportLevelAchievement = false;
                }
                break;
        }
    }
}
