using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Qor.Engine.Physics;

internal static class BvhTraversal
{
    /// <summary>The walk below from the root.</summary>
    public static void Walk<T>(BvhNode[] nodes, in SlabRay ray, ref T visitor) where T : struct, ILeafVisitor, allows ref struct
    {
        if (nodes.Length > 0) Walk(nodes, ray, ref visitor, in nodes[0]);
    }

    /// <summary>
    /// Visits the leaves whose boxes the ray enters within the visitor's reach, nearer children first, from
    /// <paramref name="first"/>: the root, or the start a <see cref="StartGrid"/> gave for this ray (see
    /// <see cref="StartGrid.StartNode"/>), whose inner children are nodes of <paramref name="nodes"/>.
    /// Allocation-free: the pending children live on the thread's stack.
    /// </summary>
    // The pending list is written before it is read: clearing it would cost more than a short query's walk.
    [SkipLocalsInit]
    public static void Walk<T>(BvhNode[] nodes, in SlabRay ray, ref T visitor, in BvhNode first) where T : struct, ILeafVisitor, allows ref struct
    {
        // Each level leaves at most three pending children beside the one taken next.
        Span<Pending> stack = stackalloc Pending[(BvhNode.Width - 1) * BvhBuilder.MaxDepth + BvhNode.Width];
        int top = 0;
        ref readonly BvhNode node = ref first;
        while (true)
        {
            int entered = ray.Enter(node, visitor.Reach, out Vector128<float> enter);
            // Entered children go on the list farthest first, so the nearest is taken next.
            int sorted = top;
            for (; entered != 0; entered &= entered - 1)
            {
                int child = BitOperations.TrailingZeroCount(entered);
                var pending = new Pending(node.Index.GetElement(child), node.Count.GetElement(child), enter.GetElement(child));
                if (pending.Count == 0) Prefetch(ref nodes[pending.Index]);
                int at = top++;
                for (; at > sorted && stack[at - 1].Enter < pending.Enter; at--) stack[at] = stack[at - 1];
                stack[at] = pending;
            }

            while (true)
            {
                if (top == 0) return;
                var next = stack[--top];
                // Its entry was found before the reach last shrank: one comparison tells whether it is still ahead.
                if (next.Enter > visitor.Reach) continue;
                if (next.Count == 0)
                {
                    // Bounds-checked indexing: a fault in a tree then ends one query with an exception instead of reading stray memory.
                    node = ref nodes[next.Index];
                    break;
                }
                if (visitor.Visit(next.Index, next.Count)) return;
            }
        }
    }

    /// <summary>Adds the item range of every leaf whose box meets the box min-max, in tree order.</summary>
    /// <remarks>Allocation-free apart from growing <paramref name="leaves"/>.</remarks>
    public static void Overlapping(BvhNode[] nodes, Vector3 min, Vector3 max, List<(int Start, int Count)> leaves)
    {
        var collector = new LeafCollector(leaves);
        Overlapping(nodes, min, max, ref collector);
    }

    /// <summary>
    /// Visits every leaf whose box meets the box min-max (touching counts), in tree order: depth first, each node's
    /// children first to last, until the visitor asks to stop. The visitor's reach plays no part.
    /// </summary>
    /// <remarks>
    /// Overlap queries need no nearest-first order, so a box test stands in for the slab test and nothing is sorted.
    /// Allocation-free: the pending entries live on the thread's stack.
    /// </remarks>
    public static void Overlapping<T>(BvhNode[] nodes, Vector3 min, Vector3 max, ref T visitor) where T : struct, ILeafVisitor, allows ref struct
    {
        if (nodes.Length > 0) Overlapping(nodes, min, max, ref visitor, in nodes[0]);
    }

    /// <summary>
    /// As the box walk from the root, from <paramref name="first"/>: the root, or the start a <see cref="StartGrid"/>
    /// gave for this box (see <see cref="StartGrid.StartNode"/>), whose inner children are nodes of <paramref name="nodes"/>.
    /// </summary>
    [SkipLocalsInit]
    public static void Overlapping<T>(BvhNode[] nodes, Vector3 min, Vector3 max, ref T visitor, in BvhNode first) where T : struct, ILeafVisitor, allows ref struct
    {
        Vector128<float> minX = Vector128.Create(min.X), minY = Vector128.Create(min.Y), minZ = Vector128.Create(min.Z);
        Vector128<float> maxX = Vector128.Create(max.X), maxY = Vector128.Create(max.Y), maxZ = Vector128.Create(max.Z);
        // Each level leaves at most three pending entries beside the one taken next.
        Span<int> pending = stackalloc int[(BvhNode.Width - 1) * BvhBuilder.MaxDepth + BvhNode.Width];
        // The first node goes by the number after the tree's last, so that its leaves are found like any other's.
        int top = 0;
        pending[top++] = nodes.Length;
        while (top > 0)
        {
            int entry = pending[--top];
            if (entry < 0)
            {
                // A leaf met by the box: its slot in the parent, found when the parent was opened.
                int at = ~entry / BvhNode.Width;
                ref readonly BvhNode parent = ref at == nodes.Length ? ref first : ref nodes[at];
                int slot = ~entry % BvhNode.Width;
                if (visitor.Visit(parent.Index.GetElement(slot), parent.Count.GetElement(slot))) return;
                continue;
            }
            ref readonly BvhNode node = ref entry == nodes.Length ? ref first : ref nodes[entry];
            // "Not apart" rather than "meets": a NaN bound keeps every box, as the scalar test always did.
            var apart = Vector128.GreaterThan(node.MinX, maxX) | Vector128.LessThan(node.MaxX, minX)
                | Vector128.GreaterThan(node.MinY, maxY) | Vector128.LessThan(node.MaxY, minY)
                | Vector128.GreaterThan(node.MinZ, maxZ) | Vector128.LessThan(node.MaxZ, minZ);
            int met = ~(int)apart.ExtractMostSignificantBits() & ((1 << BvhNode.Width) - 1);
            // Pushed last to first, so the first child is taken next.
            for (; met != 0; met &= ~(1 << (31 - BitOperations.LeadingZeroCount((uint)met))))
            {
                int child = 31 - BitOperations.LeadingZeroCount((uint)met);
                pending[top++] = node.Count.GetElement(child) > 0 ? ~(entry * BvhNode.Width + child) : node.Index.GetElement(child);
            }
        }
    }

    /// <summary>
    /// Starts loading an entered inner child while its siblings are sorted, so misses on a big tree overlap.
    /// A hint only: the address is never read through, and a stale one (the array moved) costs nothing.
    /// </summary>
    private static unsafe void Prefetch(ref BvhNode node)
    {
        if (!Sse.IsSupported) return;
        byte* at = (byte*)Unsafe.AsPointer(ref node);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
        Sse.Prefetch0(at + 127);
    }

    private readonly record struct Pending(int Index, int Count, float Enter);

    private readonly struct LeafCollector(List<(int Start, int Count)> leaves) : ILeafVisitor
    {
        public float Reach => 0f;

        public bool Visit(int start, int count)
        {
            leaves.Add((start, count));
            return false;
        }
    }
}
