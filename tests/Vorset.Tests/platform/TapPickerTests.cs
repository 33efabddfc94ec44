/*
 * Checks how a tap or hover on the screen finds its area, from the pointer report through camera
 * choice and ray test down to the handler callbacks. The input tests build a headless host, add
 * cameras and areas, and step once before the pointer is used; they then report pointer changes,
 * step again and read the counters on a Recorder. Those counters add up over a test, so each later
 * assertion includes the earlier taps. The ray, projection and allocation tests build a bare Scene
 * and call the camera, picker or step directly.
 */
using Vorset.Platform;
using Vorset.Tests.Support;
using System.Numerics;

namespace Vorset.Tests.Platform;

public class TapPickerTests
{
    /// <summary>
    /// Sits on the same object as the TapArea it watches and counts the callbacks that object gets.
    /// Several recorders can share one list, which then shows the order of events across objects.
    /// </summary>
    private sealed class Recorder : Component, ITapHandler, IHoverHandler
    {
        /// <summary>
        /// When this is null, the ?. in the callbacks also skips building the string, so a recorder
        /// without a log allocates nothing. The allocation test relies on that.
        /// </summary>
        public List<string>? log;
        public int taps, enters, exits;
        public void OnTap() { taps++; log?.Add(sceneObject.name + ":tap"); }
        public void OnHoverEnter() { enters++; log?.Add(sceneObject.name + ":enter"); }
        public void OnHoverExit() { exits++; log?.Add(sceneObject.name + ":exit"); }
    }

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so an area with a smaller z is nearer to
    /// it: one at z = 0 is 10 units away, one at z = 2 is 12.
    /// </summary>
    private static ViewCamera AddCamera(Scene scene, bool orthographic, float depth = 0f, string name = "Camera")
    {
        var o = scene.CreateObject(name);
        o.localPosition = new Vector3(0, 0, -10);
        var cam = o.AddComponent<ViewCamera>();
        cam.orthographic = orthographic;
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// Makes a square area with sides of the given size. The recorder goes on the area's own
    /// object, since its counters stand for taps on that area.
    /// </summary>
    private static (TapArea area, Recorder rec) AddArea(Scene scene, string name, Vector3 pos, float size = 2f, List<string>? log = null)
    {
        var o = scene.CreateObject(name);
        o.localPosition = pos;
        var area = o.AddComponent<TapArea>();
        area.size = new Vector2(size, size);
        var rec = o.AddComponent<Recorder>();
        rec.log = log;
        return (area, rec);
    }

    /// <summary>
    /// With a camera that fills the screen this pixel looks straight down the camera's axis, so an
    /// area at x = 0, y = 0 lies under it at whatever depth.
    /// </summary>
    private static Vector2 Centre(HeadlessHost host) => host.platform.screen.size / 2;

    /// <summary>
    /// Runs with both projections, because the rays are built differently for each while the order
    /// by distance must stay the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FrontmostOfOverlappingAreasTakesTheTap_SkippingDisabledAndInactive(bool orthographic)
    {
        var host = new HeadlessHost();
        AddCamera(host.scene, orthographic);
        // Created front first, so creation order cannot explain the result.
        var (front, frontRec) = AddArea(host.scene, "Front", new Vector3(0, 0, 0));
        var (back, backRec) = AddArea(host.scene, "Back", new Vector3(0, 0, 2));
        host.Step();

        // Both areas lie under this point. Front is nearer and takes the tap alone, since one tap
        // goes to a single area.
        host.TapAt(Centre(host));
        Assert.Equal((1, 0), (frontRec.taps, backRec.taps));

        front.enabled = false;
        host.TapAt(Centre(host));
        Assert.Equal((1, 1), (frontRec.taps, backRec.taps));

        // Front is enabled again before its object is switched off, so only the inactive object
        // can explain why Back gets the next tap.
        front.enabled = true;
        front.sceneObject.SetActive(false);
        host.TapAt(Centre(host));
        Assert.Equal((1, 2), (frontRec.taps, backRec.taps));

        // With both objects inactive the tap hits nothing, and the counters must stay at (1, 2).
        back.sceneObject.SetActive(false);
        host.TapAt(Centre(host));
        Assert.Equal((1, 2), (frontRec.taps, backRec.taps));
    }

    /// <summary>
    /// Fixes the tie-break: with no difference in distance, the result follows creation order and
    /// the newer area wins.
    /// </summary>
    [Fact]
    public void AreasAtEqualDistance_LaterCreatedWins()
    {
        var host = new HeadlessHost();
        AddCamera(host.scene, orthographic: false);
        var (_, first) = AddArea(host.scene, "First", Vector3.Zero);
        var (_, second) = AddArea(host.scene, "Second", Vector3.Zero);
        host.Step();
        host.TapAt(Centre(host));
        Assert.Equal((0, 1), (first.taps, second.taps));
    }

    /// <summary>
    /// Cameras are asked from the highest depth down, and the first one that hits an area decides.
    /// Distance only counts among the areas of one camera: Near is 5 units from its camera and
    /// FarUi 15 from its own, yet FarUi wins.
    /// </summary>
    [Fact]
    public void HigherDepthCameraDecides_EvenOverANearerAreaOfALowerCamera_RenderTextureCamerasIgnored()
    {
        var host = new HeadlessHost();
        var main = AddCamera(host.scene, orthographic: false, depth: 0);
        main.cullingMask = 1 << 0;
        var ui = AddCamera(host.scene, orthographic: true, depth: 5, name: "UiCamera");
        ui.cullingMask = 1 << 5;
        // Has the highest depth and keeps the default mask, so if it took part it would find Near
        // first and the count would be (1, 0). Its render texture target keeps it out.
        var offscreen = AddCamera(host.scene, orthographic: true, depth: 9, name: "Offscreen");
        offscreen.targetTexture = new RenderTexture(64);
        var (near, nearRec) = AddArea(host.scene, "Near", new Vector3(0, 0, -5));
        var (far, farRec) = AddArea(host.scene, "FarUi", new Vector3(0, 0, 5));
        far.sceneObject.layer = 5;
        host.Step();

        host.TapAt(Centre(host));
        Assert.Equal((0, 1), (nearRec.taps, farRec.taps));

        // Away from the UI area the UI camera hits nothing, so the next camera decides.
        far.size = new Vector2(0.1f, 0.1f);
        // The area now spans 2.95 to 3.05 on both axes, so the ray through the screen centre
        // misses it.
        far.offset = new Vector2(3, 3);
        host.TapAt(Centre(host));
        Assert.Equal((1, 1), (nearRec.taps, farRec.taps));
        // Asks the picker directly as well, because the tap counters cannot show which camera made
        // the hit.
        Assert.Same(near, host.scene.taps.Pick(Centre(host), host.platform.screen.size, out var cam));
        Assert.Same(main, cam);
    }

    /// <summary>
    /// The host works out where on the screen an area appears and taps there, so it must choose a
    /// camera whose mask includes the area's layer and use that camera's viewport.
    /// </summary>
    [Fact]
    public void HostTap_FindsTheAreaThroughTheCameraThatShowsIt()
    {
        var host = new HeadlessHost(width: 800, height: 600);
        var left = AddCamera(host.scene, orthographic: false);
        // Viewports are x, y, width and height as fractions of the screen. At 800 pixels wide,
        // this camera covers x from 0 to 400 and the right one 400 to 800.
        left.viewport = new Vector4(0, 0, 0.5f, 1);
        var right = AddCamera(host.scene, orthographic: true, name: "Right");
        right.viewport = new Vector4(0.5f, 0, 0.5f, 1);
        right.cullingMask = 1 << 3;
        // The masks do not overlap: A stays on layer 0 and only the left camera sees it, while B
        // moves to layer 3 for the right one.
        left.cullingMask = 1 << 0;
        var (_, a) = AddArea(host.scene, "A", new Vector3(1, 1, 0), size: 0.5f);
        var (bArea, b) = AddArea(host.scene, "B", new Vector3(-2, 0.5f, 0), size: 0.5f);
        bArea.sceneObject.layer = 3;
        host.Step();

        var pa = host.Tap(host.scene.Find("A")!.GetComponent<TapArea>()!);
        var pb = host.Tap(bArea);
        // Tap returns the screen point it used, which shows that each area was reached through its
        // own half of the screen.
        Assert.True(pa.X < 400 && pb.X > 400);
        Assert.Equal((1, 1), (a.taps, b.taps));

        bArea.sceneObject.layer = 4; // now seen by no camera
        Assert.Throws<InvalidOperationException>(() => host.Tap(bArea));
    }

    /// <summary>
    /// A tap needs the press and the release on the same area. Where the pointer went in between
    /// does not matter.
    /// </summary>
    [Fact]
    public void PressOnOneAreaAndReleaseOnAnother_IsNoTap()
    {
        var host = new HeadlessHost();
        AddCamera(host.scene, orthographic: true);
        var (a, ra) = AddArea(host.scene, "A", new Vector3(-2, 0, 0));
        var (b, rb) = AddArea(host.scene, "B", new Vector3(2, 0, 0));
        host.Step();
        // ScreenPointOf gives null when there is no point to offer, so the ! states that both
        // areas are in view here.
        var pa = host.ScreenPointOf(a)!.Value;
        var pb = host.ScreenPointOf(b)!.Value;

        host.input.ReportPointer(pa);
        host.input.ReportPointerButton(true);
        host.Step();
        // The press is remembered from the frame in which it was handled; the tap itself is only
        // decided at the release.
        Assert.Same(a, host.scene.taps.pressedArea);
        host.input.ReportPointer(pb);
        host.Step();
        host.input.ReportPointerButton(false);
        host.Step();
        Assert.Equal((0, 0), (ra.taps, rb.taps));

        // Leaving and coming back before the release still taps.
        host.input.ReportPointer(pa);
        host.input.ReportPointerButton(true);
        host.Step();
        host.input.ReportPointer(pb);
        host.Step();
        host.input.ReportPointer(pa);
        // The move back to A and the release fall into one frame, so the release has to be judged
        // at the newly reported point and not at the last frame's.
        host.input.ReportPointerButton(false);
        host.Step();
        Assert.Equal((1, 0), (ra.taps, rb.taps));

        // Press and release inside one frame at different points.
        host.input.ReportPointer(pb);
        host.input.ReportPointerButton(true);
        host.input.ReportPointer(pa);
        // The pointer ends this frame on A, but the press was made on B. If only the last position
        // counted, A would get a second tap, so each button change must keep the point where it
        // happened.
        host.input.ReportPointerButton(false);
        host.Step();
        Assert.Equal((1, 0), (ra.taps, rb.taps));
    }

    /// <summary>
    /// <paramref name="reports"/>: what the front end reports before each frame, frames separated by "|":
    /// "pA" presses at area A, "rB" lets go at B, "mB" moves to B (events arrive faster than frames: a quick
    /// click, a tap on a touchpad, "xdotool click").
    /// </summary>
    [Theory]
    [InlineData("pA rA", 1, 0)]                 // a click within one frame
    [InlineData("pA rA pA rA", 2, 0)]           // two clicks within one frame
    [InlineData("pA rA pB rB", 1, 1)]           // two clicks on two areas within one frame
    [InlineData("pA | rA pA | rA", 2, 0)]       // one press ends and the next begins within one frame
    [InlineData("pA | rA pB | rB", 1, 1)]
    [InlineData("pA mB rB", 0, 0)]              // pressed on one area, let go on another
    [InlineData("pA rA pA rA pA rA pA rA", 4, 0)]
    public void Every_click_counts_however_many_fall_into_one_frame(string reports, int tapsOnA, int tapsOnB)
    {
        var host = new HeadlessHost();
        AddCamera(host.scene, orthographic: true);
        var (a, ra) = AddArea(host.scene, "A", new Vector3(-2, 0, 0));
        var (b, rb) = AddArea(host.scene, "B", new Vector3(2, 0, 0));
        host.Step();
        // Screen points are looked up by the area's letter in the report string. They are read
        // after the first step and stay valid because neither the camera nor the areas move.
        var at = new Dictionary<char, Vector2> { ['A'] = host.ScreenPointOf(a)!.Value, ['B'] = host.ScreenPointOf(b)!.Value };
        var clicks = 0;
        // "pA | rA pA | rA" gives three frames with one, two and one reports. RemoveEmptyEntries
        // drops the blanks left around each bar.
        foreach (var frame in reports.Split('|'))
        {
            foreach (var report in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The position is reported before the button, so that the press or release takes
                // place at the new point. An 'm' report stops here.
                host.input.ReportPointer(at[report[1]]);
                if (report[0] != 'm')
                    host.input.ReportPointerButton(report[0] == 'p');
            }
            host.Step();
            // WasPressed can add only one click a frame, however many were reported, so the rest
            // must show up in later frames.
            clicks += host.intents.WasPressed(Intent.Click) ? 1 : 0;
        }
        // Clicks that came faster than the frames are taken one a frame.
        for (int i = 0; i < 4; i++)
        {
            // These frames report nothing new and drain the clicks still waiting. The longest case
            // has four clicks in one frame: one is counted above, and the other three need three
            // of these four frames.
            host.Step();
            clicks += host.intents.WasPressed(Intent.Click) ? 1 : 0;
        }
        // Unlike the click intent, several taps can come from a single frame, and each goes to the
        // area under its own press and release.
        Assert.Equal((tapsOnA, tapsOnB), (ra.taps, rb.taps));
        // Each release ends one click, whether or not it made a tap: "pA mB rB" gives no taps but
        // still one click.
        Assert.Equal(reports.Count(c => c == 'r'), clicks);
        // After the queue is drained the button must read as up, or the next press would not be
        // noticed as a change.
        Assert.False(host.input.pointerDown);
    }

    [Fact]
    public void Hover_EntersAndExitsAsThePointerMoves_AndADisabledAreaLosesIt()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        AddCamera(host.scene, orthographic: false);
        var (a, _) = AddArea(host.scene, "A", new Vector3(-2, 0, 0), log: log);
        var (b, _) = AddArea(host.scene, "B", new Vector3(2, 0, 0), log: log);
        host.Step();
        var pa = host.ScreenPointOf(a)!.Value;
        var pb = host.ScreenPointOf(b)!.Value;

        host.input.ReportPointer(pa);
        // The second frame has a still pointer over A. The log at the end holds a single "A:enter"
        // for it, so staying on an area must not send the event again.
        host.Steps(2);
        Assert.True(a.hovered);
        Assert.Same(a, host.scene.taps.hoveredArea);
        host.input.ReportPointer(pb);
        host.Step();
        Assert.False(a.hovered);
        Assert.True(b.hovered);
        b.enabled = false;
        // The pointer has not moved; the hover has to be checked again every frame for the
        // disabled area to lose it.
        host.Step();
        Assert.False(b.hovered);
        b.enabled = true;
        // B is enabled under the resting pointer and is entered again, which explains the second
        // "B:enter" in the log.
        host.Step();
        // The point is still over B, but the pointer is reported as outside, and that alone must
        // end the hover.
        host.input.ReportPointer(pb, inside: false);
        host.Step();
        Assert.Null(host.scene.taps.hoveredArea);

        // Both areas write to the same list, so this also fixes the order on a move: A is left
        // before B is entered.
        Assert.Equal(new[] { "A:enter", "A:exit", "B:enter", "B:exit", "B:enter", "B:exit" }, log);
    }

    /// <summary>
    /// The child's own active flag is never touched, so the picker has to take the state of its
    /// parents into account.
    /// </summary>
    [Fact]
    public void InactiveParentBlocksTaps()
    {
        var host = new HeadlessHost();
        AddCamera(host.scene, orthographic: false);
        var parent = host.scene.CreateObject("Parent");
        var (area, rec) = AddArea(host.scene, "Child", Vector3.Zero);
        area.sceneObject.SetParent(parent);
        host.Step();
        parent.SetActive(false);
        host.TapAt(Centre(host));
        Assert.Equal(0, rec.taps);
        parent.SetActive(true);
        host.TapAt(Centre(host));
        Assert.Equal(1, rec.taps);
    }

    /// <summary>
    /// The test uses a 2 by 2 area, so it reaches 1 unit from its centre in local space, and
    /// rotation, scale and offset carry that into the world. With x scale -2 and offset 1, local x
    /// from 0 to 2 becomes world 0 to -4, so -2.5 hits and 2.5 misses. A tilt of 60 degrees shrinks
    /// the half height to cos 60 = 0.5, so 0.45 hits and 0.55 misses.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2, Vector2, bool> IntersectCases => new()
    {
        // area euler, area scale, area offset, world hit point (x, y on the plane through the area), hit?
        { Vector3.Zero, Vector3.One, Vector2.Zero, new Vector2(0.9f, -0.9f), true },
        { Vector3.Zero, Vector3.One, Vector2.Zero, new Vector2(1.1f, 0f), false },
        { Vector3.Zero, Vector3.One, new Vector2(3, 0), new Vector2(3.9f, 0f), true },
        { Vector3.Zero, Vector3.One, new Vector2(3, 0), Vector2.Zero, false },
        { new Vector3(0, 180, 0), Vector3.One, Vector2.Zero, new Vector2(0.5f, 0.5f), true },   // facing away
        { new Vector3(0, 180, 0), Vector3.One, new Vector2(3, 0), new Vector2(-3f, 0f), true }, // offset mirrored
        { new Vector3(0, 0, 45), Vector3.One, Vector2.Zero, new Vector2(1.3f, 0f), true },      // diamond reaches 1.41
        { new Vector3(0, 0, 45), Vector3.One, Vector2.Zero, new Vector2(0.9f, 0.9f), false },
        { Vector3.Zero, new Vector3(-2, 1, 1), new Vector2(1, 0), new Vector2(-2.5f, 0f), true }, // flipped x
        { Vector3.Zero, new Vector3(-2, 1, 1), new Vector2(1, 0), new Vector2(2.5f, 0f), false },
        { Vector3.Zero, new Vector3(1, 1, 0), Vector2.Zero, new Vector2(0.5f, 0f), true },        // flat on z
        { new Vector3(0, 90, 0), Vector3.One, Vector2.Zero, Vector2.Zero, false },               // edge-on: parallel
        { new Vector3(60, 0, 0), Vector3.One, Vector2.Zero, new Vector2(0f, 0.45f), true },      // tilted: y halves
        { new Vector3(60, 0, 0), Vector3.One, Vector2.Zero, new Vector2(0f, 0.55f), false },
    };

    [Theory]
    [MemberData(nameof(IntersectCases))]
    public void RayMeetsTheAreaRectangle_InItsLocalPlane(Vector3 euler, Vector3 scale, Vector2 offset, Vector2 target, bool expected)
    {
        var scene = new Scene(new GamePlatform());
        var o = scene.CreateObject("Area");
        o.localPosition = new Vector3(0, 0, 4);
        o.localEulerAngles = euler;
        o.localScale = scale;
        var area = o.AddComponent<TapArea>();
        area.size = new Vector2(2, 2);
        area.offset = offset;
        // A ray along +z from the camera side; for tilted planes aim where the plane lies at that x, y.
        var origin = new Vector3(target, -10);
        // The direction has length 1, so t is the distance from the origin to the hit.
        bool hit = TapPicker.Intersect(area, origin, Vector3.UnitZ, out float t);
        Assert.Equal(expected, hit);
        if (hit)
        {
            var p = origin + Vector3.UnitZ * t;
            // A z scale of 0 leaves the matrix without an inverse. Putting 1 in M33 makes it
            // invertible and leaves x, y and the translation as they were.
            Matrix4x4.Invert(o.worldMatrix with { M33 = o.worldMatrix.M33 == 0 ? 1 : o.worldMatrix.M33 }, out var inv);
            // A hit must lie on the area's own plane, which is z = 0 in its local space.
            Assert.Equal(0f, Vector3.Transform(p, inv).Z, 3);
        }
        Assert.False(TapPicker.Intersect(area, new Vector3(target, 20), Vector3.UnitZ, out _)); // behind the origin
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(true, -0.25f, 0f, 1f, 0.8f)] // partly off screen
    public void WorldToScreenPoint_IsTheInverseOfScreenPointToRay(bool orthographic, float vx, float vy, float vw, float vh)
    {
        var scene = new Scene(new GamePlatform());
        var cam = AddCamera(scene, orthographic);
        // Turning the camera about all three axes keeps a swapped axis or a wrong sign from
        // cancelling out unnoticed.
        cam.sceneObject.localEulerAngles = new Vector3(5, -8, 3);
        cam.viewport = new Vector4(vx, vy, vw, vh);
        var size = new Vector2(1280, 720);
        var world = new Vector3(0.7f, -0.4f, 2f);
        var p = cam.WorldToScreenPoint(world, size);
        Assert.True(p.Z > 0);
        Assert.True(cam.ScreenPointToRay(new Vector2(p.X, p.Y), size, out var origin, out var dir));
        // The world point lies on the ray.
        var along = Vector3.Dot(world - origin, dir);
        // The dot product is the distance along the ray only for a direction of length 1, so this
        // check also fails if the ray is not normalised.
        Assert.True(Vector3.Distance(origin + dir * along, world) < 1e-3f);
        // Z tells front from back: the camera is turned by only a few degrees, so a point 5 units
        // back along z is behind it and must give a negative value.
        Assert.True(cam.WorldToScreenPoint(cam.sceneObject.position - new Vector3(0, 0, 5), size).Z < 0);
    }

    [Fact]
    public void SteadyFramesWithHoverAndTaps_AllocateNothing()
    {
        var scene = new Scene(new GamePlatform());
        var cam = AddCamera(scene, orthographic: false);
        // This camera is asked first and sees neither area, so every pick also runs through a miss
        // before the main camera decides.
        AddCamera(scene, orthographic: true, depth: 2).cullingMask = 1 << 7;
        var (a, ra) = AddArea(scene, "A", new Vector3(-2, 0, 0));
        AddArea(scene, "B", new Vector3(2, 0, 1));
        var input = scene.input;
        var size = scene.platform.screen.size;
        var pa = cam.WorldToScreenPoint(a.sceneObject.position, size);
        var pb = cam.WorldToScreenPoint(new Vector3(2, 0, 1), size);

        // Three frames: press on A, release on A, which makes one tap, then move to B, which
        // switches the hover. The button and both hover events are thus used in every cycle.
        void Cycle()
        {
            input.ReportPointer(new Vector2(pa.X, pa.Y));
            input.ReportPointerButton(true);
            scene.Step(1f / 60);
            input.ReportPointerButton(false);
            scene.Step(1f / 60);
            input.ReportPointer(new Vector2(pb.X, pb.Y));
            scene.Step(1f / 60);
        }

        // Warm-up rounds, so that one-time costs such as first calls and growing buffers fall
        // outside the measurement.
        for (int i = 0; i < 5; i++)
            Cycle();
        int tapsBefore = ra.taps;
        long allocated = SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 50; i++)
                Cycle();
        });
        int taps = ra.taps - tapsBefore;
        // Each run of the measured delegate makes 50 taps. A multiple of 50 that is at least 200
        // shows that it ran four times or more and that the taps really happened, so a zero below
        // cannot come from idle frames.
        Assert.True(taps >= 4 * 50 && taps % 50 == 0, $"{taps} taps");
        Assert.Equal(0, allocated);
    }
}
