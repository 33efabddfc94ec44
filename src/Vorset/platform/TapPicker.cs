using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// Finds which tap area the pointer is over and dispatches taps and hover changes, once per frame.
/// <para>
/// Picking casts the pointer through every active screen camera, frontmost first (highest depth; at equal
/// depth the one created later, which draws last). The first camera whose ray meets any active, enabled
/// area on its culling mask decides; among its hits the nearest along the ray wins, and at equal distance
/// the area created later. An area with no handler still takes the pointer, so a full-screen area masks
/// what lies behind it.
/// </para>
/// <para>
/// A tap is a press on an area followed by a release on the same area; the release calls
/// <see cref="ITapHandler.OnTap"/> on every enabled handler of the area's object.
/// </para>
/// </summary>
public sealed class TapPicker
{
    private readonly Scene scene;
    private readonly List<Component> handlerScratch = new();
    private ViewCamera[] cameraOrder = new ViewCamera[8];
    private int cameraCount;

    internal TapPicker(Scene scene) => this.scene = scene;

    /// <summary>The area under the pointer after the last frame's pick, or null.</summary>
    public TapArea? hoveredArea { get; private set; }

    /// <summary>The area the current press began on, or null (no press, or pressed on nothing).</summary>
    public TapArea? pressedArea { get; private set; }

    internal void Process()
    {
        var input = scene.input;
        var screenSize = scene.platform.screen.size;
        SortCameras();
        var under = input.pointerInside ? PickSorted(input.pointerPosition, screenSize, out _) : null;
        var pressedOn = pressedArea;
        if (input.pointerPressed)
        {
            // Press and release may both fall into one frame, or come a frame late behind other clicks; each
            // is picked where it happened.
            pressedOn = PickAt(input.pressPosition, input, under, screenSize);
        }
        var releasedOn = input.pointerReleased ? PickAt(input.releasePosition, input, under, screenSize) : null;
        Array.Clear(cameraOrder, 0, cameraCount);
        cameraCount = 0;

        // Handlers run only after all picks, so they may pick themselves.
        SetHovered(under);
        pressedArea = pressedOn;
        if (input.pointerReleased)
        {
            pressedArea = null;
            if (pressedOn != null && pressedOn == releasedOn && pressedOn.isActiveAndEnabled)
                DispatchTap(pressedOn);
        }
        else if (pressedOn != null && pressedOn.isDestroyed)
            pressedArea = null;
    }

    /// <summary>The area at a point of a press or release: the one under the pointer when it is still there.</summary>
    private TapArea? PickAt(Vector2 point, InputState input, TapArea? under, Vector2 screenSize) =>
        point == input.pointerPosition ? under : PickSorted(point, screenSize, out _);

    /// <summary>
    /// The frontmost active, enabled area at a screen point (pixels, origin top left), or null; with the
    /// camera through which it was found.
    /// </summary>
    public TapArea? Pick(Vector2 screenPoint, Vector2 screenSize, out ViewCamera? camera)
    {
        SortCameras();
        var hit = PickSorted(screenPoint, screenSize, out camera);
        Array.Clear(cameraOrder, 0, cameraCount);
        cameraCount = 0;
        return hit;
    }

    public TapArea? Pick(Vector2 screenPoint) => Pick(screenPoint, scene.platform.screen.size, out _);

    /// <summary>
    /// The screen cameras in the order taps see them (frontmost first). Fills <paramref name="into"/>
    /// after clearing it.
    /// </summary>
    public void GetPickOrder(List<ViewCamera> into)
    {
        into.Clear();
        SortCameras();
        for (int i = 0; i < cameraCount; i++)
            into.Add(cameraOrder[i]);
        Array.Clear(cameraOrder, 0, cameraCount);
        cameraCount = 0;
    }

    private void SortCameras()
    {
        var cameras = scene.cameras;
        if (cameraOrder.Length < cameras.Count)
            cameraOrder = new ViewCamera[cameras.Count * 2];
        int n = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.targetTexture == null && cam.isActiveAndEnabled)
                cameraOrder[n++] = cam;
        }
        // Insertion sort, stable on creation order: few cameras.
        for (int i = 1; i < n; i++)
        {
            var x = cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && InFrontOf(x, cameraOrder[j]))
            {
                cameraOrder[j + 1] = cameraOrder[j];
                j--;
            }
            cameraOrder[j + 1] = x;
        }
        cameraCount = n;
    }

    private static bool InFrontOf(ViewCamera x, ViewCamera y) =>
        x.depth > y.depth || (x.depth == y.depth && x.sequence > y.sequence);

    private TapArea? PickSorted(Vector2 screenPoint, Vector2 screenSize, out ViewCamera? camera)
    {
        var areas = scene.tapAreas;
        for (int c = 0; c < cameraCount; c++)
        {
            var cam = cameraOrder[c];
            if (!cam.ScreenPointToRay(screenPoint, screenSize, out var origin, out var dir))
                continue;
            TapArea? best = null;
            float bestT = float.PositiveInfinity;
            for (int i = 0; i < areas.Count; i++)
            {
                var area = areas[i];
                if (!area.isActiveAndEnabled || (cam.cullingMask & (1 << area.sceneObject.layer)) == 0)
                    continue;
                if (!Intersect(area, origin, dir, out float t))
                    continue;
                // Later-created areas win ties: they come later in the registry.
                if (best == null || t <= bestT + 1e-5f * MathF.Max(1f, MathF.Abs(bestT)))
                {
                    if (best == null || t < bestT)
                        bestT = t;
                    best = area;
                }
            }
            if (best != null)
            {
                camera = cam;
                return best;
            }
        }
        camera = null;
        return null;
    }

    /// <summary>
    /// Where a world ray meets the area's rectangle: distance along the ray, false when it misses, runs
    /// parallel to the area's plane or meets it behind the origin.
    /// </summary>
    public static bool Intersect(TapArea area, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        var w = area.sceneObject.worldMatrix;
        // Only the plane z = 0 matters, so the local z axis is replaced by the plane's unit normal: the
        // inverse then exists for flat (zero depth scale) objects too, and local z is the signed height
        // above the plane. Points of the plane map exactly as with the full world matrix.
        var ex = new Vector3(w.M11, w.M12, w.M13);
        var ey = new Vector3(w.M21, w.M22, w.M23);
        var n = Vector3.Cross(ex, ey);
        float nl = n.Length();
        if (nl < 1e-12f || float.IsNaN(nl))
            return false;
        n /= nl;
        w.M31 = n.X; w.M32 = n.Y; w.M33 = n.Z;
        if (!Matrix4x4.Invert(w, out var inv))
            return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        // Local z of a direction is its component along the unit normal: near zero, the ray runs in the plane.
        if (MathF.Abs(d.Z) < 1e-6f * direction.Length())
            return false;
        // The map is affine, so the ray parameter is the same in both spaces.
        float t = -o.Z / d.Z;
        if (t < 0f)
            return false;
        float lx = o.X + d.X * t - area.offset.X;
        float ly = o.Y + d.Y * t - area.offset.Y;
        float hx = MathF.Abs(area.size.X) * 0.5f, hy = MathF.Abs(area.size.Y) * 0.5f;
        if (lx < -hx || lx > hx || ly < -hy || ly > hy)
            return false;
        distance = t;
        return true;
    }

    private void SetHovered(TapArea? under)
    {
        var old = hoveredArea;
        if (old == under)
            return;
        hoveredArea = under;
        if (old != null)
        {
            old.hovered = false;
            if (!old.isDestroyed)
                DispatchHover(old, enter: false);
        }
        if (under != null)
        {
            under.hovered = true;
            DispatchHover(under, enter: true);
        }
    }

    private void DispatchHover(TapArea area, bool enter)
    {
        CollectHandlers(area.sceneObject);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            if (c.isDestroyed || c is not IHoverHandler h)
                continue;
            if (enter)
            {
                if (c.enabled)
                    h.OnHoverEnter();
            }
            else
                h.OnHoverExit(); // always delivered, so a handler can undo what the enter did
        }
        handlerScratch.Clear();
    }

    private void DispatchTap(TapArea area)
    {
        CollectHandlers(area.sceneObject);
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            if (!c.isDestroyed && c.enabled && c is ITapHandler h)
                h.OnTap();
        }
        handlerScratch.Clear();
    }

    // Handlers may add or remove components; they run over a copy of the list.
    private void CollectHandlers(SceneObject o)
    {
        handlerScratch.Clear();
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            handlerScratch.Add(list[i]);
    }
}
