using System.Numerics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// A walk that starts where the start grid says visits exactly the leaves, in exactly the order, of a walk from the
/// root, for rays, sweeps and box overlaps short and long, over a terrain-like sheet of triangle boxes.
/// </summary>
public class StartGridTests
{
    [Theory]
    [InlineData("ray", 0f, 0.5f)]
    [InlineData("sweep", 0.5f, 1.2f)]
    [InlineData("long sweep", 0.4f, 40f)]
    [InlineData("endless ray", 0f, float.PositiveInfinity)]
    [InlineData("box", 0.6f, 0f)]
    public void WalksFromTheGridsStartVisitTheLeavesOfAWalkFromTheRoot(string kind, float grow, float length)
    {
        const int side = 200;
        var random = new Random(kind.Length);
        var items = new BvhItem[side * side];
        for (int i = 0; i < items.Length; i++)
        {
            var min = new Vector3(i % side, MathF.Sin(i % side * 0.05f) * 4 + random.NextSingle(), i / side);
            items[i] = new BvhItem(min, min + new Vector3(1, random.NextSingle() * 2, 1), i);
        }
        var (nodes, rootMin, rootMax) = BvhBuilder.Build(items, 4);
        var grid = StartGrid.Build(nodes, rootMin, rootMax);

        int skipped = 0;
        for (int q = 0; q < 2000; q++)
        {
            var origin = new Vector3(random.NextSingle() * 220 - 10, random.NextSingle() * 8 - 1, random.NextSingle() * 220 - 10);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            if (q % 4 == 0) direction = -Vector3.UnitY;
            var fromRoot = new Recorder(length);
            var fromStart = new Recorder(length);
            int start;
            if (kind == "box")
            {
                Vector3 min = origin - new Vector3(grow), max = origin + new Vector3(grow);
                start = grid.StartFor(min, max);
                BvhTraversal.Overlapping(nodes, min, max, ref fromRoot);
                BvhTraversal.Overlapping(nodes, min, max, ref fromStart, start);
            }
            else
            {
                // The query box as the mesh tree widens it for the slab test's rounding.
                Vector3 end = origin + direction * length, widen = new(grow + 1e-3f + 1e-4f * 220);
                start = grid.StartFor(Vector3.Min(origin, end) - widen, Vector3.Max(origin, end) + widen);
                var ray = new SlabRay(origin, direction, grow);
                BvhTraversal.Walk(nodes, ray, ref fromRoot);
                BvhTraversal.Walk(nodes, ray, ref fromStart, start);
            }
            if (start != 0) skipped++;
            Assert.True(fromRoot.Leaves.SequenceEqual(fromStart.Leaves), $"query {q} from {origin} along {direction}: start {start} visits other leaves");
        }
        // Short queries mostly skip the top of the tree; an endless one never can.
        if (!float.IsFinite(length)) Assert.Equal(0, skipped);
        else if (length < 10f) Assert.InRange(skipped, 1000, 2000);
    }

    private struct Recorder(float reach) : ILeafVisitor
    {
        public List<int> Leaves { get; } = [];

        public readonly float Reach => reach;

        public readonly bool Visit(int start, int count)
        {
            Leaves.Add(start);
            return false;
        }
    }
}
