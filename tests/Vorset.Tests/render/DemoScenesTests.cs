/*
 * Builds the demo scenes in a headless host and inspects the draw list that the frames leave
 * behind. Passes are expected in drawing order: first the one that fills a render texture, then
 * the cameras that draw to the screen. The tests step two frames before they read the list, and
 * the last one checks only the lookup of scenes by name.
 */
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

public class DemoScenesTests
{
    [Fact]
    public void BasicSceneDrawsRenderTexturePassFirstThenBothScreenCameras()
    {
        var host = new HeadlessHost(DemoScenes.BuildBasic);
        host.Steps(2);
        var list = host.drawList;
        Assert.Equal(3, list.passCount);
        Assert.NotNull(list.GetPass(0).target);
        // A pass without a target goes to the screen. The two screen passes are ordered by camera
        // depth, and the later one must not clear, or it would erase what the earlier one drew.
        Assert.Null(list.GetPass(1).target);
        Assert.True(list.GetPass(1).camera.depth < list.GetPass(2).camera.depth);
        Assert.False(list.GetPass(2).clear);
        // Batches carry the texture itself so the front end can upload it.
        bool sawPixels = false, sawTarget = false;
        for (int b = 0; b < list.batchCount; b++)
        {
            var batch = list.batches[b];
            // A batch without a texture must report id 0.
            Assert.Equal(batch.texture?.id ?? 0, batch.textureId);
            sawPixels |= batch.texture is PixelTexture;
            sawTarget |= batch.texture is RenderTexture;
        }
        Assert.True(sawPixels && sawTarget);
    }

    [Fact]
    public void ShapesSceneShowsEveryKindThroughThreeCamerasAndAllocatesNothing()
    {
        var host = new HeadlessHost(ShapesDemoScene.Build);
        host.Steps(2);
        var list = host.drawList;
        Assert.Equal(3, list.passCount);
        Assert.NotNull(list.GetPass(0).target);
        var main = list.GetPass(1).camera;
        var overlay = list.GetPass(2).camera;
        Assert.False(main.orthographic);
        Assert.Equal(-10f, main.sceneObject.position.Z);
        Assert.True(overlay.orthographic);
        // The overlay sits on the bottom-right panel's place.
        var vp = overlay.viewport;
        // X and Y are the lower left corner and Z and W the size, as fractions of the screen, so X
        // + Z is the right edge. Ranges leave room for small layout changes.
        Assert.InRange(vp.X, 0.75f, 0.85f);
        Assert.InRange(vp.Y, 0f, 0.1f);
        Assert.InRange(vp.X + vp.Z, 0.95f, 1f);
        Assert.InRange(vp.W, 0.25f, 0.35f);

        Type[] kinds = [typeof(LineShape), typeof(PolylineShape), typeof(RectShape), typeof(TriangleShape),
            typeof(DiscShape), typeof(SpriteVisual), typeof(TextLabel)];
        // Compares the exact type, so a derived shape does not count, and asks for vertices, so a
        // shape that exists but draws nothing fails.
        foreach (var kind in kinds)
            Assert.Contains(host.scene.visuals, v => v.GetType() == kind && v.GetMesh().vertexCount > 0);
        Assert.Contains(host.scene.visuals, v => v.blendMode == BlendMode.Multiply);
        Assert.Contains(host.scene.visuals, v => v.texture is RenderTexture);

        // Measures over 240 frames; one allocation repeated in the steady frames is enough to fail
        // this.
        Assert.Equal(0, Vorset.Levels.Commands.BenchCommand.Measure(ShapesDemoScene.Build, 240).steadyAllocBytesPerFrame);
    }

    [Fact]
    public void NamesResolve()
    {
        Assert.NotNull(DemoScenes.Find(DemoScenes.DefaultScene));
        Assert.Null(DemoScenes.Find("no such scene"));
        Assert.NotNull(DemoScenes.Find("shapes"));
    }
}
