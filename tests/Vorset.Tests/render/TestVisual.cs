using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Tests.Render;

/// <summary>A unit quad: the smallest thing that is drawn.</summary>
public sealed class TestVisual : Visual
{
    protected override void Rebuild(MeshBuffer mesh) => Functions.CreateQuadMesh(1f, 1f, mesh);
}
