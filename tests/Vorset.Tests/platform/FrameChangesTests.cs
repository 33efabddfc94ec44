/*
 * Steps a headless host frame by frame and checks its verdict on each: nothing, some regions or
 * the whole picture, with the activity and drift speed that go with it. Most tests start from
 * Still.Build, which leaves a settled picture, then change something, step once and read the host.
 * The verdict and the regions describe the last step alone, so they are read before the next one.
 * ScreenRect and Covered turn a visual's bounds into pixels and look for a region that holds them.
 * The later tests do the same on real levels, where an idle pulse keeps moving.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Rules;
using Vorset.Startup;

namespace Vorset.Tests.Platform;

/// <summary>
/// What the desktop draws again, found by comparing each frame's draw list with the one on the screen: a
/// change of any kind must be seen (a missed one leaves a stale picture), and a small one must stay a small
/// region, not the whole frame.
/// </summary>
public class FrameChangesTests
{
    /// <summary>
    /// A still scene: an orthographic camera over a box, a ring, a line, a label in a group, a sprite with a
    /// pixel texture and a sprite showing a render texture, which a second camera draws from a disc on its own
    /// layer; a second box, far from the first, that nothing changes; an object kept switched off.
    /// </summary>
    public sealed class Still
    {
        /// <summary>
        /// The main camera's mask leaves this layer out and the offscreen camera's mask holds
        /// nothing else. The disc on it can therefore reach the screen only through the render
        /// texture.
        /// </summary>
        public const int OffscreenLayer = 8;
        public HeadlessHost host = null!;
        public ViewCamera camera = null!, offscreenCamera = null!;
        public RectShape box = null!, farBox = null!;
        public DiscShape ring = null!, offscreenDisc = null!;
        public LineShape line = null!;
        public TextLabel label = null!;
        public SceneObject group = null!, switchedOff = null!;
        public SpriteVisual picture = null!, screenOfTexture = null!;
        public PixelTexture pixels = null!;

        /// <summary>
        /// Steps twice before handing the scene over: the first frame is drawn whole because there
        /// is nothing to compare it with, and the second is compared with it. A test's next step
        /// then shows its own change and nothing of the start.
        /// </summary>
        public static Still Build()
        {
            // The scene callback writes into this object, so it has to exist before the host is
            // made.
            var s = new Still();
            s.host = new HeadlessHost(scene =>
            {
                var cam = scene.CreateObject("Camera");
                cam.localPosition = new Vector3(0, 0, -10);
                s.camera = cam.AddComponent<ViewCamera>();
                s.camera.orthographic = true;
                s.camera.orthographicSize = 5f;
                s.camera.cullingMask = ~(1 << OffscreenLayer);

                var off = scene.CreateObject("Offscreen camera");
                off.localPosition = new Vector3(100, 0, -10);
                s.offscreenCamera = off.AddComponent<ViewCamera>();
                s.offscreenCamera.orthographic = true;
                s.offscreenCamera.orthographicSize = 1f;
                s.offscreenCamera.targetTexture = new RenderTexture(64);
                s.offscreenCamera.cullingMask = 1 << OffscreenLayer;

                s.box = Shape<RectShape>(scene, "Box", new Vector3(-6, 3, 0), Color.FromHex("D9480F"));
                s.box.size = new Vector2(1f, 1f);
                // Placed well away from the other visuals, so a region round any of them, or one
                // joining the box and the line, stays clear of it. Moving it closer would break
                // the check that untouched visuals are not drawn again.
                s.farBox = Shape<RectShape>(scene, "Far box", new Vector3(6, -3.5f, 0), Color.FromHex("3C7A89"));
                s.farBox.size = new Vector2(1f, 1f);
                s.ring = Shape<DiscShape>(scene, "Ring", new Vector3(-2, -2, 0), Color.FromHex("2B8A3E"));
                s.ring.type = DiscType.Ring;
                s.ring.radius = 0.8f;
                s.ring.thickness = 0.1f;
                s.line = Shape<LineShape>(scene, "Line", new Vector3(2, 2, 0), Color.FromHex("5F3DC4"));
                s.line.SetPoints(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0));
                s.line.thickness = 0.05f;
                s.group = scene.CreateObject("Group");
                s.group.localPosition = new Vector3(0, 3.5f, 0);
                // The label sits at zero inside the group, so moving the group changes its place
                // on screen while its own position stays the same. That is what the case of the
                // parent's move relies on.
                s.label = Shape<TextLabel>(scene, "Label", Vector3.Zero, Color.black, s.group);
                s.label.text = "still";
                s.label.fontSize = 0.5f;
                // Two by two pixels at four bytes each take the 16 bytes.
                s.pixels = new PixelTexture(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
                s.picture = Shape<SpriteVisual>(scene, "Picture", new Vector3(2, -2, 0), Color.white);
                s.picture.size = new Vector2(1f, 1f);
                s.picture.texture = s.pixels;
                s.screenOfTexture = Shape<SpriteVisual>(scene, "Render texture", new Vector3(5, 1, 0), Color.white);
                s.screenOfTexture.size = new Vector2(1.5f, 1.5f);
                s.screenOfTexture.texture = s.offscreenCamera.targetTexture;
                s.offscreenDisc = Shape<DiscShape>(scene, "Offscreen disc", new Vector3(100, 0, 0), Color.FromHex("E67700"));
                s.offscreenDisc.sceneObject.layer = OffscreenLayer;
                s.offscreenDisc.radius = 0.5f;
                // Switched off before the first step, so the settled picture holds nothing of it
                // and switching it on adds an item to the draw list.
                s.switchedOff = Shape<RectShape>(scene, "Switched off", new Vector3(0, -3.5f, 0), Color.black).sceneObject;
                s.switchedOff.GetComponent<RectShape>()!.size = new Vector2(0.5f, 0.5f);
                s.switchedOff.SetActive(false);
            });
            s.host.Steps(2);
            return s;
        }

        /// <summary>
        /// The position is relative to the parent when one is given. The visual comes back with its
        /// default size, which the callers then set.
        /// </summary>
        private static T Shape<T>(Scene scene, string name, Vector3 position, Color color, SceneObject? parent = null) where T : Visual, new()
        {
            var o = scene.CreateObject(name, parent);
            o.localPosition = position;
            var v = o.AddComponent<T>();
            v.color = color;
            return v;
        }

        /// <summary>The screen pixels a visual covers now (through the main camera).</summary>
        public PixelRect ScreenRect(Visual v)
        {
            // Projects two opposite corners of the bounds, which is enough because this camera is
            // not rotated. Either corner may have the smaller screen coordinate, hence the Min and
            // Max. Rounding goes outwards so that partly covered pixels count: at 72 pixels a unit
            // on a screen 1280 wide, the box at x -6 spans 172 to 244, and after a move of 0.3 it
            // spans 193.6 to 265.6, which becomes 193 to 266.
            var (min, max) = v.WorldBounds();
            var size = host.platform.screen.size;
            var a = camera.WorldToScreenPoint(min, size);
            var b = camera.WorldToScreenPoint(max, size);
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
            int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
            return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    [Fact]
    public void A_still_frame_is_neither_drawn_nor_presented()
    {
        var s = Still.Build();
        // Thirty frames rather than one, so that a comparison which goes wrong only after a while
        // is seen too.
        for (int i = 0; i < 30; i++)
        {
            s.host.Step();
            Assert.Equal(FrameChange.None, s.host.lastChange);
        }
    }

    [Fact]
    public void The_first_frame_and_a_frame_after_the_screen_lost_its_picture_are_drawn_whole()
    {
        // A camera with nothing to show is enough: the first frame is whole because no picture
        // exists yet, not because of anything in the scene.
        var host = new HeadlessHost(scene => scene.CreateObject("Camera").AddComponent<ViewCamera>());
        host.Step();
        Assert.Equal(FrameChange.Whole, host.lastChange);
        host.Step();
        Assert.Equal(FrameChange.None, host.lastChange);
        // The step before this proved that the scene is at rest, so the whole frame that follows
        // can come only from the invalidation.
        host.changes.Invalidate();
        host.Step();
        Assert.Equal(FrameChange.Whole, host.lastChange);
    }

    /// <summary>
    /// A change; how it is drawn; and for a region, the visuals whose pixels before and after it must lie in
    /// the regions drawn again.
    /// </summary>
    public static TheoryData<string, Action<Still>, FrameChange, FrameActivity, Func<Still, Visual[]>> Changes => new()
    {
        { "position", s => s.box.sceneObject.localPosition += new Vector3(0.3f, 0, 0), FrameChange.Region, FrameActivity.Changing, s => [s.box] },
        { "a tiny move", s => s.box.sceneObject.localPosition += new Vector3(0.0005f, 0, 0), FrameChange.Region, FrameActivity.Drifting, s => [s.box] },
        { "rotation", s => s.box.sceneObject.localEulerAngles = new Vector3(0, 0, 10), FrameChange.Region, FrameActivity.Changing, s => [s.box] },
        { "scale", s => s.ring.sceneObject.localScale = new Vector3(1.2f, 1.2f, 1), FrameChange.Region, FrameActivity.Changing, s => [s.ring] },
        { "the parent's move", s => s.group.localPosition += new Vector3(0, -0.2f, 0), FrameChange.Region, FrameActivity.Changing, s => [s.label] },
        { "colour", s => s.box.color = Color.FromHex("1864AB"), FrameChange.Region, FrameActivity.Changing, s => [s.box] },
        { "material colour", s => s.ring.materialColor = new Color(0.5f, 0.5f, 0.5f), FrameChange.Region, FrameActivity.Changing, s => [s.ring] },
        { "alpha", s => s.label.alpha = 0.5f, FrameChange.Region, FrameActivity.Changing, s => [s.label] },
        { "shape: radius", s => s.ring.radius = 1f, FrameChange.Region, FrameActivity.Changing, s => [s.ring] },
        { "shape: corner", s => s.box.cornerRadius = 0.2f, FrameChange.Region, FrameActivity.Changing, s => [s.box] },
        { "shape: line end", s => s.line.end = new Vector3(0.8f, 0.3f, 0), FrameChange.Region, FrameActivity.Changing, s => [s.line] },
        { "text", s => s.label.text = "moved on", FrameChange.Region, FrameActivity.Changing, s => [s.label] },
        { "text of the same length", s => s.label.text = "stall", FrameChange.Region, FrameActivity.Changing, s => [s.label] },
        { "two changes", s => { s.box.color = Color.white; s.line.thickness = 0.1f; }, FrameChange.Region, FrameActivity.Changing, s => [s.box, s.line] },
        { "camera moves", s => s.camera.sceneObject.localPosition += new Vector3(0.1f, 0, 0), FrameChange.Region, FrameActivity.Changing,
            s => [s.box, s.farBox, s.ring, s.line, s.label, s.picture, s.screenOfTexture] },
        { "camera zooms", s => s.camera.orthographicSize = 4.5f, FrameChange.Region, FrameActivity.Changing,
            s => [s.box, s.farBox, s.ring, s.line, s.label, s.picture, s.screenOfTexture] },
        { "alpha down to nothing", s => s.box.alpha = 0f, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "switched off", s => s.box.sceneObject.SetActive(false), FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "switched on", s => s.switchedOff.SetActive(true), FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "visual disabled", s => s.ring.enabled = false, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "drawn in front", s => s.box.sortingOrder = 5, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "blend mode", s => s.farBox.blendMode = BlendMode.Multiply, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "camera viewport", s => s.camera.viewport = new Vector4(0, 0, 0.5f, 1), FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "camera clear colour", s => s.camera.clearColor = Color.white, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "render texture content", s => s.offscreenDisc.color = Color.black, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "render texture camera", s => s.offscreenCamera.clearColor = Color.white, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "pixel texture content", s => { s.pixels.pixels[0] = 10; s.pixels.MarkChanged(); }, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "texture swapped", s => s.picture.texture = new PixelTexture(2, 2, new byte[16]), FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "new visual", s => s.host.scene.CreateObject("New").AddComponent<DiscShape>().radius = 0.3f, FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "destroyed visual", s => s.host.scene.Destroy(s.ring.sceneObject), FrameChange.Whole, FrameActivity.Changing, s => [] },
        { "window resized", s => s.host.platform.screen.width = 1000, FrameChange.Whole, FrameActivity.Changing, s => [] },
    };

    /// <summary>
    /// Runs each row of the table on a fresh scene, in a fixed order: note where the visuals are,
    /// make the change, step, check the verdict and the regions, then step again to see that the
    /// new picture became the one compared with.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_kind_of_change_is_drawn(string what, Action<Still> change, FrameChange drawn, FrameActivity activity, Func<Still, Visual[]> changed)
    {
        var s = Still.Build();
        var visuals = changed(s);
        // ToArray matters here: a lazy query would run after the change and give the new places
        // instead of the old ones.
        var before = visuals.Select(s.ScreenRect).ToArray();
        // True for the cases where the camera moves or zooms, since those shift the far box along
        // with the rest; the checks that it stays untouched are then left out.
        bool farBoxChanges = visuals.Contains(s.farBox);
        s.host.Step();
        Assert.Equal(FrameActivity.Still, s.host.lastActivity);
        change(s);
        s.host.Step();
        Assert.True(drawn == s.host.lastChange, $"{what}: {s.host.lastChange}, not {drawn}");
        // The activity depends on how far things moved. The tiny move of 0.0005 units is 0.036 of
        // a pixel in a frame, a drift, while the first row's 0.3 units is 21.6 pixels, a change.
        // Both are still drawn.
        Assert.True(activity == s.host.lastActivity, $"{what}: {s.host.lastActivity}, not {activity}");
        // Has to come before the next step, as it compares the list the host built for this very
        // frame.
        AssertSameAsBuiltAfresh(s, what);
        if (drawn == FrameChange.Region)
        {
            for (int i = 0; i < visuals.Length; i++)
            {
                // The old place must be drawn again to remove the visual from it, and the new
                // place to show it there. Each has to lie in a single region.
                var after = s.ScreenRect(visuals[i]);
                Assert.True(Covered(s.host.changes, before[i]) && Covered(s.host.changes, after),
                    $"{what}: the regions {Describe(s.host.changes)} leave out {visuals[i].sceneObject.name} at {before[i]} or {after}");
            }
            // Nothing else is drawn again: the regions keep away from the box nothing changed, and the box is left
            // out of their drawing, while every changed visual is drawn in one of them.
            var untouched = s.ScreenRect(s.farBox);
            for (int i = 0; i < s.host.changes.regionCount && !farBoxChanges; i++)
            {
                Assert.False(s.host.changes.GetRegion(i).Touches(untouched), $"{what}: {s.host.changes.GetRegion(i)} reaches {untouched}");
                Assert.False(s.host.changes.Reaches(ItemOf(s, s.farBox), i), $"{what}: region {i} draws the far box again");
            }
            // Covering the pixels is not enough: a region draws only the items that reach it, so a
            // changed visual left out of them all would be erased and not drawn again.
            foreach (var v in visuals)
                Assert.True(Enumerable.Range(0, s.host.changes.regionCount).Any(r => s.host.changes.Reaches(ItemOf(s, v), r)),
                    $"{what}: no region draws {v.sceneObject.name}");
        }
        // The next frame, the same again, draws nothing.
        s.host.Step();
        // Fails if the comparison kept the older frame as its reference, because the same change
        // would then be found again.
        Assert.Equal(FrameChange.None, s.host.lastChange);
        Assert.Equal(FrameActivity.Still, s.host.lastActivity);
        AssertSameAsBuiltAfresh(s, what + ", a frame later");
    }

    /// <summary>
    /// Finds the visual's item in a pass that goes to the screen; items of render texture passes
    /// are skipped, since the regions are screen pixels. A visual with no such item throws and
    /// names itself, so no wrong index gets into the checks.
    /// </summary>
    private static int ItemOf(Still s, Visual v)
    {
        for (int i = 0; i < s.host.drawList.itemCount; i++)
            if (s.host.drawList.items[i].visual == v && s.host.drawList.GetPass(s.host.drawList.items[i].pass).target == null)
                return i;
        throw new InvalidOperationException($"{v.sceneObject.name} is not drawn on the screen");
    }

    /// <summary>
    /// The list the host built (reusing each visual's vertices while nothing they depend on changed) is the one a
    /// build from nothing gives: nothing reused was stale.
    /// </summary>
    private static void AssertSameAsBuiltAfresh(Still s, string what)
    {
        // Built with no kept vertices; the visuals keep theirs for the frames that follow.
        var kept = s.host.scene.visuals.Select(v => v.drawMemo).ToArray();
        foreach (var v in s.host.scene.visuals)
            v.drawMemo = null;
        // A separate list and builder, so that the host's own list stays as it was for the
        // comparison and for the next frame.
        var fresh = new DrawList();
        new DrawListBuilder().Build(s.host.scene, fresh, s.host.platform.screen.size);
        // Put back by index, which is right only because the scene's list of visuals does not
        // change between saving and restoring. Without this the following frames would have
        // nothing to reuse, and the later checks would no longer test reuse.
        for (int i = 0; i < kept.Length; i++)
            s.host.scene.visuals[i].drawMemo = kept[i];
        var built = s.host.drawList;
        // The counts are compared first, with a message that shows both sides. They also set how
        // much of each array is compared below.
        Assert.True(built.vertexCount == fresh.vertexCount && built.indexCount == fresh.indexCount && built.itemCount == fresh.itemCount,
            $"{what}: {built.vertexCount} vertices, {built.indexCount} indices, {built.itemCount} items built; afresh {fresh.vertexCount}, {fresh.indexCount}, {fresh.itemCount}");
        Assert.True(built.vertices.AsSpan(0, built.vertexCount).SequenceEqual(fresh.vertices.AsSpan(0, fresh.vertexCount)), $"{what}: stale vertices");
        Assert.True(built.indices.AsSpan(0, built.indexCount).SequenceEqual(fresh.indices.AsSpan(0, fresh.indexCount)), $"{what}: stale indices");
    }

    /// <summary>
    /// The limit of half a pixel a frame is 30 pixels a second: 0.1 and 0.4 pixels a frame give 6
    /// and 24 and count as drift, while 1 and 5 give 60 and 300 and count as change.
    /// </summary>
    [Theory]
    [InlineData(0.1f, FrameActivity.Drifting)]
    [InlineData(0.4f, FrameActivity.Drifting)]
    [InlineData(1f, FrameActivity.Changing)]
    [InlineData(5f, FrameActivity.Changing)]
    public void A_move_slower_than_the_drift_speed_is_a_drift(float pixelsPerFrame, FrameActivity expected)
    {
        // At 60 frames a second the drift speed is half a pixel a frame; the camera shows 720 pixels in 10 units.
        var s = Still.Build();
        for (int i = 0; i < 5; i++)
        {
            // 720 pixels over 10 units is 72 pixels a unit, so 0.4 of a pixel is about 0.0056
            // units.
            s.box.sceneObject.localPosition += new Vector3(pixelsPerFrame / 72f, 0, 0);
            s.host.Step();
            Assert.Equal(expected, s.host.lastActivity);
            // the speed a quiet loop paces its frames by: the drift's, none for a change
            Assert.Equal(expected == FrameActivity.Drifting ? pixelsPerFrame * 60f : 0f, s.host.lastDriftSpeed, 0.01f * pixelsPerFrame * 60f);
        }
        // A frame without a move must drop both the activity and the speed at once; neither may
        // linger from the frame before.
        s.host.Step();
        Assert.Equal(FrameActivity.Still, s.host.lastActivity);
        Assert.Equal(0f, s.host.lastDriftSpeed);
    }

    [Fact]
    public void Slight_moves_add_up_until_they_are_worth_drawing_and_are_drawn_with_anything_else()
    {
        var s = Still.Build();
        // In pixels: a move that leaves everything within this distance of where the screen shows
        // it is held back.
        s.host.changes.stillMotion = 0.25f;
        // The camera shows 10 units in 720 pixels: a tenth of a pixel is 1/720 of a unit.
        var tenth = new Vector3(1f / 720, 0, 0);
        // Taken before the first slight move, because the held frames never reach the screen: the
        // region drawn at last must cover this place, not the one of the frame before.
        var shownAt = s.ScreenRect(s.box);
        s.box.sceneObject.localPosition += tenth;
        s.host.Step();
        Assert.Equal(FrameChange.None, s.host.lastChange);
        s.box.sceneObject.localPosition += tenth;
        s.host.Step();
        // The offsets add up to 0.1, 0.2 and then 0.3 of a pixel, measured from the picture on the
        // screen. Measured from the previous frame, each would be 0.1 and the box could creep any
        // distance without being drawn.
        Assert.Equal(FrameChange.None, s.host.lastChange);
        // The third tenth takes the box more than a quarter of a pixel from where the screen shows it.
        s.box.sceneObject.localPosition += tenth;
        s.host.Step();
        Assert.Equal(FrameChange.Region, s.host.lastChange);
        Assert.True(Covered(s.host.changes, shownAt) && Covered(s.host.changes, s.ScreenRect(s.box)), Describe(s.host.changes));

        // A slight move goes with any other change, which is never held back.
        var ringAt = s.ScreenRect(s.ring);
        // A tenth of a pixel would be held back on its own; the line's new colour is what gets
        // this frame drawn, and the ring must be brought up to date with it.
        s.ring.sceneObject.localPosition += tenth;
        s.line.color = Color.white;
        s.host.Step();
        Assert.Equal(FrameChange.Region, s.host.lastChange);
        Assert.True(Covered(s.host.changes, ringAt) && Covered(s.host.changes, s.ScreenRect(s.line)), Describe(s.host.changes));
        // Nothing is left over: the ring's slight move was taken into the picture along with the
        // line.
        s.host.Step();
        Assert.Equal(FrameChange.None, s.host.lastChange);

        // A change of colour is drawn however slight.
        s.box.color = s.box.color.WithAlpha(0.99f);
        s.host.Step();
        Assert.Equal(FrameChange.Region, s.host.lastChange);
    }

    [Fact]
    public void Changes_over_most_of_the_screen_are_drawn_whole()
    {
        var s = Still.Build();
        s.box.sceneObject.localPosition = Vector3.Zero;
        // Takes in the move to the centre by itself, so that the next frame differs in size alone.
        s.host.Step();
        s.host.changes.wholeFrameShare = 0.5f;
        // At 72 pixels a unit the box is 1296 by 648 pixels, wider than the screen and nine tenths
        // of its height. That is about 90 % of the picture, over the share of 0.5.
        s.box.size = new Vector2(18f, 9f);
        s.host.Step();
        Assert.Equal(FrameChange.Whole, s.host.lastChange);
        // The size has to change again, or there would be nothing to draw. The box covers about as
        // much as before, but with the share at 1 it no longer goes over the limit.
        s.box.size = new Vector2(18.2f, 9f);
        s.host.changes.wholeFrameShare = 1f;
        s.host.Step();
        Assert.Equal(FrameChange.Region, s.host.lastChange);
    }

    [Fact]
    public void Many_small_changes_are_merged_into_a_few_regions_that_still_cover_them()
    {
        var visuals = new List<RectShape>();
        var host = new HeadlessHost(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.localPosition = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<ViewCamera>();
            camera.orthographic = true;
            for (int i = 0; i < 24; i++)
            {
                var o = scene.CreateObject($"Dot {i}");
                // Eight columns and three rows, set well apart: dot 10 is in column 2 and row 1,
                // at x -3.6 and y 0.
                o.localPosition = new Vector3(-8 + (i % 8) * 2.2f, -3 + (i / 8) * 3f, 0);
                var r = o.AddComponent<RectShape>();
                r.size = new Vector2(0.3f, 0.3f);
                visuals.Add(r);
            }
        });
        host.Steps(2);
        // All 24 dots change in the same frame, so the regions have to be joined to keep within
        // the limit.
        foreach (var v in visuals)
            v.color = Color.black;
        host.Step();
        Assert.Equal(FrameChange.Region, host.lastChange);
        Assert.InRange(host.changes.regionCount, 1, FrameChanges.MaxRegions);
        var camera = host.scene.cameras[0];
        // Joining may make a region larger but must not lose a dot, so each one is looked for by
        // itself.
        foreach (var v in visuals)
        {
            var (min, max) = v.WorldBounds();
            var a = camera.WorldToScreenPoint(min, host.platform.screen.size);
            var b = camera.WorldToScreenPoint(max, host.platform.screen.size);
            var rect = new PixelRect((int)MathF.Floor(MathF.Min(a.X, b.X)), (int)MathF.Floor(MathF.Min(a.Y, b.Y)),
                (int)MathF.Ceiling(MathF.Abs(b.X - a.X)), (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y)));
            Assert.True(Covered(host.changes, rect), $"{v.sceneObject.name} at {rect} is left out of {Describe(host.changes)}");
        }
    }

    [Fact]
    public void A_change_reaching_behind_a_perspective_camera_draws_its_whole_viewport()
    {
        RectShape? wall = null;
        var host = new HeadlessHost(scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.localPosition = new Vector3(0, 0, -10);
            var camera = cam.AddComponent<ViewCamera>();
            // The left half of the screen, so that the viewport and the whole screen are different
            // answers.
            camera.viewport = new Vector4(0, 0, 0.5f, 1f);
            // A wall along the view, from 5 units in front of the camera to 5 behind it, off to the upper right.
            var o = scene.CreateObject("Wall");
            o.localPosition = new Vector3(2, 1, -10);
            o.localEulerAngles = new Vector3(0, 90, 0);
            wall = o.AddComponent<RectShape>();
            // Turned by 90 degrees, the width of 10 runs along z from -15 to -5, with the camera
            // at -10 in the middle.
            wall.size = new Vector2(10f, 0.5f);
        });
        host.Steps(2);
        wall!.color = Color.black;
        host.Step();
        // A vertex behind the camera says nothing about where its triangles reach on screen.
        Assert.Equal(FrameChange.Region, host.lastChange);
        // Half of 1280 by the full 720. The fallback is the camera's own viewport, and the frame
        // still counts as a region rather than a whole one.
        Assert.Equal(new PixelRect(0, 0, 640, 720), host.changes.GetRegion(0));
    }

    [Fact]
    public void Switching_to_dark_mode_is_drawn_whole_while_the_idle_pulse_stays_in_regions()
    {
        var light = new ColorScheme { name = "l", background = new Color(0.9f, 0.9f, 0.9f), cellLine = Color.black };
        var dark = new ColorScheme { name = "d", darkMode = true, background = Color.black, cellLine = Color.white };
        var (host, lm) = TestLevels.Start(new GameSetup
        {
            levels = [OneTap()], colorScheme = light, lightColorScheme = light, darkColorScheme = dark,
        });
        // Asserting the wait makes a level that never comes to rest fail here and not in the
        // checks below. The further 60 frames are a second for anything still moving to settle.
        Assert.True(host.StepUntil(() => lm.idle));
        host.Steps(60);
        // Two seconds of the idle pulse, which may give regions or nothing at all.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            Assert.NotEqual(FrameChange.Whole, host.lastChange);
        }
        host.PressKey(Key.D);
        // The pulse may still give a region frame before the switch shows, so a few frames are
        // allowed for the whole one to come.
        Assert.True(host.StepUntil(() => host.lastChange == FrameChange.Whole, maxFrames: 3));
    }

    [Fact]
    public void On_a_solved_level_at_rest_only_the_pulsing_icon_is_drawn_again()
    {
        var scheme = new ColorScheme { name = "l", background = new Color(0.9f, 0.9f, 0.9f), cellLine = Color.black };
        var (host, lm) = TestLevels.Start(new GameSetup { levels = [OneTap(), OneTap()], colorScheme = scheme });
        var cell = lm.gridBehaviour[0].cellMatrix[0];
        // One tap turns the cell's segment from the left to the top, which is the goal, and so
        // completes the level.
        host.Tap(cell.tapArea!);
        Assert.True(host.StepUntil(() => lm.levelCompleted));
        // Five seconds for whatever plays on completion to end; anything else still moving would
        // be drawn outside the icon and fail the test.
        host.Steps(300);
        // Picks the camera that shows the icon on the screen: active, with no render texture as
        // its target, and with the icon's layer in its mask. The pixel positions below are right
        // for that camera alone.
        var camera = host.scene.cameras.First(c => c.isActiveAndEnabled && c.targetTexture == null
            && (c.cullingMask & (1 << cell.iconSR!.sceneObject.layer)) != 0);
        var iconParts = new List<Visual>();
        cell.icon!.GetComponentsInChildren(iconParts);
        PixelRect Icon()
        {
            // Starts from the extremes so that the first part's bounds replace both, and the other
            // parts then widen them.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var part in iconParts)
            {
                var (lo, hi) = part.WorldBounds();
                min = Vector3.Min(min, lo);
                max = Vector3.Max(max, hi);
            }
            var a = camera.WorldToScreenPoint(min, host.platform.screen.size);
            var b = camera.WorldToScreenPoint(max, host.platform.screen.size);
            // The extra pixel makes up for rounding the start and the width separately: from 10.6
            // with a width of 5.6 they give 10 and 6, ending at 16, while the icon ends at 16.2.
            return new PixelRect((int)MathF.Floor(MathF.Min(a.X, b.X)), (int)MathF.Floor(MathF.Min(a.Y, b.Y)),
                (int)MathF.Ceiling(MathF.Abs(b.X - a.X)) + 1, (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y)) + 1);
        }
        int drawn = 0;
        var was = Icon();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            var now = Icon();
            // A pulse that shrinks leaves old pixels to clear and one that grows has new ones to
            // fill, so a region may reach over both places.
            var both = was.Union(now);
            // The soft edge is drawn up to a fringe's width outside the mesh.
            int m = FrameChanges.Margin + (int)MathF.Ceiling(ShapeTessellator.FringeWidth);
            // Grown by m on each side, hence twice m on the width and the height.
            var reach = new PixelRect(both.x - m, both.y - m, both.width + 2 * m, both.height + 2 * m);
            Assert.NotEqual(FrameChange.Whole, host.lastChange);
            for (int r = 0; r < host.changes.regionCount; r++)
                Assert.True(reach.Contains(host.changes.GetRegion(r)), $"{host.changes.GetRegion(r)} is not within the icon's {reach}");
            if (host.lastChange == FrameChange.Region)
                drawn++;
            was = now;
        }
        // Without this the test would also pass if the icon stood still and no region was ever
        // drawn.
        Assert.True(drawn > 0, "the icon pulses");
    }

    /// <summary>One rotate cell whose segment reaches its goal with one tap.</summary>
    private static LevelStructure OneTap() => new()
    {
        name = "one tap",
        cellMatrixXSize = 1,
        cellAction = [CellType.rotate],
        lines = [TestLevels.Segment(1, 1, Side.left)],
        goals = [TestLevels.Segment(1, 1, Side.top)],
    };

    [Fact]
    public void Comparing_frames_allocates_nothing_once_the_copy_has_grown()
    {
        var s = Still.Build();
        // Frames run beforehand so that the buffers reach their size outside the measurement.
        s.host.Steps(5);
        Assert.Equal(0, Vorset.Tests.Support.SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                s.box.sceneObject.localPosition += new Vector3(0.01f, 0, 0);
                // The first step after the move finds a change of 0.72 of a pixel and the second
                // finds none, so both outcomes are measured.
                s.host.Step();
                s.host.Step();
            }
        }));
    }

    /// <summary>
    /// True when one region holds the whole rectangle. A rectangle split between two regions does
    /// not count, and with no regions the answer is false.
    /// </summary>
    private static bool Covered(FrameChanges changes, PixelRect rect)
    {
        for (int i = 0; i < changes.regionCount; i++)
            if (changes.GetRegion(i).Contains(rect))
                return true;
        return false;
    }

    /// <summary>
    /// Lists the regions for failure messages; with none it gives an empty text.
    /// </summary>
    private static string Describe(FrameChanges changes) =>
        string.Join(", ", Enumerable.Range(0, changes.regionCount).Select(i => changes.GetRegion(i).ToString()));
}
