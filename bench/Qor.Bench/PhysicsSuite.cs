using System.Diagnostics;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;

namespace Qor.Bench;

/// <summary>
/// Mesh collider tree build time and memory, and query rates over whole terrains of about 50k, 200k and
/// 2M triangles: random origins 1-10 units above the ground spread over the whole terrain, random
/// directions of the lower hemisphere (first-hit rays of 20 and 1000 units, yes/no rays of 20 units,
/// sweeps of a 0.5 sphere over 5 units); single-threaded and on all cores.
/// Options: <c>--quick</c> (fewer queries), <c>--sizes 50k,200k,2M</c>.
/// </summary>
[BenchSuite("physics")]
public static class PhysicsSuite
{
    private const float CellSize = 2f;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        var sizes = Options.Sizes(args, ["50k", "200k", "2M"]);
        Console.WriteLine($"physics: {Environment.ProcessorCount} cores, {(quick ? "quick" : "full")} run");
        Console.WriteLine($"{"triangles",10} {"build ms",9} {"tree MB",8} {"alloc/q",8} | {"ray20/s",9} {"ray1000/s",9} {"any20/s",9} {"sweep5/s",9} | {"ray20 all",10} {"any20 all",10} {"sweep5 all",10}");
        WarmBuild();
        foreach (var size in sizes)
        {
            int cells = (int)MathF.Round(MathF.Sqrt(Options.Count(size) / 2f));
            var mesh = BenchTerrain.Create(cells, CellSize);
            using var host = new TestHost();
            var obj = new SceneObject("terrain");
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            var world = host.Runtime.Physics;

            GC.Collect();
            long before = GC.GetTotalMemory(true);
            var clock = Stopwatch.StartNew();
            obj.AddComponent<MeshCollider>();
            world.SyncTransforms();
            double buildMs = clock.Elapsed.TotalMilliseconds;
            long treeBytes = GC.GetTotalMemory(true) - before;

            float half = cells * CellSize / 2 * 0.98f;
            int count = quick ? 100_000 : 400_000;
            var queries = MakeQueries(count, half, seed: cells);
            var ray20 = Measure(queries, q => world.Raycast(q.Origin, q.Direction, out _, 20, PhysicsWorld.AllLayers));
            var ray1000 = Measure(queries, q => world.Raycast(q.Origin, q.Direction, out _, 1000, PhysicsWorld.AllLayers));
            var any20 = Measure(queries, q => world.Raycast(q.Origin, q.Direction, 20, PhysicsWorld.AllLayers));
            var sweep = Measure(queries, q => world.SphereCast(q.Origin, 0.5f, q.Direction, out _, 5, PhysicsWorld.AllLayers));
            var ray20All = MeasureParallel(queries, q => world.Raycast(q.Origin, q.Direction, out _, 20, PhysicsWorld.AllLayers));
            var any20All = MeasureParallel(queries, q => world.Raycast(q.Origin, q.Direction, 20, PhysicsWorld.AllLayers));
            var sweepAll = MeasureParallel(queries, q => world.SphereCast(q.Origin, 0.5f, q.Direction, out _, 5, PhysicsWorld.AllLayers));
            double alloc = Math.Max(Math.Max(ray20.BytesPerQuery, ray1000.BytesPerQuery), Math.Max(any20.BytesPerQuery, sweep.BytesPerQuery));
            Console.WriteLine($"{mesh.TriangleCount,10:N0} {buildMs,9:F0} {treeBytes / 1048576.0,8:F1} {alloc,8:F1} | {Rate(ray20.PerSecond),9} {Rate(ray1000.PerSecond),9} {Rate(any20.PerSecond),9} {Rate(sweep.PerSecond),9} | {Rate(ray20All),10} {Rate(any20All),10} {Rate(sweepAll),10}");
            Console.WriteLine($"{"",10} hit rates: ray20 {ray20.HitRate:P0}, ray1000 {ray1000.HitRate:P0}, sweep5 {sweep.HitRate:P0}");
        }
        return 0;
    }

    /// <summary>Builds trees until the build code runs fully optimised, so that compilation is not timed.</summary>
    private static void WarmBuild()
    {
        var mesh = BenchTerrain.Create(300, CellSize);
        for (int i = 0; i < 12; i++) MeshTree.Build(mesh.Vertices, mesh.Triangles);
        Thread.Sleep(200);
    }

    internal readonly record struct Query(Vector3 Origin, Vector3 Direction);

    internal static Query[] MakeQueries(int count, float half, int seed)
    {
        var random = new Random(seed);
        var queries = new Query[count];
        for (int i = 0; i < count; i++)
        {
            float x = (random.NextSingle() * 2 - 1) * half, z = (random.NextSingle() * 2 - 1) * half;
            var origin = new Vector3(x, BenchTerrain.Height(x, z) + 1 + random.NextSingle() * 9, z);
            Vector3 direction;
            do direction = new Vector3(random.NextSingle() * 2 - 1, -random.NextSingle(), random.NextSingle() * 2 - 1);
            while (direction.LengthSquared() is > 1 or < 1e-4f);
            queries[i] = new Query(origin, Vector3.Normalize(direction));
        }
        return queries;
    }

    private readonly record struct Single(double PerSecond, double BytesPerQuery, double HitRate);

    /// <summary>
    /// Runs a query in rounds with pauses between them, so the runtime's later compilation tiers are in
    /// place before the timing starts and the first suite row is not measured on unoptimised code.
    /// </summary>
    internal static void Warm<T>(T[] items, Func<T, bool> query)
    {
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < Math.Min(items.Length, 20_000); i++) query(items[i]);
            Thread.Sleep(100);
        }
    }

    private static Single Measure(Query[] queries, Func<Query, bool> query)
    {
        Warm(queries, query);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        var clock = Stopwatch.StartNew();
        foreach (var q in queries)
            if (query(q)) hits++;
        double seconds = clock.Elapsed.TotalSeconds;
        // The delegate and the loop allocate nothing; whatever shows is the query's.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)queries.Length;
        return new Single(queries.Length / seconds, bytes, hits / (double)queries.Length);
    }

    private static double MeasureParallel(Query[] queries, Func<Query, bool> query)
    {
        int threads = Environment.ProcessorCount;
        int repeat = 4;
        Parallel.For(0, threads, t => { for (int i = t; i < Math.Min(queries.Length, 20_000); i += threads) query(queries[i]); });
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int r = 0; r < repeat; r++)
                for (int i = t; i < queries.Length; i += threads) query(queries[i]);
        });
        return queries.Length * (double)repeat / clock.Elapsed.TotalSeconds;
    }

    internal static string Rate(double perSecond) => perSecond >= 1e6 ? $"{perSecond / 1e6:F2} M" : $"{perSecond / 1e3:F0} k";
}

/// <summary>Command-line options shared by the physics, navigation and props suites.</summary>
internal static class Options
{
    /// <summary>The word after <paramref name="name"/>, or null when it is not given.</summary>
    public static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    public static string[] Sizes(string[] args, string[] defaults)
    {
        int at = Array.IndexOf(args, "--sizes");
        return at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : defaults;
    }

    /// <summary>"50k" is 50 000, "2M" 2 000 000.</summary>
    public static int Count(string size)
    {
        size = size.Trim();
        double scale = size.EndsWith('k') || size.EndsWith('K') ? 1e3 : size.EndsWith('M') || size.EndsWith('m') ? 1e6 : 1;
        var digits = scale == 1 ? size : size[..^1];
        if (!double.TryParse(digits, System.Globalization.CultureInfo.InvariantCulture, out double value) || value <= 0)
            throw new ArgumentException($"'{size}' is not a size such as 50k or 2M.");
        return (int)(value * scale);
    }
}
