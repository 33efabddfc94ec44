/*
 * Runs the map's flip, small-cell scaling, zoom and bridge between maps, and decides which of them
 * follows which. The Advance methods add their share of dt to the one lm.timer and derive the
 * whole pose from it; a timer set below 0 is a pause before the motion. The flag lm.foldGrids
 * gives the direction: down means from the level out to the map, up means into the level. MapEnd
 * reads the flags when a state has ended and either starts the next one by resetting the timer or
 * settles the map through MapReached. Flags must therefore be set before the timer restarts.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>The four map states and the map end handling that chains them.</summary>
public sealed partial class MapTransitions
{
    // ---- map flip -----------------------------------------------------------------------------

    private void AdvanceFlip(float dt)
    {
        // The flip takes flipSpeed seconds, as dt is divided by it. The level grid and the map's
        // cell are given opposite halves: while one turns away, the other is the one to turn in.
        lm.timer += dt / lm.flipSpeed;
        float t = lm.timer;
        bool away = !lm.foldGrids;
        ViewTransitions.TurnAnimGrid(lm, away ? ViewTransitions.TurnAway(t) : ViewTransitions.TurnIn(t), away ? -90f : 90f);
        if (mb.animStructureCells.Length == 0 || mb.mapBox is not { } box)
            return;
        // Entry 0 of the structure is the cell that turns: the exit or level cell the structure
        // was built round. Callers must have built it for the right cell before the flip starts.
        var e0 = mb.animStructureCells[0];
        float angle = away ? ViewTransitions.TurnIn(t) : ViewTransitions.TurnAway(t);
        SceneObject? flipped;
        bool autoSameMap = lm.firstTimeCompleted && !lm.autoMapSwitch;
        if (e0.exitCell)
        {
            // For an automatic move on the same map a cloned face turns instead of the real cell:
            // face 0 on the way out of the completed level, face 1 on the way into the next.
            flipped = Cell(mb.exits, e0.index);
            Script(mb.exitsScripts, e0.index)?.SetAlpha(1f, lm.showClosedLevels, true, true, true, true, true);
        }
        else if (autoSameMap && lm.invertCubeAnim && mapAnimCells[away ? 0 : 1] is { } clone)
        {
            flipped = clone.sceneObject;
            clone.SetAlpha(1f);
        }
        else
        {
            flipped = Cell(mb.levelCells, e0.index);
            Script(mb.levelCellsScripts, e0.index)?.SetAlpha(1f);
        }
        if (flipped != null)
        {
            flipped.localEulerAngles = new Vector3(angle, 0f, 0f);
            flipped.SetActive(!ViewTransitions.EdgeOn(angle));
            // Normally the whole map disappears with its cell when that is edge-on. In an
            // automatic move it stays on, because the surrounding cells are fading at the same
            // time. The box is shifted so that the turning cell sits in the middle of the view.
            box.SetActive(!ViewTransitions.EdgeOn(angle) || autoSameMap);
            box.localPosition = -flipped.localPosition;
        }
        if (!e0.exitCell)
            SetMarkerAlpha(1f);
        if (autoSameMap)
            NeighbourhoodFade(t, away);
        ZoomCamera(0f);
    }

    /// <summary>During an automatic move on the same map the cells up to distance 2 fade in round the cell (or out).</summary>
    private void NeighbourhoodFade(float t, bool away)
    {
        var cells = mb.animStructureCells;
        int n = Math.Min(lm.animSeriesLength, cells.Length);
        // The distance of the first entry after the series; 3 whenever it exists (a small map may have none).
        float D = n < cells.Length ? cells[n].distance : 3f;
        // D divides the windows below, so it must not be 0.
        if (D <= 0f)
            D = 3f;
        int mean = MeanCount();
        lm.cellsMeanAlpha = 0f;
        for (int k = 0; k < n; k++)
        {
            var e = cells[k];
            // Each distance gets its own time window, so the fade spreads outwards. With D = 3,
            // distance 1 runs from 0.17 to 0.83 and distance 2 from 0.5 to 1. Into the level the
            // windows are mirrored: distance 2 then fades out between 0 and 0.5, so the outer
            // cells go first.
            float s = Clamp01((e.distance - 0.5f) / D), en = Clamp01((e.distance + 1.5f) / D);
            if (!away)
            {
                s = 1f - s;
                en = 1f - en;
            }
            float a = Remap(s, en, 0f, 1f, t);
            if (k < mean)
                lm.cellsMeanAlpha += a;
            float dim = Dim(e.distance);
            if (e.exitCell)
            {
                if (Script(mb.exitsScripts, e.index) is not { } exit)
                    continue;
                exit.SetCellSize(2f * lm.smallExitsScale, MapBehaviour.cellLineSize, lm.smallExitsScale);
                exit.ChangeIcon(lm.smallExitsScale);
                float c = !exit.opened && lm.showClosedLevels ? 0.4f : 1f;
                exit.SetAlpha(a * c, lm.showClosedLevels, false, true, false, true, true);
                if (lm.colorExit)
                    TintExit(e.index, exit, a);
                else
                    exit.SetAlpha(1f, lm.showClosedLevels, true, false, false, false, false);
            }
            else if (e.index != mb.currentLevelIndex && Script(mb.levelCellsScripts, e.index) is { } cell)
            {
                if (!cell.levelOpened && lm.showClosedLevels)
                    cell.SetMarkerAlpha(a * 0.4f, false);
                else if (cell.levelOpened)
                    cell.SetAlpha(a * dim);
                if (!lm.bigMapsSwitch)
                    cell.SetCellSize(2f * lm.smallCellsScale, MapBehaviour.cellLineSize, true);
            }
        }
        if (mean > 0)
            lm.cellsMeanAlpha /= mean;
    }

    /// <summary>An exit's icon tinted between the colours of the map it leads to, by its own progress <paramref name="a"/>.</summary>
    private void TintExit(int index, MapExitCellBehaviour exit, float a)
    {
        // Without a map record, a valid exit index or a colour scheme there is nothing to tint
        // from, and the icon keeps its colour.
        if (mb.mapStructure is not { } record || index < 0 || index >= record.exits.Length || lm.colorScheme is not { } current)
            return;
        var x = record.exits[index];
        bool dark = current.darkMode;
        Color from, to;
        // Colours come from the destination map's schemes, except for destination index 5 or a
        // missing destination record, which use the current scheme.
        if (x.destinationMapIndex != 5 && x.desination is { } dest)
        {
            var S = (dark ? dest.darkModeColors : dest.lightModeColors) ?? current;
            var T = dest.lightModeColors ?? current;
            (from, to) = exit.opened ? (S.background, T.cellLine) : (T.cellLine, S.background);
        }
        else
        {
            var K = dark ? current.cellLineMarker : current.cellLine;
            (from, to) = exit.opened ? (current.background, K) : (K, current.background);
        }
        // A closed exit shown among the others goes only 0.4 of the way from one colour to the
        // other, so it looks fainter than an opened one even at a = 1.
        float f = a * (!exit.opened && lm.showClosedLevels ? 0.4f : 1f);
        exit.SetIconColor(Functions.LerpColor(from, to, f), a);
    }

    // ---- small-cell scaling -------------------------------------------------------------------

    private void AdvanceSmallCells(float dt)
    {
        // A fixed 0.35 seconds. Leaving foldGrids down shrinks the cells to their map size, and
        // raising it grows them back to full size before a zoom in.
        lm.timer += dt / 0.35f;
        float p = lm.timer;
        bool away = !lm.foldGrids;
        if (mb.onCrossroad && !mb.BonusLockOpen() && lm.bigMapsSwitch && mb.bonusLockBox is { } lockBox)
        {
            float sc = away ? Lerp(0f, 1f, p) : Lerp(1f, 0f, p);
            lockBox.localScale = new Vector3(sc, sc, 1f);
        }
        int n = AnimatedCount();
        var cells = mb.animStructureCells;
        for (int k = 0; k < n; k++)
        {
            var e = cells[k];
            float dim = Dim(e.distance);
            if (e.exitCell)
            {
                if (Script(mb.exitsScripts, e.index) is not { } exit)
                    continue;
                if (exit.opened)
                {
                    // Size and text scale run together, the text at half the size. With
                    // smallExitsScale at 0.6, the way out takes the size from 1 to 0.6 and the
                    // text from 0.5 to 0.3. Closed exits don't scale here and only have their icon
                    // set.
                    float size = away ? Lerp(1f, lm.smallExitsScale, p) : Lerp(lm.smallExitsScale, 1f, p);
                    float text = away ? Lerp(0.5f, 0.5f * lm.smallExitsScale, p) : Lerp(0.5f * lm.smallExitsScale, 0.5f, p);
                    exit.SetCellSize(size, MapBehaviour.cellLineSize, text);
                    if (lm.bigMapsSwitch)
                        exit.ChangeIcon(text);
                    float alpha = lm.bigMapDimCells ? (away ? Lerp(1f, dim, p) : Lerp(lm.dimKoeff, 1f, p)) : 1f;
                    exit.SetAlpha(alpha, lm.showClosedLevels, false, true, false, true, true);
                    if (lm.bigMapsSwitch && k != 1)
                        exit.SetAlpha(1f, lm.showClosedLevels, true, false, false, false, false);
                }
                else
                    exit.ChangeIcon(0.5f * lm.smallExitsScale);
            }
            else if (e.index != mb.currentLevelIndex && Script(mb.levelCellsScripts, e.index) is { levelOpened: true } cell)
            {
                cell.SetCellSize(away ? Lerp(1f, lm.smallCellsScale, p) : Lerp(lm.smallCellsScale, 1f, p), MapBehaviour.cellLineSize, false);
                cell.SetAlpha(1f);
            }
        }
        if (lm.bigMapsSwitch && (!lm.firstTimeCompleted || mb.onCrossroad))
        {
            float v = away ? Lerp(0f, 1f, p) : Lerp(1f, 0f, p);
            // The end of the fade where the map is shown at rest. On the way in this holds only at
            // the start, where SetArrows still refuses taps because the timer is below 1.
            bool on = away ? Clamp01(p) == 1f : Clamp01(p) == 0f;
            navigation?.FollowCurrentCell(mapViewScale);
            SetArrows(v, on);
            if (lm.setMenuLevelIndexButton)
                SetOpenLevelButton(on && !mb.onCrossroad, move: on);
        }
    }

    // ---- map zoom -----------------------------------------------------------------------------

    private void AdvanceZoom(float dt)
    {
        var cells = mb.animStructureCells;
        float k = lm.bigMapFoldSpeedKoeff;
        int L = cells.Length;
        int m = Math.Min(mb.openedCellsAmount, L);
        // Here n is the number of entries to reveal and m how many of them are opened. The
        // duration grows with n, and opened cells get extra time when few are open. For k = 0.1,
        // 10 cells, 4 opened and a curve value of 0.5, it is 0.1 * 6 + 0.175 * 4 = 1.3 seconds.
        int n;
        if (lm.showClosedLevels)
        {
            n = L;
            lm.bigMapSpeed = lm.bigMapsSwitch
                ? k * (n - m) + Lerp(2.5f * k, k, lm.SpeedKoeffModCurve.Evaluate(L > 0 ? (float)m / L : 0f)) * m
                : k * n;
        }
        else
        {
            n = m;
            lm.bigMapSpeed = Lerp(1.5f * k, k, L > 0 ? (float)m / L : 0f) * m;
        }
        // With nothing to reveal the duration would be 0, and both the timer and w divide by it.
        if (lm.bigMapSpeed <= 0f)
            lm.bigMapSpeed = k;
        // Share of the duration that belongs to the opened cells; the closed ones take k each. In
        // the example above it is (1.3 - 0.6) / 1.3, about 0.54. When only opened cells are shown,
        // n equals m and w is 1.
        float w = (lm.bigMapSpeed - k * (n - m)) / lm.bigMapSpeed;
        lm.bigMapFastAnimSpeed = 0.35f + 0.02f * n;
        lm.timer += dt / (lm.bigMapFastAnim ? lm.bigMapFastAnimSpeed : lm.bigMapSpeed);
        ZoomPose(lm.timer, n, m, w, sound: true);
    }

    /// <summary>The map at zoom progress <paramref name="t"/>: its scale, place, the cells revealed one after another, the buttons.</summary>
    private void ZoomPose(float t, int n, int m, float w, bool sound)
    {
        var cells = mb.animStructureCells;
        bool away = !lm.foldGrids;
        bool switching = lm.bigMapsSwitch;
        // On a map switch that shows closed levels, scaling is confined to the opened cells'
        // share. On the way out the map has its final scale at w and stands still while the closed
        // cells follow; on the way in it waits until 1 - w.
        float q = lm.showClosedLevels && switching ? (away ? Remap(0f, w, 0f, 1f, t) : Remap(1f - w, 1f, 0f, 1f, t)) : t;
        float scale = away ? Lerp(1f, mapViewScale, q) : Lerp(mapViewScale, 1f, q);
        mb.ScaleGridUniform(scale, !switching);
        if (lm.animGridBox is { } grid)
            grid.localScale = new Vector3(scale, scale, scale);
        if (mb.onCrossroad && !mb.BonusLockOpen() && !switching && mb.bonusLockBox is { } lockBox)
        {
            float sc = away ? Lerp(0f, 1f, t) : Lerp(1f, 0f, t);
            lockBox.localScale = new Vector3(sc, sc, 1f);
        }
        // Zoom-out share f: 0 at the level's view, 1 at the map's. At 0 the box sits at -r, which
        // centres entry 0; at 1 it sits at scale * C, which centres the map. The level grid's
        // position is the box's plus r, so it stays on entry 0 all the way.
        float f = away ? Clamp01(q) : Clamp01(1f - q);
        var r = cells.Length > 0 && EntryObject(cells[0]) is { } first ? first.localPosition : Vector3.Zero;
        r.Z = 0f;
        var C = mb.mapCenterPos;
        if (mb.mapBox is { } box)
        {
            box.SetActive(true);
            box.localPosition = (r + scale * C) * f - r;
        }
        if (lm.animGridBox is { } g)
            g.localPosition = (r + scale * C) * f;
        ZoomCamera(f);
        int mean = MeanCount();
        lm.cellsMeanAlpha = 0f;
        n = Math.Min(n, cells.Length);
        for (int i = 0; i < n; i++)
        {
            var e = cells[i];
            bool open = EntryOpen(e);
            float s, en;
            if (lm.bigMapFastAnim)
            {
                // Windows of the quick zoom overlap, each being two steps wide: for n = 10 and i =
                // 3 it runs from 0.25 to 0.45. Neighbouring cells are thus in motion together.
                s = Clamp01((i - 0.5f) / n);
                en = Clamp01((i + 1.5f) / n);
            }
            else if (lm.showClosedLevels && switching && m < n && m > 0)
            {
                // Opened entries divide the share w evenly and closed ones the rest, which relies
                // on the structure listing the first m entries as the opened ones. With w = 0.54,
                // m = 4 and n = 10 an opened cell takes 0.135 and a closed one about 0.077. The
                // condition on m keeps both divisors above 0.
                float v = open ? w / m : (1f - w) / (n - m);
                (s, en) = open ? (v * i, v * (i + 1)) : (w + v * (i - m), w + v * (i + 1 - m));
            }
            else
            {
                s = (float)i / n;
                en = Clamp01((i + 1f) / n);
            }
            if (!away)
            {
                // On the way in the windows are mirrored, so the last cell revealed is the first
                // to go.
                s = 1f - s;
                en = 1f - en;
            }
            float a = Remap(s, en, 0f, 1f, t);
            float dim = Dim(e.distance);
            if (i < mean)
                lm.cellsMeanAlpha += a;
            var o = EntryObject(e);
            if (e.exitCell)
            {
                if (Script(mb.exitsScripts, e.index) is not { } exit)
                    continue;
                // On a map switch entry 0 is the exit the flip has just turned in or is about to
                // turn away, so it keeps full alpha and is neither tinted nor turned.
                bool entry0 = switching && i == 0;
                float v = entry0 ? 1f : a * dim * (!exit.opened && lm.showClosedLevels ? 0.4f : 1f);
                exit.SetAlpha(v, lm.showClosedLevels, true, true, !lm.showClosedLevels, true, true);
                if (!switching || !exit.opened)
                {
                    exit.SetCellSize(lm.smallExitsScale, MapBehaviour.cellLineSize, 0.5f * lm.smallExitsScale);
                    exit.ChangeIcon(0.5f * lm.smallExitsScale);
                }
                if (lm.colorExit && !entry0)
                    TintExit(e.index, exit, a);
                else
                    exit.SetAlpha(1f, lm.showClosedLevels, true, false, false, false, false);
                if (switching && (!exit.opened || entry0))
                    continue;
            }
            else
            {
                // The current cell is where the zoom starts or ends, so without a map switch it
                // stays flat and fully visible and skips the turn below.
                if (e.index == mb.currentLevelIndex && !switching)
                {
                    Script(mb.levelCellsScripts, e.index)?.SetAlpha(1f);
                    if (o != null)
                        o.localEulerAngles = Vector3.Zero;
                    continue;
                }
                if (Script(mb.levelCellsScripts, e.index) is { } cell)
                {
                    if (!cell.levelOpened && lm.showClosedLevels)
                    {
                        cell.SetMarkerAlpha(0.4f * a, false);
                        cell.SetMarkerSize(lm.smallCellsScale);
                    }
                    else if (cell.levelOpened)
                        cell.SetAlpha(a * (switching ? 1f : dim));
                    if (!switching)
                        cell.SetCellSize(lm.smallCellsScale, MapBehaviour.cellLineSize, false);
                    if (switching && e.index == mb.currentLevelIndex)
                        SetMarkerAlpha(a);
                }
            }
            float final = away ? 1f : 0f;
            // A cell's flag goes up the first time its fade is complete, so its sound plays once
            // per sequence. NewSeriesFlags has to run before another sequence for the sounds to
            // return. A quick zoom on a map switch raises the flags silently.
            if (a == final && i < lm.animSeriesFlags.Length && !lm.animSeriesFlags[i])
            {
                lm.animSeriesFlags[i] = true;
                if (sound && !(lm.bigMapFastAnim && switching))
                    lm.SoundHapticFeedback("MapCell", "ImpactLight", lm.bigMapFastAnim ? Math.Clamp(lm.timer, 0f, 1f) * 0.4f : 0.8f);
            }
            if (o == null)
                continue;
            // A revealed cell turns from 90 degrees to flat as a goes from 0 to 1, for example 60
            // at a = 1/3. Sides 0 and 1 use negative angles, matching Sigma in the cube roll. In a
            // quick zoom without a map switch, and for closed cells on a switch, the turn is 0 and
            // only the fade shows.
            float turn = 90f - 90f * a;
            if (e.side is 0 or 1)
                turn = -turn;
            if ((lm.bigMapFastAnim && !switching) || (switching && !open && lm.showClosedLevels))
                turn = 0f;
            Functions.SetAngledPosition(e.side, turn, o, scale * OrigPos(e), true, scale);
            o.SetActive(!ViewTransitions.EdgeOn(turn));
        }
        if (mean > 0)
            lm.cellsMeanAlpha /= mean;
        bool beside = !lm.firstTimeCompleted || mb.onCrossroad;
        if (!switching && beside)
        {
            float v = away ? Remap(0.8f, 1f, 0f, 1f, t) : Remap(0f, 0.2f, 1f, 0f, t);
            navigation?.FollowCurrentCell(scale);
            SetArrows(v, lm.cellsMeanAlpha == 1f);
        }
        // Before the fork (without unlock) a completed current level keeps the button as it stands.
        if (lm.setMenuLevelIndexButton && beside && (lm.firstMapFork || lm.unlockMode || !CurrentCompleted()))
            SetOpenLevelButton(!switching && lm.cellsMeanAlpha == 1f, move: true);
    }

    /// <summary>
    /// Every arrow the player may take gets visibility <paramref name="visibility"/> and its tap area while
    /// <paramref name="tappable"/>; the others are hidden.
    /// </summary>
    private void SetArrows(float visibility, bool tappable)
    {
        // Not before the sequence's last frame: a tap in its course would only click.
        tappable &= lm.timer >= 1f;
        var open = mb.opening;
        for (int s = 0; s < 4; s++)
        {
            if (mb.mapSwitchLevelButton[s] is not { } button)
                continue;
            int level = mb.currentNeighborLevels[s];
            bool completed = open != null && level >= 0 && level < open.levelCompleted.Length && open.levelCompleted[level];
            // An open arrow with mapButton set is allowed whatever the level rules say; the others
            // need the consent of ArrowAllowed, which depends on the fork, unlock mode and whether
            // the neighbour is completed.
            bool allowed = MapRules.ArrowAllowed(lm.firstMapFork, lm.unlockMode, button.open, level, completed,
                mb.mapIndex == mb.forkMapIndex, mb.forkLevelIndex) || (button.open && button.mapButton);
            button.SetVisibility(allowed ? visibility : 0f);
            if (button.collider != null)
                button.collider.enabled = allowed && tappable;
        }
    }

    /// <summary>The map as the view shows it at rest: zoomed out, the cells at their small size, the level hidden behind it.</summary>
    public void PoseMapView()
    {
        if (!ready)
            return;
        // The counts, the structure, the centre and the view measures have to be current first,
        // because ZoomPose reads them.
        mb.CountOpenedCells();
        mb.CreateAnimStructure(-1);
        mb.CalcCenterPosition();
        MeasureViews();
        // ZoomPose takes its direction and mode from these flags. They are set for a quick zoom
        // out without a map switch and restored afterwards, so a sequence under way keeps its
        // state. With t at 1 the cells come out fully revealed and unturned.
        bool fold = lm.foldGrids, fast = lm.bigMapFastAnim, switching = lm.bigMapsSwitch;
        lm.foldGrids = false;
        lm.bigMapFastAnim = true;
        lm.bigMapsSwitch = false;
        MarkerToMapBox();
        int n = AnimatedCount();
        ZoomPose(1f, n, Math.Min(mb.openedCellsAmount, n), 1f, sound: false);
        lm.foldGrids = fold;
        lm.bigMapFastAnim = fast;
        lm.bigMapsSwitch = switching;
        lm.animGridBox?.SetActive(false);
        lm.SetFadeBoxAlpha(1f);
        lm.HideLevel();
        PlaceMarkerAtCurrent();
    }

    private void PlaceMarkerAtCurrent()
    {
        // The position is copied only when the marker is a child of the map box, because local
        // positions of cell and marker can be compared only under the same parent.
        if (mb.currentLevelMarker is { } marker && Cell(mb.levelCells, mb.currentLevelIndex) is { } cell && marker.Parent == mb.mapBox)
            marker.localPosition = cell.localPosition;
        SetMarkerAlpha(1f);
    }

    // ---- map end handling ---------------------------------------------------------------------

    private void MapEnd()
    {
        // The order of these tests is the order of precedence: a bridge, then a flip, then a way
        // through an exit, then a zoom in. What is left is the end of a zoom out or a shrink.
        if (lm.animInterMapsBridge)
        {
            InterMapsBridgeEnded();
            return;
        }
        if (lm.animBigMapFlip)
        {
            FlipEnded();
            return;
        }
        // A way through an exit has two stages here. The first end, with scaleMapSmallCell up, was
        // the growing of the cells, and the zoom in follows; the second was that zoom, and the
        // flip follows. FlipEnded then loads the map.
        if (lm.loadMap && !lm.firstTimeCompleted)
        {
            if (lm.scaleMapSmallCell)
                lm.scaleMapSmallCell = false;
            else
                lm.animBigMapFlip = true;
            lm.timer = 0f;
            return;
        }
        if (lm.foldGrids)
        {
            // A zoom in ended: the flip into the level follows.
            MarkerOnCurrentCell();
            lm.animBigMapFlip = true;
            lm.timer = 0f;
            return;
        }
        // A zoom out or a shrink ended: the map is shown.
        lm.onMap = true;
        SaveOnMap(true);
        if (lm.requestReview)
            lm.RequestReview();
        // Arrival on a new map also ends twice: after the zoom out the cells are shrunk round the
        // current level, and after the shrink the switch flags are cleared. Clearing
        // firstTimeCompleted and loadMap there keeps the automatic branch below from starting
        // again.
        if (lm.bigMapsSwitch)
        {
            if (lm.scaleMapSmallCell)
            {
                lm.scaleMapSmallCell = false;
                lm.bigMapsSwitch = false;
                mb.CreateAnimStructure(mb.currentLevelIndex);
                MarkerToMapBox();
                if (lm.fireBonusLockButton && mb.onCrossroad && !mb.BonusLockOpen())
                {
                    GameLog.Info("Fire BonusLock button");
                    buttonsMenu ??= scene.FindComponent<IMapButtonsMenu>(includeInactive: true);
                    buttonsMenu?.BonusLockFired();
                    lm.fireBonusLockButton = false;
                }
                if (mb.onCrossroad && mb.BonusLockOpen())
                    lm.fireBonusLockButton = false;
                lm.firstTimeCompleted = false;
                lm.loadMap = false;
            }
            else
            {
                mb.CreateAnimStructure(mb.currentLevelIndex);
                lm.scaleMapSmallCell = true;
                lm.timer = 0f;
                // The cells shrink round the new current cell and its arrows fade in.
                navigation?.PrepareArrows();
                return;
            }
        }
        if (lm.firstTimeCompleted && lm.loadMap && lm.autoMapSwitch)
        {
            // An automatic move through an exit goes on: grow the cells round the exit, then zoom in to it.
            int side = lm.nextLevelMapSide;
            int exit = mb.currentNeighborExits[side];
            if (ExitDestination(side) == mb.crossroadIndex)
                lm.fireBonusLockButton = true;
            lm.animBigMap = true;
            lm.animBigMapFlip = false;
            lm.foldGrids = true;
            lm.scaleMapSmallCell = true;
            lm.bigMapFastAnim = false;
            mb.CountOpenedCells();
            // Exits are numbered after the level cells: with 12 level cells, exit 3 is asked for
            // as 15. It becomes entry 0, the cell the following zoom and flip work on.
            mb.CreateAnimStructure(exit + mb.levelCells.Length);
            MarkerOnCurrentCell();
            lm.bigMapsSwitch = true;
            // Lowering this while loadMap stays up sends the next ends of this sequence into the
            // exit branch above.
            lm.firstTimeCompleted = false;
            lm.timer = -0.5f;
            NewSeriesFlags();
            return;
        }
        lm.animBigMap = false;
        if (lm.autoMapSwitch)
        {
            mb.CountOpenedCells();
            // With exactly two opened cells the automatic move doesn't stop on the map: the level
            // unfolds straight away, and MapReached is told to leave input off.
            if (mb.openedCellsAmount == 2)
            {
                MapReached(false);
                lm.unfoldLevel(false);
                return;
            }
            lm.autoMapSwitch = false;
        }
        MapReached(true);
        if (lm.saveToCloud)
        {
            // Lowered before the call so that one request leads to one save.
            lm.saveToCloud = false;
            mb.SaveParamToCloud(true, "", false);
        }
    }

    /// <summary>A way through an exit that leads nowhere ends on the map view as it was, every sequence flag down.</summary>
    private void BackToMapView()
    {
        GameLog.Warning("!!! the exit leads to no map; back to the map view");
        lm.loadMap = lm.animBigMap = lm.animBigMapFlip = lm.foldGrids = lm.scaleMapSmallCell = lm.bigMapsSwitch = false;
        lm.firstTimeCompleted = lm.autoMapSwitch = lm.animInterMapsBridge = false;
        // SetArrows lets arrows be tapped only from timer 1 on, so this has to precede
        // PoseMapView; otherwise its arrows would be visible but dead.
        lm.timer = 1f;
        lm.onMap = true;
        SaveOnMap(true);
        PoseMapView();
        MapReached(true);
    }

    /// <summary>The map view is reached: the marker, the arrows and the level behind it settle; input comes back.</summary>
    private void MapReached(bool takeInput)
    {
        lm.mapReachedCount++;
        // The marker must be back in the map box before PlaceMarkerAtCurrent, which ignores a
        // marker with any other parent.
        MarkerToMapBox();
        PlaceMarkerAtCurrent();
        lm.HideLevel();
        lm.animGridBox?.SetActive(false);
        lm.SetFadeBoxAlpha(1f);
        ZoomCamera(1f);
        navigation?.MapViewReached();
        progress?.MapShown();
        GameLog.Info($"map {mb.mapIndex} shown, level {mb.currentLevelIndex} current");
        if (takeInput)
            lm.SetAllIdle(true);
    }

    private void FlipEnded()
    {
        if (lm.levelCompleted && lm.firstTimeCompleted)
        {
            GameLog.Info("level passed for the first time, check if there is a fork");
            // The automatic move survives only when there is exactly one way on. At a fork or a
            // dead end the flag goes down, and the code below leads to the ordinary zoom out.
            lm.firstTimeCompleted = CountOnwardNeighbours() == 1;
        }
        else if (lm.firstTimeCompleted && !lm.levelCompleted && !lm.loadMap)
        {
            GameLog.Info("The final flip to the level after the auto-transition has ended (further left only unfold GridAnimation)");
            // The marker moves to the real cell before the faces are destroyed. With
            // firstTimeCompleted lowered here, the same call goes on to the branch that ends the
            // fold into the level.
            MarkerOnCurrentCell();
            Script(mb.levelCellsScripts, mb.currentLevelIndex)?.SetCellSize(2f, MapBehaviour.cellLineSize, true);
            DestroyFaces();
            lm.firstTimeCompleted = false;
            lm.nearNeighborsCount = 0;
            mb.mapBox?.SetActive(false);
        }
        lm.animBigMapFlip = false;
        lm.timer = 0f;
        if (lm.loadMap && !lm.firstTimeCompleted)
        {
            LoadMapThroughExit();
            return;
        }
        if (lm.foldGrids && !lm.loadMap && !lm.firstTimeCompleted)
        {
            GameLog.Info("flip after folding the map completed");
            lm.animBigMap = false;
            lm.onMap = false;
            SaveOnMap(false);
            GameLog.Info("adAfterAutoMapBridge: " + lm.adAfterAutoMapBridge);
            if (lm.androidMode && lm.showInterstitial)
            {
                if (lm.adAfterAutoMapBridge && lm.interstitials.InterstitialIsLoaded())
                {
                    GameLog.Info("!!! - Show Interstitial after auto map - !!!");
                    ViewTransitions.StartAdFlip(lm);
                }
                else if (lm.reportLevelAchievement)
                {
                    lm.ReportAchievements(true);
                    lm.reportLevelAchievement = false;
                }
            }
            // The unfold of the grid follows.
            mb.mapBox?.SetActive(false);
            return;
        }
        // One neighbour to go on to and no map to load: the cube roll takes over from the flip,
        // and the zoom out below is skipped.
        if (lm.levelCompleted && lm.nearNeighborsCount == 1 && !lm.loadMap && lm.firstTimeCompleted)
        {
            GameLog.Info("flip after the first passage of the level is completed (before cubeAnimation)");
            StartAutoCube();
            return;
        }
        GameLog.Info("flip after folding the level completed");
        if (!lm.bigMapsSwitch)
            MarkerToMapBox();
        if (lm.levelCompleted && mb.currentLevel is { } level)
        {
            lm.LoadLevel(level, true, mb.currentLevelIndex);
            lm.HideLevel();
            lm.CreateAnimGrid(true, false, false, false, 0);
        }
        // The map zoom out follows.
        mb.ScaleGridUniform(1f, true);
        mb.CalcCenterPosition();
    }

    private void LoadMapThroughExit()
    {
        // The exit, the map index and the colour scheme are read before LoadMap, because
        // afterwards the map behaviour describes the arrival map. An exit without a record, or a
        // map that is absent or fails to load, ends in BackToMapView.
        int side = lm.nextLevelMapSide;
        int exitIndex = mb.currentNeighborExits[side];
        if (mb.mapStructure is not { } record || exitIndex < 0 || exitIndex >= record.exits.Length)
        {
            BackToMapView();
            return;
        }
        var exit = record.exits[exitIndex];
        int fromMap = mb.mapIndex;
        var previous = lm.colorScheme;
        if (!MapExists(exit.destinationMapIndex) || !mb.LoadMap(exit.destinationMapIndex, exit.destinationLevelIndex, true))
        {
            BackToMapView();
            return;
        }
        mb.CountOpenedCells();
        // Built round the arrival exit, which makes it entry 0 for the flip that follows the
        // bridge.
        mb.CreateAnimStructure(exit.destinationExitIndex + mb.levelCells.Length);
        mb.CalcCenterPosition();
        if (mb.currentLevel is { } level)
        {
            lm.LoadLevel(level, false, -1);
            lm.HideLevel();
        }
        lm.CreateAnimGrid(true, false, true, false, 0);
        // The bridge starts at the view the departure exit was seen in and ends at the arrival's, which is measured
        // for the level that waits there: the camera goes from one to the other as the bridge passes.
        bridgeFromFieldOfView = lm.mainCamera?.fieldOfView ?? levelFieldOfView;
        MeasureViews();
        GameLog.Info("loading map and switch to animInterMapsBridge");
        var newMap = mb.mapStructure!;
        var light = onBonusMap ? mb.currentLevel?.lightModeColors ?? newMap.lightModeColors : newMap.lightModeColors;
        var dark = onBonusMap ? mb.currentLevel?.darkModeColors ?? newMap.darkModeColors : newMap.darkModeColors;
        lm.prevColorScheme = previous;
        // The mode showing at departure decides which scheme is taken, and the other one stands in
        // if that is missing.
        lm.nextColorScheme = (previous?.darkMode ?? lm.darkMode) ? dark ?? light : light ?? dark;
        lm.changeBlendingMode = light != null && previous != null && light.normalBlend != previous.normalBlend;
        lm.loadMap = false;
        lm.animInterMapsBridge = true;
        lm.timer = 0f;
        NewSeriesFlags();
        // The map waits hidden while the bridge runs; the arrival exit flips in afterwards.
        mb.SetAllAlpha(0f);
        mb.mapBox?.SetActive(false);
        if (previous != null)
        {
            // The departure colours are put back over the newly loaded map, so the blend in
            // AdvanceInterMapsBridge starts from what was on the screen.
            mb.SetMapColors(previous);
            lm.SetColors(previous, true, true, true, true, true, false, true);
        }
        interMapsBridge = InterMapsBridge.Create(scene, sceneObject, newMap.bridge, fromMap, mb.mapIndex, side);
        lm.mapsBridgeAnimBox = interMapsBridge.sceneObject;
        if (lm.colorScheme is { } c)
        {
            interMapsBridge.SetColor(c.cellBorder.r, c.cellBorder.g, c.cellBorder.b, 1f, -1f);
            interMapsBridge.SetFillColor(c.background.r, c.background.g, c.background.b, 1f, -1f);
        }
        // The bridge's length serves as its duration in seconds, so a longer bridge takes longer
        // to cross.
        lm.mapsBridgeSpeed = interMapsBridge.length;
        lm.animGridBox?.SetActive(false);
        PoseBridge(interMapsBridge, 0f);
    }

    /// <summary>The field of view the bridge started from.</summary>
    private float bridgeFromFieldOfView = 40f;

    /// <summary>Share of the bridge's time in which it turns in, as the second half of a flip does.</summary>
    private float BridgeTurnShare() => Clamp01(lm.flipSpeed / 2f / Math.Max(0.05f, lm.mapsBridgeSpeed));

    /// <summary>
    /// The bridge at time <paramref name="t"/>: it turns in after the departure exit has turned away (nothing pops
    /// into view) and the camera eases from the departure's view to the arrival's.
    /// </summary>
    private void PoseBridge(InterMapsBridge bridge, float t)
    {
        float angle = Remap(0f, BridgeTurnShare(), 90f, 0f, Clamp01(t));
        bridge.sceneObject.localEulerAngles = new Vector3(angle, 0f, 0f);
        bridge.sceneObject.SetActive(!ViewTransitions.EdgeOn(angle));
        float e = Clamp01(t);
        // The polynomial starts and ends with zero slope, so the camera doesn't jerk. At e = 0.25
        // it gives 0.0625 * 2.5, about 0.16, so from 40 towards 60 degrees the view is at about
        // 43.
        SetFieldOfView(Lerp(bridgeFromFieldOfView, levelFieldOfView, e * e * (3f - 2f * e)));
    }

    // ---- inter-map bridge ---------------------------------------------------------------------

    private void AdvanceInterMapsBridge(float dt)
    {
        // The timer moves on even when there is no bridge object, so the sequence still reaches
        // its end.
        lm.timer += dt / Math.Max(0.05f, lm.mapsBridgeSpeed);
        float t = lm.timer;
        if (interMapsBridge is not { } bridge)
            return;
        // The map index already names the arrival map. Towards map 0 the bridge is drawn
        // backwards, so t = 0.25 shows progress 0.75.
        bridge.SetProgress(mb.mapIndex == 0 ? Clamp01(1f - t) : Clamp01(t));
        PoseBridge(bridge, t);
        if (lm.prevColorScheme is { } from && lm.nextColorScheme is { } to)
        {
            var scheme = Functions.LerpColorShemes(from, to, Clamp01(t), blendScheme);
            lm.SetColors(scheme, true, true, true, true, true, false, !lm.changeBlendingMode);
            bridge.SetColor(scheme.cellBorder.r, scheme.cellBorder.g, scheme.cellBorder.b, 1f, -1f);
            bridge.SetFillColor(scheme.background.r, scheme.background.g, scheme.background.b, 1f, -1f);
            lm.colorModeButton?.SetButtonColors(scheme.cellLine, scheme.background);
        }
    }

    /// <summary>
    /// Removes the bridge, fixes the arrival colours and starts the flip that turns the arrival
    /// exit in; MapEnd later continues with the zoom out.
    /// </summary>
    private void InterMapsBridgeEnded()
    {
        if (interMapsBridge != null)
        {
            scene.DestroyImmediate(interMapsBridge.sceneObject);
            interMapsBridge = null;
            lm.mapsBridgeAnimBox = null;
        }
        lm.animGridBox?.SetActive(true);
        lm.animInterMapsBridge = false;
        lm.changeBlendingMode = false;
        if (lm.nextColorScheme is { } next)
        {
            lm.SetColors(next, true, true, true, true, true, true, true);
            mb.SetMapColors(next);
        }
        lm.animBigMapFlip = true;
        lm.foldGrids = false;
        mb.mapBox?.SetActive(true);
        // The flip works at scale 1 with the level grid in the middle, so the map and the grid are
        // both reset before it starts.
        mb.ScaleGridUniform(1f, true);
        MarkerOnCurrentCell();
        // Holds the arrival for a short pause before the exit starts turning.
        lm.timer = -0.4f;
        if (lm.colorModeButton is { } button && mb.mapStructure is { } record)
        {
            var source = onBonusMap ? mb.currentLevel : null;
            button.lightColorScheme = source?.lightModeColors ?? record.lightModeColors;
            button.darkColorScheme = source?.darkModeColors ?? record.darkModeColors;
        }
        // The arrival exit turns in; the other cells wait for the zoom out.
        mb.SetAllAlpha(0f);
        if (lm.animGridBox is { } grid)
        {
            grid.localPosition = Vector3.Zero;
            grid.localScale = Vector3.One;
        }
        MeasureViews();
        GameLog.Info("after animInterMapsBridge switch to second flip");
    }
}
