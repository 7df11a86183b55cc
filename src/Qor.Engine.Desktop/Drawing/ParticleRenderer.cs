/*
 * Turns particles into quads on the CPU, four vertices each, and draws them with one indexed call.
 * Draw gathers the quads of the systems in reach into a scratch array, uploads the filled part and
 * issues the call; EnsureCapacity grows that array and both GPU buffers together. The caller sets
 * the effect's matrices and look and the device's blend, depth and cull states beforehand, since
 * Draw only applies the effect's first pass. Quads keep the order of the systems and are not
 * sorted by depth.
 */
using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Rendering;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Qor.Engine.Desktop.Drawing;

/// <summary>Draws the particles of every live system as camera-facing squares, all in one dynamic buffer and one draw call.</summary>
internal sealed class ParticleRenderer(GraphicsDevice device) : IDisposable
{
    private VertexPositionColorNormal[] vertices = [];
    private DynamicVertexBuffer? vertexBuffer;
    private IndexBuffer? indexBuffer;
    /// <summary>
    /// Quads that the array and both buffers can hold: four vertices and six indices for each.
    /// </summary>
    private int quadCapacity;

    /// <summary>Draws what is within <paramref name="reach"/> of the camera; returns the triangles drawn (0: no draw call).</summary>
    public int Draw(RenderWorld world, Camera camera, float reach, BasicEffect effect)
    {
        var systems = world.LiveParticleSystems;
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var toCamera = XnaConvert.ToXna(-camera.Transform.Forward);
        float reachSquared = reach * reach;
        int quads = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            // Tests the system's own position, so its particles are kept or skipped together. The
            // 400 is added to the square: a reach of 100 passes up to about 102, a reach of 0 up
            // to 20.
            if (System.Numerics.Vector3.DistanceSquared(system.Transform.Position, eye) > reachSquared + 400f) continue;
            var particles = system.Particles;
            // Growing here keeps the quads already gathered, because the array is resized with its
            // contents; the new vertex buffer is filled only after the loop.
            EnsureCapacity(quads + particles.Length);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                var color = new Microsoft.Xna.Framework.Color(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                int v = quads * 4;
                Set(v, p.Position - r - u, color, toCamera);
                Set(v + 1, p.Position - r + u, color, toCamera);
                Set(v + 2, p.Position + r + u, color, toCamera);
                Set(v + 3, p.Position + r - u, color, toCamera);
                quads++;
            }
        }
        if (quads == 0) return 0;
        // At least one quad means EnsureCapacity has created the buffers. Discard drops the old
        // contents, so the driver need not wait for a draw still using them.
        vertexBuffer!.SetData(vertices, 0, quads * 4, SetDataOptions.Discard);
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        effect.CurrentTechnique.Passes[0].Apply();
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, quads * 2);
        return quads * 2;
    }

    public void Dispose()
    {
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
    }

    private void Set(int index, System.Numerics.Vector3 position, Microsoft.Xna.Framework.Color color, XnaVector3 normal)
    {
        ref var v = ref vertices[index];
        v.Position = new XnaVector3(position.X, position.Y, position.Z);
        v.Color = color;
        v.Normal = normal;
    }

    private void EnsureCapacity(int quads)
    {
        if (quads <= quadCapacity) return;
        // At least doubling keeps reallocation rare: 300 quads from empty give 300, then 301 give
        // 600.
        int capacity = Math.Max(quads, Math.Max(256, quadCapacity * 2));
        Array.Resize(ref vertices, capacity * 4);
        vertexBuffer?.Dispose();
        vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorNormal.Declaration, capacity * 4, BufferUsage.WriteOnly);
        var indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            // The index pattern never depends on the particles, so it is written only on growth.
            // Quad 1 starts at vertex 4 and index 6 and gets triangles 4, 5, 6 and 4, 6, 7.
            int v = q * 4, i = q * 6;
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        }
        indexBuffer?.Dispose();
        indexBuffer = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, indices.Length, BufferUsage.WriteOnly);
        indexBuffer.SetData(indices);
        quadCapacity = capacity;
    }
}
