using System.Numerics;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// A quad of <see cref="size"/> centred on its object showing <see cref="Visual.texture"/> (texture
/// coordinates 0..1, v = 0 at the bottom edge); with no texture it is a plain quad in the visual's colour.
/// </summary>
public sealed class SpriteVisual : Visual
{
    private Vector2 quadSize = Vector2.One;

    public Vector2 size { get => quadSize; set => SetShapeField(ref quadSize, value); }

    protected override void Rebuild(MeshBuffer mesh)
        => ShapeTessellator.AppendSpriteQuad(mesh, Vector2.Zero, quadSize, Color.white);
}
