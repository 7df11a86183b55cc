/*
 * Prints one row per terrain size, comparing a navigation build on limited threads with an
 * unlimited one and then timing nearest-point queries on the result. For each size, a fresh host
 * receives a terrain collider, build sources are collected from it, and the data of the second
 * build is registered with the host's navigation world. The same probes then go through that world
 * on one thread, to the data directly, and through the world on every core. AddTerrain reaches the
 * physics world through the current runtime, so a host must be alive before it is called.
 */
using System.Diagnostics;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Navigation;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;

namespace Qor.Bench;

/// <summary>
/// Navigation build time and memory over whole terrains of about 50k, 200k and 2M triangles (cells of 2)
/// and over a 1.6 km square world in cells of 5, on 8 threads and on every core; then nearest-point
/// queries (within 1.43, from 0-2 units above the ground, snapped onto the surface) per second, and
/// the grid search alone without the snapping ray.
/// Options: <c>--quick</c> (fewer queries), <c>--sizes 50k,200k,2M,world</c>.
/// </summary>
[BenchSuite("nav")]
public static class NavSuite
{
    private const int LimitedThreads = 8;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        var sizes = Options.Sizes(args, ["50k", "200k", "2M", "world"]);
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"nav: {cores} cores, {(quick ? "quick" : "full")} run; voxels 0.3 x 0.2, agent radius 0.5, height 2, slope 45, climb 0.4, min area 2");
        Console.WriteLine($"{"terrain",-22} {"m²",8} {$"build {LimitedThreads}t",10} {$"build {cores}t",10} {"data MB",8} {"alloc MB",9} {"walkable",9} | {"near/s 1t",10} {$"near/s {cores}t",10} {"found",6} {"grid only/s 1t",14} {"alloc/q",8}");
        Warm();
        foreach (var size in sizes)
        {
            // Two triangles per cell: 200k gives the rounded root of 100,000, which is 316 cells a
            // side and 199,712 triangles. The world case has 320 cells of 5, so 1600 units a side
            // and 204,800 triangles.
            var (cells, cellSize, label) = size.Equals("world", StringComparison.OrdinalIgnoreCase)
                ? (320, 5f, "world 1.6 km, cells 5")
                : ((int)MathF.Round(MathF.Sqrt(Options.Count(size) / 2f)), 2f, $"{size} triangles");
            using var host = new TestHost();
            var box = AddTerrain(cells, cellSize);
            var sources = new List<NavMeshBuildSource>();
            NavMeshBuilder.CollectSources(box, ~0, 0, sources);

            // Only the time of this build is kept; the queries below use the data of the next one.
            var (limitedMs, _, _) = Build(sources, box, LimitedThreads);
            var (allMs, data, allocated) = Build(sources, box, 0);
            host.Runtime.Navigation.AddNavMeshData(data);

            // Keeps the probes off the terrain's rim: for the world case they stay within 784 of
            // the centre, where the edge is at 800.
            float half = cells * cellSize / 2 * 0.98f;
            var probes = MakeProbes(quick ? 100_000 : 400_000, half, cells);
            var nav = host.Runtime.Navigation;
            var (single, found, bytesPerQuery) = MeasureOne(nav, probes);
            double unsnapped = MeasureUnsnapped(data, probes);
            double all = MeasureAll(nav, probes, cores);
            double area = (double)cells * cellSize * cells * cellSize;
            Console.WriteLine($"{label,-22} {area,8:0.00e0} {limitedMs,10:F0} {allMs,10:F0} {data.MemoryBytes / 1048576.0,8:F1} {allocated / 1048576.0,9:F0} {data.WalkableSpans,9:N0} | {PhysicsSuite.Rate(single),10} {PhysicsSuite.Rate(all),10} {found,6:P0} {PhysicsSuite.Rate(unsnapped),14} {bytesPerQuery,8:F1}");
        }
        return 0;
    }

    /// <summary>Builds a small terrain until the build code runs fully optimised, so that compilation is not timed.</summary>
    private static void Warm()
    {
        using var host = new TestHost();
        // 200 cells a side make 80,000 triangles.
        var box = AddTerrain(200, 2f);
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(box, ~0, 0, sources);
        for (int i = 0; i < 12; i++) Build(sources, box, 0);
        // The pause leaves time for background compilation to finish before the first timed build.
        Thread.Sleep(200);
    }

    /// <summary>
    /// The filter gets its mesh before the collider is added, and the sync runs before the caller
    /// collects sources. The object is never moved from its default place, so the mesh's own bounds
    /// serve as the build box.
    /// </summary>
    private static Qor.Engine.Geometry.Bounds AddTerrain(int cells, float cellSize)
    {
        var mesh = BenchTerrain.Create(cells, cellSize);
        var obj = new SceneObject("terrain");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshCollider>();
        EngineRuntime.Current.Physics.SyncTransforms();
        return mesh.Bounds;
    }

    private static (double Ms, NavMeshData Data, long Allocated) Build(List<NavMeshBuildSource> sources, Qor.Engine.Geometry.Bounds box, int threads)
    {
        // Clears garbage left by earlier work, so that collecting it is less likely to fall inside
        // the timed build.
        GC.Collect();
        // Counts allocations of the whole process, because the build may spread over several
        // threads and a per-thread counter would miss their share.
        long before = GC.GetTotalAllocatedBytes(true);
        var clock = Stopwatch.StartNew();
        var data = NavMeshBuilder.BuildNavMeshData(new NavMeshBuildSettings { MaxThreads = threads }, sources, box, Vector3.Zero, Quaternion.Identity);
        // The time is read before the second precise allocation count, which has a cost of its
        // own.
        double ms = clock.Elapsed.TotalMilliseconds;
        return (ms, data, GC.GetTotalAllocatedBytes(true) - before);
    }

    /// <summary>
    /// Returns queries per second, the fraction of probes that found a point (0 to 1), and bytes
    /// allocated per query. The probe array must not be empty, since its length is a divisor.
    /// </summary>
    private static (double PerSecond, double Found, double BytesPerQuery) MeasureOne(NavigationWorld nav, Vector3[] probes)
    {
        PhysicsSuite.Warm(probes, p => nav.SamplePosition(p, out _, 1.43f, 1));
        int found = 0;
        // A per-thread counter is enough here because the loop runs on the calling thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        foreach (var p in probes)
            if (nav.SamplePosition(p, out _, 1.43f, 1)) found++;
        double seconds = clock.Elapsed.TotalSeconds;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)probes.Length;
        return (probes.Length / seconds, found / (double)probes.Length, bytes);
    }

    /// <summary>The grid search alone, without the down-ray that puts the point on the surface.</summary>
    private static double MeasureUnsnapped(NavMeshData data, Vector3[] probes)
    {
        // Uses the probes, radius and mask of MeasureOne, so that the two rates can be compared.
        PhysicsSuite.Warm(probes, p => data.FindNearest(p, 1.43f, 1, out _, out _, out _));
        var clock = Stopwatch.StartNew();
        foreach (var p in probes) data.FindNearest(p, 1.43f, 1, out _, out _, out _);
        return probes.Length / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Has no warm-up of its own and relies on MeasureOne having run the same query before.
    /// </summary>
    private static double MeasureAll(NavigationWorld nav, Vector3[] probes, int threads)
    {
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, t =>
        {
            // Worker t takes every threads-th probe: with 8 workers, worker 3 takes 3, 11, 19 and
            // so on. The shares are disjoint and cover the array once per round, so four rounds
            // make four times its length in queries.
            for (int r = 0; r < 4; r++)
                for (int i = t; i < probes.Length; i += threads) nav.SamplePosition(probes[i], out _, 1.43f, 1);
        });
        return probes.Length * 4.0 / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The caller passes the cell count as the seed, so a given size and count repeat the same
    /// probes on a given runtime.
    /// </summary>
    private static Vector3[] MakeProbes(int count, float half, int seed)
    {
        var random = new Random(seed);
        var probes = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float x = (random.NextSingle() * 2 - 1) * half, z = (random.NextSingle() * 2 - 1) * half;
            // Height is the smooth function while the mesh is flat between its vertices, so a
            // probe with a very small offset can lie slightly under the mesh.
            probes[i] = new Vector3(x, BenchTerrain.Height(x, z) + random.NextSingle() * 2, z);
        }
        return probes;
    }
}
