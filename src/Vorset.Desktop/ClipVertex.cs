using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vorset.Desktop;

/// <summary>
/// The vertex sent to the GPU: a clip-space position with its w (so the GPU divides and interpolates
/// with perspective), a colour and a texture coordinate.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct ClipVertex : IVertexType
{
    public Vector4 position;
    public Color color;
    public Vector2 uv;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector4, VertexElementUsage.Position, 0),
        new VertexElement(16, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(20, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
