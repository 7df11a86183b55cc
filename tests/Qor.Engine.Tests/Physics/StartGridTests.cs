using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// A walk that starts where the start grid says visits exactly the leaves, in exactly the order, of a walk from the
/// root, for rays, sweeps and box overlaps short and long, over a terrain-like sheet of triangle boxes and over
/// boxes strewn like props, whose fine grid sends queries between them to no walk at all. A walk from a gathered
/// start visits exactly the leaves of a walk from the root, each once, in an order of its own.
/// </summary>
public class StartGridTests
{
    [Theory]
    [InlineData("ray", 0f, 0.5f)]
    [InlineData("sweep", 0.5f, 1.2f)]
    [InlineData("long sweep", 0.4f, 40f)]
    [InlineData("endless ray", 0f, float.PositiveInfinity)]
    [InlineData("box", 0.6f, 0f)]
    [InlineData("strewn ray", 0f, 0.5f)]
    [InlineData("strewn sweep", 0.5f, 1.2f)]
    [InlineData("strewn box", 0.6f, 0f)]
    [InlineData("gathered ray", 0f, 0.5f)]
    [InlineData("gathered sweep", 0.5f, 1.2f)]
    [InlineData("gathered long sweep", 0.4f, 40f)]
    [InlineData("gathered endless ray", 0f, float.PositiveInfinity)]
    [InlineData("gathered box", 0.6f, 0f)]
    [InlineData("gathered strewn sweep", 0.5f, 1.2f)]
    [InlineData("gathered strewn box", 0.6f, 0f)]
    public void WalksFromTheGridsStartVisitTheLeavesOfAWalkFromTheRoot(string kind, float grow, float length)
    {
        const int side = 200;
        var random = new Random(kind.Length);
        bool gathered = kind.StartsWith("gathered");
        bool strewn = kind.Contains("strewn");
        var items = new BvhItem[strewn ? 1500 : side * side];
        for (int i = 0; i < items.Length; i++)
        {
            var min = strewn
                ? new Vector3(random.NextSingle() * side, random.NextSingle() * 4, random.NextSingle() * side)
                : new Vector3(i % side, MathF.Sin(i % side * 0.05f) * 4 + random.NextSingle(), i / side);
            var size = strewn ? new Vector3(0.5f + random.NextSingle() * 2) : new Vector3(1, random.NextSingle() * 2, 1);
            items[i] = new BvhItem(min, min + size, i);
        }
        var (nodes, rootMin, rootMax) = BvhBuilder.Build(items, strewn ? 2 : 4);
        var grid = StartGrid.Build(nodes, rootMin, rootMax, density: strewn ? 16 : 2, gather: gathered);
        if (gathered) Assert.True(grid.GatheredBytes > 0);

        int skipped = 0, nothing = 0;
        for (int q = 0; q < 2000; q++)
        {
            var origin = new Vector3(random.NextSingle() * 220 - 10, random.NextSingle() * 8 - 1, random.NextSingle() * 220 - 10);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            if (q % 4 == 0) direction = -Vector3.UnitY;
            var fromRoot = new Recorder(length);
            var fromStart = new Recorder(length);
            int start;
            if (kind.EndsWith("box"))
            {
                Vector3 min = origin - new Vector3(grow), max = origin + new Vector3(grow);
                BvhTraversal.Overlapping(nodes, min, max, ref fromRoot);
                ref readonly var first = ref grid.StartNode(nodes, min, max);
                start = Kind(nodes, first);
                BvhTraversal.Overlapping(nodes, min, max, ref fromStart, in first);
            }
            else
            {
                // The query box as the scene's queries and the mesh tree widen it for the slab test's rounding.
                var way = new QueryWay(origin, direction, length, grow);
                BvhTraversal.Walk(nodes, way.Slabs, ref fromRoot);
                ref readonly var first = ref grid.StartNode(nodes, way.BoxMin, way.BoxMax);
                start = Kind(nodes, first);
                BvhTraversal.Walk(nodes, way.Slabs, ref fromStart, in first);
            }
            if (start != FromRoot) skipped++;
            if (gathered)
            {
                Assert.True(fromRoot.Leaves.Order().SequenceEqual(fromStart.Leaves.Order()), $"query {q} from {origin} along {direction}: the gathered start visits other leaves");
                continue;
            }
            if (start == NoWalk) nothing++;
            Assert.True(fromRoot.Leaves.SequenceEqual(fromStart.Leaves), $"query {q} from {origin} along {direction}: start {start} visits other leaves");
        }
        // Short queries mostly skip the top of the tree; an endless one never can.
        if (!float.IsFinite(length)) Assert.Equal(0, skipped);
        else if (!strewn && length < 10f) Assert.InRange(skipped, 1000, 2000);
        if (gathered) return;
        // Strewn boxes leave much of the ground empty: many short queries there walk nowhere.
        if (strewn) Assert.True(nothing >= 80, $"{nothing} of {skipped} started queries walk nowhere");
        else Assert.Equal(0, nothing);
    }

    /// <summary>Where a walk starts: <see cref="FromRoot"/>, <see cref="NoWalk"/> or anywhere else (1).</summary>
    private const int FromRoot = 0, NoWalk = -1;

    private static int Kind(BvhNode[] nodes, in BvhNode start) =>
        Unsafe.AreSame(in start, in nodes[0]) ? FromRoot : Unsafe.AreSame(in start, in StartGrid.NoNode) ? NoWalk : 1;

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
