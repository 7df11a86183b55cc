/*
 * Pairs the vertex struct filled on the CPU with the declaration that tells the GPU how to read
 * its bytes.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Qor.Engine.Desktop.Drawing;

/// <summary>The one vertex layout the built-in effect needs for lit vertex colours: position, colour, normal.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexPositionColorNormal : IVertexType
{
    /// <summary>
    /// Offsets must follow the field order and sizes below: 12 bytes of position, 4 of colour, 12
    /// of normal, 28 in all.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0));

    public Vector3 Position;
    public Color Color;
    public Vector3 Normal;

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
