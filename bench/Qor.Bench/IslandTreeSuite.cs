using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Bench;

/// <summary>
/// The collision tree of a generated island's land: the island is generated once (default seed) up to its
/// mesh, then the tree is built several times (compiled code, warm pages) and queried with what the game
/// asks of it: the mapping's vertical rays from the land's vertices and short sphere sweeps of a walking
/// body. Prints the median and fastest build and the query rates on one thread.
/// Usage: islandtree [size, default 4] [builds, default 7]
/// </summary>
[BenchSuite("islandtree")]
public static class IslandTreeSuite
{
    public static int Run(string[] args)
    {
        int size = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
        int builds = args.Length > 1 && int.TryParse(args[1], out int b) && b > 0 ? b : 7;
        using var host = new TestHost();
        var database = RepoResources.Open();
        host.Runtime.Assets = database;
        var generator = new WorldGenerator();
        foreach (string stage in generator.Generate(WorldSizes.Params(size, new WGParams().RandomValue)))
            if (stage == WGStages.Mapping) break;
        var vertices = generator.vertices;
        var triangles = generator.triangles;
        Console.WriteLine($"island size {size}: {triangles.Length / 3:N0} triangles, {Environment.ProcessorCount} cores, load {LoadAverage.Now()}");

        var times = new List<double>();
        MeshTree tree = null!;
        for (int i = 0; i < builds + 2; i++)
        {
            GC.Collect();
            var clock = Stopwatch.StartNew();
            tree = MeshTree.Build(vertices, triangles);
            // The first builds run before the code is fully compiled.
            if (i >= 2) times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"build ms: median {times[times.Count / 2]:F0}, fastest {times[0]:F0}, slowest {times[^1]:F0}; tree {tree.MemoryBytes / 1048576.0:F0} MB");

        var random = new Random(7);
        var starts = new Vector3[200_000];
        var ways = new Vector3[starts.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            starts[i] = vertices[random.Next(vertices.Length)];
            var way = new Vector3(random.NextSingle() * 2 - 1, -0.3f, random.NextSingle() * 2 - 1);
            ways[i] = Vector3.Normalize(way);
        }
        Console.WriteLine($"rays up 40 from vertices: {Rate(i => tree.Raycast(starts[i], Vector3.UnitY, 40f, true, out _, out _), starts.Length)}/s");
        Console.WriteLine($"rays down 10 from vertices: {Rate(i => tree.Raycast(starts[i] + Vector3.UnitY, -Vector3.UnitY, 10f, false, out _, out _), starts.Length)}/s");
        Console.WriteLine($"sweeps 0.5 by 0.3 from 1 above: {Rate(i => tree.SphereCast(starts[i] + Vector3.UnitY, 0.5f, ways[i], 0.3f, out _, out _, out _) != SweepOutcome.Miss, starts.Length)}/s");
        Console.WriteLine($"load at the end {LoadAverage.Now()}");
        return 0;
    }

    private static string Rate(Func<int, bool> query, int count)
    {
        for (int i = 0; i < 20_000; i++) query(i);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) query(i);
        return PhysicsSuite.Rate(count / clock.Elapsed.TotalSeconds);
    }
}
