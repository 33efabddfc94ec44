/*
 * Runs the basic demo scene on a headless host and reads back its draw list, checking the order of
 * passes and the textures its batches carry. Scene lookup by name is checked apart from any host.
 */
using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Tests.Platform;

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
        Assert.Null(list.GetPass(1).target);
        // The screen cameras must come in rising depth, and the later one must not clear, or it
        // would wipe what the earlier one drew.
        Assert.True(list.GetPass(1).camera.depth < list.GetPass(2).camera.depth);
        Assert.False(list.GetPass(2).clear);
        // Batches carry the texture itself so the front end can upload it.
        bool sawPixels = false, sawTarget = false;
        for (int b = 0; b < list.batchCount; b++)
        {
            var batch = list.batches[b];
            Assert.Equal(batch.texture?.id ?? 0, batch.textureId);
            sawPixels |= batch.texture is PixelTexture;
            sawTarget |= batch.texture is RenderTexture;
        }
        Assert.True(sawPixels && sawTarget);
    }

    [Fact]
    public void NamesResolve()
    {
        Assert.NotNull(DemoScenes.Find(DemoScenes.DefaultScene));
        Assert.Null(DemoScenes.Find("no such scene"));
    }
}
