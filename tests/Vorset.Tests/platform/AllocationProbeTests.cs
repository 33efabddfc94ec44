/*
 * Steps a scene holding one component that allocates on each frame and one that only counts its
 * calls, with a recording probe attached after the first step. The recorded entries are then
 * matched against both components.
 */
using Vorset.Platform;

namespace Vorset.Tests.Platform;

/// <summary>The scene's allocation probe names the component whose frame allocated, and runs the frame as usual.</summary>
public sealed class AllocationProbeTests
{
    private sealed class Allocator : Component
    {
        public object? kept;
        public int frames;
        protected internal override void OnFrame()
        {
            frames++;
            // Storing the array in a field keeps it a real heap allocation of at least 1000 bytes.
            kept = new byte[1000];
        }
    }

    private sealed class Quiet : Component
    {
        public int frames, lateFrames;
        protected internal override void OnFrame() => frames++;
        protected internal override void OnLateFrame() => lateFrames++;
    }

    private sealed class Probe : IFrameAllocationProbe
    {
        public readonly List<(string phase, Component? component, long bytes)> heard = new();
        public void Allocated(string phase, Component? component, long bytes) => heard.Add((phase, component, bytes));
    }

    [Fact]
    public void The_allocating_component_is_named_and_the_quiet_one_is_not()
    {
        var scene = new Scene(new GamePlatform());
        var allocator = scene.CreateObject("a").AddComponent<Allocator>();
        var quiet = scene.CreateObject("q").AddComponent<Quiet>();
        // This step runs without the probe, so first-frame costs stay out of the record. The
        // components therefore count three frames, but only two allocations are heard.
        scene.Step(1f / 60f);
        var probe = new Probe();
        scene.allocationProbe = probe;
        scene.Step(1f / 60f);
        scene.Step(1f / 60f);
        Assert.Equal((3, 3, 3), (allocator.frames, quiet.frames, quiet.lateFrames));
        var frames = probe.heard.Where(h => h.phase == "frame").ToList();
        Assert.Equal(2, frames.Count(h => h.component == allocator && h.bytes >= 1000));
        Assert.DoesNotContain(probe.heard, h => h.component == quiet);
    }
}
