/*
 * Rolls the view from one level cell to a neighbour by cloning both cells and turning the clones
 * as two faces of a cube. PrepareArrowCube builds and starts the roll for an arrow; the automatic
 * move is built by PrepareAutoCube and started by StartAutoCube once FlipEnded sees the flip out
 * of the level finish. AdvanceCubeBridge then runs with each time step, posing faces, marker, real
 * cells, arrows and colours from lm.timer, and calls CubeEnded when the timer reaches 1.
 * Throughout, lm.firstTimeCompleted tells the automatic roll from the arrow roll, so it has to
 * keep its value until CubeEnded has run.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// The cube roll between neighbouring level cells: two cloned cells are the faces of a cube that tips over the
/// edge the two cells share; the start face turns down into the view while the destination face comes up
/// from it. On the zoomed-out map (an arrow) the map stays still; after a first completion (the automatic
/// move) the view is zoomed in and the map pans under the cube so that the view follows it.
/// </summary>
public sealed partial class MapTransitions
{
    /// <summary>The display layer of the cube on the map, which only the cube camera draws.</summary>
    public const int CubeLayer = 8;
    /// <summary>The cube camera shows a square of the view port's side (10 units) at the grids' depth.</summary>
    public static readonly float CubeCameraFieldOfView = 2f * MathF.Atan(5f / LevelLayout.cameraDistance) * 180f / MathF.PI;

    /// <summary>The cube is drawn by the cube camera through the map's view port.</summary>
    private bool perspectiveCube => lm.perspectiveCubeOnMap && lm.cubeCamera != null && mb.cubeViewPort != null && !lm.firstTimeCompleted;

    /// <summary>
    /// Works down through all descendants, so a marker parented to a face changes layer together
    /// with that face.
    /// </summary>
    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.childCount; i++)
            SetLayer(o.GetChild(i), layer);
    }

    /// <summary>
    /// Unit step towards a side: 0 is left, 1 up, 2 right, and any other value counts as down.
    /// </summary>
    private static Vector3 SideVector(int s) => s switch
    {
        0 => new Vector3(-1, 0, 0), 1 => new Vector3(0, 1, 0), 2 => new Vector3(1, 0, 0), _ => new Vector3(0, -1, 0),
    };

    /// <summary>
    /// Sides are numbered round the cell, so two steps on is the facing side: 0 pairs with 2, and 1
    /// with 3, as (3 + 2) % 4 = 1.
    /// </summary>
    private static int Opposite(int s) => (s + 2) % 4;
    /// <summary>
    /// Sign of the roll angle for a side. Left and up turn through negative angles, right and down
    /// through positive ones, so PlaceFaces takes the start face to -90 or +90 degrees.
    /// </summary>
    private static float Sigma(int s) => s is 0 or 1 ? -1f : 1f;

    /// <summary>
    /// Copies the real cell into the map box at the same local position, so the face covers it
    /// exactly until the roll moves it. The result is null when the cell or the map box is absent;
    /// the callers keep that null in mapAnimCells and skip the face.
    /// </summary>
    private MapLevelCellBehaviour? CloneFace(int levelIndex, float size, float alpha)
    {
        if (Cell(mb.levelCells, levelIndex) is not { } cell || mb.mapBox is not { } box)
            return null;
        var copy = Scene.Instantiate(cell, box);
        copy.name = "CubeFace " + levelIndex;
        copy.localPosition = cell.localPosition;
        copy.localEulerAngles = Vector3.Zero;
        copy.SetActive(true);
        var face = copy.GetComponent<MapLevelCellBehaviour>();
        face?.SetCellSize(size, MapBehaviour.cellLineSize, true);
        face?.SetAlpha(alpha);
        // The copy brings the cell's own marker along; it is made invisible because the current
        // level marker rides on the faces instead.
        face?.SetMarkerAlpha(0f, false);
        return face;
    }

    /// <summary>
    /// Empties both face slots and can be called when there are no faces, which is how BuildFaces
    /// clears the remains of an earlier roll.
    /// </summary>
    private void DestroyFaces()
    {
        for (int i = 0; i < mapAnimCells.Length; i++)
        {
            if (mapAnimCells[i] is { } face && !face.isDestroyed)
            {
                // The current level marker may be a child of this face and would be destroyed with
                // it, so it moves back to the map box first.
                if (mb.currentLevelMarker is { } marker && marker.Parent == face.sceneObject)
                    MarkerToMapBox();
                scene.DestroyImmediate(face.sceneObject);
            }
            mapAnimCells[i] = null;
        }
    }

    /// <summary>
    /// Hangs the current level marker on face i. AdvanceCubeBridge calls this on every step, so the
    /// parent changes only when it differs, while the local pose is set again each time. The small
    /// z offset keeps the marker out of the face's own plane, and the 45 degree turn is left out
    /// when the marker is a level preview.
    /// </summary>
    private void MarkerOnFace(int i)
    {
        if (mb.currentLevelMarker is not { } marker || mapAnimCells[i] is not { } face)
            return;
        if (marker.Parent != face.sceneObject)
            marker.SetParent(face.sceneObject, keepWorld: false);
        marker.localPosition = new Vector3(0f, 0f, -0.01f);
        marker.localEulerAngles = new Vector3(0f, 0f, lm.mapLevelPreview ? 0f : 45f);
    }

    /// <summary>The faces and the start, at cell size <paramref name="size"/>; the real start cell hides under them.</summary>
    private void BuildFaces(int start, int destination, float size, float startAlpha, float destinationAlpha)
    {
        DestroyFaces();
        lm.mapCurrentCellsIndex[0] = start;
        lm.mapCurrentCellsIndex[1] = destination;
        lm.cubeAnimCellsIndex[0] = start;
        lm.cubeAnimCellsIndex[1] = destination;
        mapAnimCells[0] = CloneFace(start, size, startAlpha);
        mapAnimCells[1] = CloneFace(destination, size, destinationAlpha);
        // These are the resting places the roll is computed from. PlaceFaces starts from them on
        // every step and not from the faces' current positions, so errors don't add up.
        // PrepareArrowCube overwrites them when the perspective cube moves the faces elsewhere.
        for (int i = 0; i < 2; i++)
            lm.cubeAnimCellsPos[i] = mapAnimCells[i]?.sceneObject.localPosition ?? Vector3.Zero;
        MarkerOnFace(0);
    }

    /// <summary>The cube for the automatic move after a first completion, built while the level folds.</summary>
    private void PrepareAutoCube()
    {
        int s = lm.nextLevelMapSide;
        int start = mb.currentLevelIndex, destination = mb.currentNeighborLevels[s];
        lm.actionsInsideCubeAnim = false;
        mb.ScaleGridUniform(1f, true);
        // Both faces start invisible: AdvanceFlip makes face 0 visible as it turns in, and face 1
        // appears during the roll.
        BuildFaces(start, destination, 2f, 0f, 0f);
        Script(mb.levelCellsScripts, start)?.SetCellSize(lm.smallCellsScale * 2f, MapBehaviour.cellLineSize, true);
        Script(mb.levelCellsScripts, destination)?.SetCellSize(lm.smallCellsScale * 2f, MapBehaviour.cellLineSize, true);
        if (Cell(mb.levelCells, start) is { } startCell)
            startCell.localEulerAngles = Vector3.Zero;
        // Tells AdvanceFlip to turn the cloned faces in place of the real level cells during the
        // automatic move.
        lm.invertCubeAnim = true;
        var cells = mb.animStructureCells;
        int n = Math.Min(AnimatedCount(), cells.Length), series = 0;
        // Counts the leading entries up to distance 2, which relies on the structure being sorted
        // by distance. Distances 0, 1, 1, 2, 3 give a series of 4, the number of cells
        // NeighbourhoodFade then brings in round the start.
        while (series < n && cells[series].distance <= 2)
            series++;
        lm.animSeriesLength = series;
        // Kept so that StartAutoCube can compare the surroundings of the start with those of the
        // destination.
        lm.prevMapAnimStructure = cells;
    }

    /// <summary>An arrow towards a level: the roll on the zoomed-out map.</summary>
    private void PrepareArrowCube(int s)
    {
        int start = mb.currentLevelIndex, destination = mb.currentNeighborLevels[s];
        // No neighbour on this side: input is given back and no roll flag has been touched yet.
        if (destination < 0)
        {
            lm.SetAllIdle(true);
            return;
        }
        lm.animBigMapBridge = true;
        lm.animBigMapBridgeCube = true;
        lm.bigMapBridgeZoom = false;
        lm.actionsInsideCubeAnim = false;
        MarkerToMapBox();
        float scale = mapViewScale;
        BuildFaces(start, destination, 2f * scale, 1f, 0f);
        if (perspectiveCube && mb.mapBox is { } box && Cell(mb.levelCells, start) is { } startCell)
        {
            // The faces roll round the world's origin, where the cube camera looks; its picture stands on the start cell.
            var origin = box.TransformPoint(Vector3.Zero);
            for (int i = 0; i < 2; i++)
                if (mapAnimCells[i] is { } face)
                {
                    // Subtracting the map box's origin puts face 0 on the world's origin, and face
                    // 1 one cell further along the roll. With a view scale of 0.5 the cell size is
                    // 1, so for side 2 face 1 lies one unit to the right. The new places are
                    // stored as the resting places for PlaceFaces.
                    face.sceneObject.localPosition = -origin + SideVector(s) * (2f * scale * i);
                    SetLayer(face.sceneObject, CubeLayer);
                    lm.cubeAnimCellsPos[i] = face.sceneObject.localPosition;
                }
            if (mb.currentLevelMarker is { } marker)
                SetLayer(marker, CubeLayer);
            var port = mb.cubeViewPort!;
            port.localPosition = new Vector3(startCell.localPosition.X, startCell.localPosition.Y, -0.05f);
            port.localEulerAngles = Vector3.Zero;
            port.SetActive(true);
        }
        Script(mb.levelCellsScripts, start)?.SetCellSize(lm.smallCellsScale * 2f * scale, MapBehaviour.cellLineSize, true);
        // The real start cell lies under the cube and would show once the face has tipped away, so
        // it stays invisible until AdvanceCubeBridge fades it in late in the roll.
        Script(mb.levelCellsScripts, start)?.SetAlpha(0f);
        Script(mb.levelCellsScripts, destination)?.SetCellSize(lm.smallCellsScale * 2f * scale, MapBehaviour.cellLineSize, true);
        lm.gridAnimation?.setAlpha(0f, true);
        lm.animGridBox?.SetActive(false);
        lm.bigMapsSwitch = false;
        lm.timer = 0f;
        if (onBonusMap)
            PrepareBonusBlend(destination);
        // The frame in which the arrow is taken already shows the roll's first pose: the arrows and the
        // destination cell stay where they were instead of vanishing for a frame.
        AdvanceCubeBridge(0f);
    }

    /// <summary>
    /// Sets up the colour blend towards the destination level's scheme, in the current light or
    /// dark mode. Without a scheme for that mode it leaves the blend fields as they are. Whether
    /// the blending mode changes is judged by the light scheme, whichever mode is showing.
    /// </summary>
    private void PrepareBonusBlend(int destination)
    {
        if (mb.mapStructure?.cells[destination].level is not { } level || lm.colorScheme is not { } current)
            return;
        var next = current.darkMode ? level.darkModeColors : level.lightModeColors;
        if (next == null)
            return;
        lm.prevColorScheme = current;
        lm.nextColorScheme = next;
        lm.changeBlendingMode = (level.lightModeColors?.normalBlend ?? current.normalBlend) != current.normalBlend;
    }

    /// <summary>The automatic roll starts at the end of the flip from the level.</summary>
    private void StartAutoCube()
    {
        lm.animBigMap = false;
        lm.animBigMapBridge = true;
        lm.animBigMapBridgeCube = true;
        // A negative start is a pause: the faces rest on the first pose until the timer passes 0.
        lm.timer = -0.25f;
        lm.bigMapBridgeZoom = false;
        var p0 = lm.cubeAnimCellsPos[0];
        if (mb.mapBox is { } box)
        {
            box.SetActive(true);
            // Moving the box by minus the start cell's position puts that cell in the middle of
            // the view. The same offset goes into bigMapSavedPos as the base from which
            // AdvanceCubeBridge pans.
            box.localPosition = -p0;
        }
        lm.bigMapSavedPos[0] = -p0.X;
        lm.bigMapSavedPos[1] = -p0.Y;
        lm.bigMapSavedPos[2] = 0f;
        if (lm.animGridBox is { } grid)
            grid.localPosition = Vector3.Zero;
        if (mapAnimCells[0] is { } f0)
            f0.SetAlpha(1f);
        PlaceFaces(0f);
        lm.prevCellsAroundAutoCube = new List<int>();
        lm.nextCellsAroundAutoCube = new List<int>();
        int destination = lm.mapCurrentCellsIndex[1];
        var before = lm.prevMapAnimStructure;
        // The structure is rebuilt round the destination, and its entries are sorted against the
        // earlier one. A cell going from distance 2 to 3 leaves the visible surroundings and fades
        // out; one going from 3 to 2 enters them and is prepared invisible at its small size. Both
        // lists hold indexes into this new structure, so they mean something only while it stays
        // in place.
        mb.CreateAnimStructure(destination);
        var after = mb.animStructureCells;
        for (int i = 0; i < after.Length; i++)
        {
            var e = after[i];
            if (e.distance == 3 && Find(before, e, 2))
                lm.prevCellsAroundAutoCube.Add(i);
            else if (e.distance == 2 && Find(before, e, 3))
            {
                lm.nextCellsAroundAutoCube.Add(i);
                if (e.exitCell && Script(mb.exitsScripts, e.index) is { } exit)
                {
                    exit.SetCellSize(2f * lm.smallExitsScale, MapBehaviour.cellLineSize, lm.smallExitsScale);
                    exit.ChangeIcon(lm.smallExitsScale);
                    exit.SetAlpha(0f, lm.showClosedLevels, true, true, true, true, true);
                }
                else if (Script(mb.levelCellsScripts, e.index) is { } cell)
                {
                    cell.SetCellSize(2f * lm.smallCellsScale, MapBehaviour.cellLineSize, true);
                    cell.SetAlpha(0f);
                    cell.SetMarkerAlpha(0f, false);
                }
            }
        }
    }

    /// <summary>
    /// Matches on grid position and not on index, because level cells and exits are indexed
    /// separately and the same number can mean one of each.
    /// </summary>
    private static bool Find(AnimStructureSortingCell[] cells, AnimStructureSortingCell e, int distance)
    {
        foreach (var c in cells)
            if (c.distance == distance && c.position.x == e.position.x && c.position.y == e.position.y)
                return true;
        return false;
    }

    /// <summary>The faces for roll progress <paramref name="t"/>: the start face tips over the shared edge, the other comes up from it.</summary>
    private void PlaceFaces(float t)
    {
        int s = lm.nextLevelMapSide;
        float sigma = Sigma(s);
        // Theta is the start face's tilt and phi the destination's. Their sizes add up to 90
        // degrees, which keeps the faces at a right angle like neighbouring sides of a cube. For
        // side 2 and t = 1/3, theta is 30 and phi is -60; at t = 1 theta is 90 and phi is 0, so
        // the destination lies flat. Each face is switched off while EdgeOn holds for its angle.
        float theta = Lerp(0f, 90f * sigma, t);
        float size = lm.firstTimeCompleted ? 2f : 2f * mapViewScale;
        float radius = size / 2f;
        if (mapAnimCells[0] is { } f0)
        {
            Functions.SetAngledPosition(s, theta, f0.sceneObject, lm.cubeAnimCellsPos[0], true, radius);
            f0.sceneObject.SetActive(!ViewTransitions.EdgeOn(theta));
        }
        if (mapAnimCells[1] is { } f1)
        {
            float phi = (90f - MathF.Abs(theta)) * -sigma;
            Functions.SetAngledPosition(Opposite(s), phi, f1.sceneObject, lm.cubeAnimCellsPos[1], true, radius);
            f1.sceneObject.SetActive(!ViewTransitions.EdgeOn(phi));
        }
    }

    /// <summary>
    /// One step of either roll. If the transitions aren't ready, the bridge is dropped and input
    /// returns, so the map can't stay locked. A step of 0 just applies the pose, which
    /// PrepareArrowCube uses for its first frame.
    /// </summary>
    public void AdvanceCubeBridge(float dt)
    {
        if (!ready)
        {
            lm.animBigMapBridge = false;
            lm.SetAllIdle(true);
            return;
        }
        bool auto = lm.firstTimeCompleted;
        // Despite the name this is a duration: dt is divided by it, so with a velocity of 1 a
        // value of 0.5 ends a roll started at 0 after half a second.
        float speed = auto ? lm.autoBridgeCubeSpeed : lm.bigMapBridgeCubeSpeed;
        lm.timer = (lm.timer + dt / speed) * lm.bigMapVelocity;
        float t = lm.timer;
        float tc = Clamp01(t);
        PlaceFaces(t);
        int start = lm.mapCurrentCellsIndex[0], destination = lm.mapCurrentCellsIndex[1];
        if (auto && mb.mapBox is { } box)
        {
            // The map pans under the cube, with a small hop away from the view halfway.
            var saved = new Vector3(lm.bigMapSavedPos[0], lm.bigMapSavedPos[1], lm.bigMapSavedPos[2]);
            // The pan is start minus destination, so a box that began at minus the start ends at
            // minus the destination, which centres the destination. The hop is the sine of 180
            // degrees times t: at t = 0.5 the added depth is 1 * 0.6 * 0.5 = 0.3, and it is back
            // to 0 at t = 1.
            var pan = lm.cubeAnimCellsPos[0] - lm.cubeAnimCellsPos[1];
            float hop = t <= 0.5f ? MathF.Sin(Remap(0f, 0.5f, 0f, 90f, t) * MathF.PI / 180f) : MathF.Sin(Remap(0.5f, 1f, 90f, 0f, t) * MathF.PI / 180f);
            box.localPosition = saved + new Vector3(pan.X, pan.Y, hop * 0.6f) * tc;
        }
        bool secondHalf = t > 0.5f;
        if (mapAnimCells[0] is { } f0)
            f0.SetAlpha(Remap(0.7f, 0.9f, 1f, 0f, t));
        if (mapAnimCells[1] is { } f1)
            f1.SetAlpha(Remap(0.1f, 0.3f, 0f, 1f, t));
        // The marker fades out on the start face and in on the destination face, so it changes
        // parent and colour at alpha 0. At t = 0.25 it is half visible on the start, at t = 0.75
        // half visible on the destination.
        float markerAlpha = secondHalf ? Remap(0.5f, 1f, 0f, 1f, t) : Remap(0f, 0.5f, 1f, 0f, t);
        MarkerOnFace(secondHalf ? 1 : 0);
        if (lm.colorScheme is { } scheme && mb.opening is { } open)
        {
            int under = secondHalf ? destination : start;
            bool done = under >= 0 && under < open.levelCompleted.Length && open.levelCompleted[under];
            var color = done ? scheme.cellLineMarker : scheme.cellLine;
            if (lm.mapLevelPreview)
                mb.mapLevelMarker?.SetColor(color, markerAlpha);
            else if (mb.currentLevelMarkerSR != null)
                Functions.SetSRColor(mb.currentLevelMarkerSR, color, markerAlpha);
        }
        float factor = auto ? 1f : mapViewScale;
        // The real cells give way to the faces: the destination shrinks away in the first quarter,
        // and the start grows back from 0.7 on. At t = 0.85 the start is at half its small size
        // and half its alpha.
        float startSize = Remap(0.7f, 1f, 0f, 1f, t);
        float destSize = Remap(0f, 0.25f, 1f, 0f, t);
        if (Script(mb.levelCellsScripts, start) is { } sc)
        {
            sc.SetCellSize(startSize * 2f * lm.smallCellsScale * factor, MapBehaviour.cellLineSize, true);
            sc.SetAlpha(startSize);
        }
        if (Script(mb.levelCellsScripts, destination) is { } dc)
        {
            dc.SetCellSize(destSize * 2f * lm.smallCellsScale * factor, MapBehaviour.cellLineSize, true);
            dc.SetAlpha(destSize);
        }
        if (auto)
            FadeAroundAutoCube(tc);
        // Visibility of the arrows: out by 0.3, back from 0.7. The test below relies on Remap
        // holding 0 under 0.7, and it makes the level change while the arrows are invisible. The
        // actionsInsideCubeAnim flag lets that change happen once per roll; both prepare methods
        // lower it.
        float p = secondHalf ? Remap(0.7f, 1f, 0f, 1f, t) : Remap(0f, 0.3f, 1f, 0f, t);
        if (secondHalf && p == 0f && !lm.actionsInsideCubeAnim)
        {
            lm.actionsInsideCubeAnim = true;
            mb.SetCurrentLevel(destination, false, false, lm.onMap ? lm.firstTimeCompleted : true);
            // The arrows come back round the cell the cube rolls onto.
            if (!auto)
                navigation?.FollowCurrentCell(mapViewScale);
            if (lm.mapLevelPreview && mb.mapLevelMarker is { } preview && mb.mapStructure is { } record && destination < record.cells.Length)
            {
                preview.CreateMarker(record.cells[destination].level, true, MapLevelMarker.allMarked);
                preview.SetSortingOrder(MapBehaviour.gridAnimationLayer, MapBehaviour.markerSortingOrder);
                preview.SetAlpha(0f);
                /// <summary>
                /// The rebuilt preview marker is put on the cube camera's layer again, with all its
                /// children, or parts of it could be missing from the cube's picture.
                /// </summary>
                if (perspectiveCube && mb.currentLevelMarker is { } marker)
                    SetLayer(marker, CubeLayer);
            }
        }
        if (!auto)
        {
            bool rested = secondHalf && t >= 1f;
            SetArrows(p, rested);
            bool completed = CurrentCompleted();
            // Decides whether the open-level button stays as it is. With setMenuLevelIndexButton
            // on, a completed level keeps it only before the fork and outside unlock mode;
            // otherwise being past the fork or on a completed level is enough.
            bool keep = lm.setMenuLevelIndexButton ? !lm.firstMapFork && !lm.unlockMode && completed : lm.firstMapFork || completed;
            if (!keep)
                SetOpenLevelButton(rested, move: rested);
        }
        if (onBonusMap && lm.prevColorScheme is { } from && lm.nextColorScheme is { } to)
        {
            var blended = Functions.LerpColorShemes(from, to, tc, blendScheme);
            lm.SetColors(blended, true, true, true, true, true, false, !lm.changeBlendingMode);
        }
        if (lm.timer >= 1f)
            CubeEnded(auto, destination);
    }

    /// <summary>
    /// Cross-fades the two lists made in StartAutoCube. Closed cells that come into range get only
    /// their marker, up to 0.4, while opened ones also fade in themselves.
    /// </summary>
    private void FadeAroundAutoCube(float t)
    {
        var cells = mb.animStructureCells;
        foreach (int i in lm.prevCellsAroundAutoCube)
        {
            if (i >= cells.Length)
                continue;
            var e = cells[i];
            float a = 1f - t;
            if (e.exitCell)
            {
                if (Script(mb.exitsScripts, e.index) is { } exit)
                {
                    exit.SetAlpha(a, lm.showClosedLevels, false, true, false, false, true);
                    if (lm.colorExit)
                        TintExit(e.index, exit, a);
                }
            }
            else
            {
                var cell = Script(mb.levelCellsScripts, e.index);
                cell?.SetAlpha(a);
                cell?.SetMarkerAlpha(a * 0.4f, true);
            }
        }
        foreach (int i in lm.nextCellsAroundAutoCube)
        {
            if (i >= cells.Length)
                continue;
            var e = cells[i];
            if (e.exitCell)
            {
                if (Script(mb.exitsScripts, e.index) is { } exit)
                {
                    exit.SetAlpha(0.4f * t, lm.showClosedLevels, false, true, false, false, true);
                    if (lm.colorExit)
                        TintExit(e.index, exit, t);
                }
            }
            else if (Script(mb.levelCellsScripts, e.index) is { } cell)
            {
                if (cell.levelOpened)
                    cell.SetAlpha(t);
                cell.SetMarkerAlpha(0.4f * t, true);
            }
        }
    }

    /// <summary>
    /// Finishes the roll. An arrow roll ends on the map view with input back; the automatic one
    /// goes on with a flip into the destination level.
    /// </summary>
    private void CubeEnded(bool auto, int destination)
    {
        lm.SoundHapticFeedback("Kick", "ImpactLight", 1f);
        if (!auto)
        {
            Script(mb.levelCellsScripts, destination)?.SetCellSize(lm.cubeBridgeOnMap ? 2f * mapViewScale : 2f, MapBehaviour.cellLineSize, true);
            Script(mb.levelCellsScripts, destination)?.SetAlpha(1f);
            // The marker leaves the face and returns to layer 0 before the faces are destroyed; on
            // the cube's layer it would stay out of the ordinary map picture.
            MarkerToMapBox();
            if (mb.currentLevelMarker is { } marker)
                SetLayer(marker, 0);
            DestroyFaces();
            lm.animBigMapBridge = false;
            lm.animBigMapBridgeCube = false;
        }
        else
        {
            GameLog.Info("Now flip from the map and then flip to level (and then automaticaly to unfold GrigAnimation)");
            // With foldGrids up, AdvanceFlip turns the map away and the level in, using face 1.
            // That is why the faces survive here; FlipEnded destroys them after the flip.
            lm.animBigMap = true;
            lm.animBigMapFlip = true;
            lm.foldGrids = true;
            lm.animBigMapBridge = false;
            lm.animBigMapBridgeCube = false;
            lm.bigMapBridgeZoom = false;
            if (mapAnimCells[1] is { } f1 && Cell(mb.levelCells, destination) is { } dc)
            {
                // Face 1 is laid flat on the real destination cell, since the flip centres the map
                // box by this face's local position.
                f1.sceneObject.localPosition = dc.localPosition;
                f1.sceneObject.localEulerAngles = Vector3.Zero;
                f1.SetAlpha(1f);
            }
            lm.timer = -0.5f;
            int series = 0;
            var cells = mb.animStructureCells;
            // Counts the entries closer than distance 3 round the destination; NeighbourhoodFade
            // fades these out during the coming flip.
            while (series < cells.Length && cells[series].distance < 3)
                series++;
            lm.animSeriesLength = series;
        }
        if (onBonusMap && lm.nextColorScheme is { } next)
        {
            lm.SetColors(next, true, true, true, true, true, true, true);
            mb.SetMapColors(next);
            lm.changeBlendingMode = false;
            if (lm.colorModeButton is { } button && mb.currentLevel is { } lvl)
            {
                button.lightColorScheme = lvl.lightModeColors ?? button.lightColorScheme;
                button.darkColorScheme = lvl.darkModeColors ?? button.darkColorScheme;
            }
        }
        if (mb.currentLevel is { } level)
        {
            // The new level is loaded behind the map and hidden at once, before the animated grid
            // is created, so that it is ready when the view goes into it.
            lm.LoadLevel(level, true, mb.currentLevelIndex);
            lm.HideLevel();
        }
        lm.CreateAnimGrid(true, false, true, false, 0);
        if (!auto && lm.animGridBox is { } grid)
        {
            grid.SetActive(false);
            grid.localScale = new Vector3(mapViewScale, mapViewScale, mapViewScale);
        }
        mb.CreateAnimStructure(-1);
        if (!auto)
        {
            mb.CountOpenedCells();
            MapReached(true);
            if (lm.saveToCloud)
            {
                lm.saveToCloud = false;
                mb.SaveParamToCloud(true, "", false);
            }
        }
        else
        {
            if (lm.animGridBox is { } g2)
            {
                // The grid waits turned by 90 degrees and switched off, which is the angle from
                // which the flip into the level brings it in.
                g2.localEulerAngles = new Vector3(90f, 0f, 0f);
                g2.localPosition = Vector3.Zero;
                g2.localScale = Vector3.One;
                g2.SetActive(false);
            }
        }
    }
}
