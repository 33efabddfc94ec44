using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// A camera. It looks along its object's +z axis with +y up; view space is x right, y up, z forward.
/// Clip space follows the 0..w depth convention. The viewport is a normalised rectangle with its origin
/// at the bottom left of the screen (or of the target texture); parts outside the screen are cut off
/// without squeezing the picture.
/// </summary>
public sealed class ViewCamera : Component
{
    public bool orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;
    public float nearClip { get; set; } = 0.3f;
    public float farClip { get; set; } = 1000f;
    /// <summary>Normalised x, y (from the bottom), width, height.</summary>
    public Vector4 viewport { get; set; } = new(0, 0, 1, 1);
    public Color clearColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>Clear the viewport before drawing (otherwise draw over what is there).</summary>
    public bool clear { get; set; } = true;
    /// <summary>Bit i set: objects on display layer i are drawn.</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Cameras draw in increasing order; the last one drawn is in front for taps.</summary>
    public float depth { get; set; }
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Replaces the computed projection (for an off-centre frustum) when set.</summary>
    public Matrix4x4? projectionOverride { get; set; }

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 TargetSize(Vector2 screenSize) =>
        targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : screenSize;

    /// <summary>The viewport in pixels (x, y from the top, width, height), before cutting to the target.</summary>
    public Vector4 PixelRect(Vector2 targetSize)
    {
        var v = viewport;
        return new Vector4(v.X * targetSize.X, (1f - v.Y - v.W) * targetSize.Y, v.Z * targetSize.X, v.W * targetSize.Y);
    }

    /// <summary>The viewport in pixels cut to the target; width or height 0 when nothing is visible.</summary>
    public Vector4 VisiblePixelRect(Vector2 targetSize)
    {
        var r = PixelRect(targetSize);
        float x0 = MathF.Max(r.X, 0), y0 = MathF.Max(r.Y, 0);
        float x1 = MathF.Min(r.X + r.Z, targetSize.X), y1 = MathF.Min(r.Y + r.W, targetSize.Y);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public float Aspect(Vector2 targetSize)
    {
        var r = PixelRect(targetSize);
        return r.W > 0 ? r.Z / r.W : 1f;
    }

    public Matrix4x4 ViewMatrix()
    {
        Matrix4x4.Invert(WithoutScale(sceneObject.worldMatrix), out var view);
        return view;
    }

    private static Matrix4x4 WithoutScale(Matrix4x4 m)
    {
        SceneObject.Decompose(m, out var p, out var e, out _);
        return SceneObject.ComposeLocal(p, e, Vector3.One);
    }

    /// <summary>The projection for the full viewport rectangle.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (projectionOverride is { } p)
            return p;
        if (orthographic)
            return Orthographic(orthographicSize, aspect, nearClip, farClip);
        return Perspective(fieldOfView, aspect, nearClip, farClip);
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float q = far / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, q, 1,
            0, 0, -near * q, 0);
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float q = 1f / (far - near);
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, q, 0,
            0, 0, -near * q, 1);
    }

    /// <summary>
    /// World to clip space for the visible part of the viewport: the projection of the full rectangle
    /// followed by the shift and scale that map its visible part onto the whole clip square.
    /// </summary>
    public Matrix4x4 ViewProjection(Vector2 targetSize)
    {
        var full = PixelRect(targetSize);
        var vis = VisiblePixelRect(targetSize);
        var vp = ViewMatrix() * ProjectionMatrix(Aspect(targetSize));
        if (vis.Z <= 0 || vis.W <= 0 || (full == vis))
            return vp;
        float sx = full.Z / vis.Z, sy = full.W / vis.W;
        float fcx = full.X + full.Z * 0.5f, vcx = vis.X + vis.Z * 0.5f;
        float fcy = full.Y + full.W * 0.5f, vcy = vis.Y + vis.W * 0.5f;
        float ox = (fcx - vcx) / (vis.Z * 0.5f);
        float oy = -(fcy - vcy) / (vis.W * 0.5f);
        // Row vectors: x' = x * sx + w * ox, so the offset rides on w through the fourth row.
        var m = new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, 1, 0,
            ox, oy, 0, 1);
        return vp * m;
    }

    /// <summary>
    /// A ray from a screen point (pixels, origin top left) through this camera, in world space.
    /// False when the point lies outside the visible viewport.
    /// </summary>
    public bool ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        var size = TargetSize(screenSize);
        var vis = VisiblePixelRect(size);
        if (vis.Z <= 0 || vis.W <= 0)
            return false;
        if (screenPoint.X < vis.X || screenPoint.X > vis.X + vis.Z || screenPoint.Y < vis.Y || screenPoint.Y > vis.Y + vis.W)
            return false;
        float nx = (screenPoint.X - vis.X) / vis.Z * 2f - 1f;
        float ny = 1f - (screenPoint.Y - vis.Y) / vis.W * 2f;
        if (!Matrix4x4.Invert(ViewProjection(size), out var inv))
            return false;
        var pNear = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var pFar = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(pNear.X, pNear.Y, pNear.Z) / pNear.W;
        var b = new Vector3(pFar.X, pFar.Y, pFar.Z) / pFar.W;
        origin = a;
        direction = Vector3.Normalize(b - a);
        return true;
    }

    /// <summary>
    /// Where a world point appears: x, y in pixels of the camera's target (origin top left) and z its depth
    /// in front of the camera along the view axis (negative: behind it, and x, y are meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var size = TargetSize(screenSize);
        var vis = VisiblePixelRect(size);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(size));
        float depth = Vector3.Transform(world, ViewMatrix()).Z;
        if (clip.W == 0f)
            return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(vis.X + (nx + 1f) * 0.5f * vis.Z, vis.Y + (1f - ny) * 0.5f * vis.W, depth);
    }
}
