using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.Rendering;

/// <summary>
/// A vertex already placed in the world, with its surface's colour in full float precision, so
/// objects of different colours can share one draw and still light exactly as one drawn alone.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct BatchVertex(Vector3 position, Vector3 normal, Vector4 color) : IVertexType
{
    public Vector3 Position = position;
    public Vector3 Normal = normal;
    public Vector4 Color = color;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector4, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
