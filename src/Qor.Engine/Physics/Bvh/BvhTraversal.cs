using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>What a walk along a ray does at the leaves it reaches.</summary>
internal interface ILeafVisitor
{
    /// <summary>How far along the ray is still of interest; boxes entered beyond it are skipped.</summary>
    float Reach { get; }

    /// <summary>Visits the items [start, start + count) of a leaf; true ends the walk.</summary>
    bool Visit(int start, int count);
}

internal static class BvhTraversal
{
    /// <summary>
    /// Visits the leaves whose boxes, grown by <paramref name="grow"/>, the ray enters within the visitor's
    /// reach, nearer child first. Allocation-free: the node stack lives on the thread's stack.
    /// </summary>
    public static void Walk<T>(BvhNode[] nodes, in SlabRay ray, float grow, ref T visitor) where T : struct, ILeafVisitor
    {
        if (nodes.Length == 0) return;
        // Plain indexing: a fault in a tree then ends one query with an exception instead of reading stray memory.
        if (float.IsPositiveInfinity(ray.Enter(nodes[0], grow, visitor.Reach))) return;
        Span<int> stack = stackalloc int[BvhBuilder.MaxDepth];
        int top = 0, current = 0;
        while (true)
        {
            ref BvhNode node = ref nodes[current];
            if (node.IsLeaf)
            {
                if (visitor.Visit(node.Start, node.Count)) return;
            }
            else
            {
                int left = node.Start;
                float reach = visitor.Reach;
                float tl = ray.Enter(nodes[left], grow, reach);
                float tr = ray.Enter(nodes[left + 1], grow, reach);
                if (tl <= tr)
                {
                    if (!float.IsPositiveInfinity(tl))
                    {
                        if (!float.IsPositiveInfinity(tr)) stack[top++] = left + 1;
                        current = left;
                        continue;
                    }
                }
                else
                {
                    if (!float.IsPositiveInfinity(tl)) stack[top++] = left;
                    current = left + 1;
                    continue;
                }
            }
            // A node pushed before the reach shrank is checked again against the shorter reach.
            do
            {
                if (top == 0) return;
                current = stack[--top];
            }
            while (float.IsPositiveInfinity(ray.Enter(nodes[current], grow, visitor.Reach)));
        }
    }

    /// <summary>Adds the item range of every leaf whose box meets the box min-max.</summary>
    public static void Overlapping(BvhNode[] nodes, Vector3 min, Vector3 max, List<(int Start, int Count)> leaves)
    {
        if (nodes.Length == 0) return;
        var pending = new Stack<int>();
        pending.Push(0);
        while (pending.Count > 0)
        {
            ref BvhNode node = ref nodes[pending.Pop()];
            if (node.Min.X > max.X || node.Min.Y > max.Y || node.Min.Z > max.Z || node.Max.X < min.X || node.Max.Y < min.Y || node.Max.Z < min.Z) continue;
            if (node.IsLeaf) leaves.Add((node.Start, node.Count));
            else
            {
                pending.Push(node.Start + 1);
                pending.Push(node.Start);
            }
        }
    }
}
