using System.Diagnostics;
using System.Numerics;
using Qor.Engine.Physics;
using Qor.Game.Tests.Server;
using Qor.Server;
using Qor.SL;

namespace Qor.Bench;

/// <summary>
/// The server world on the authored island (size 1, default seed): the physic tick with 1,000 and 10,000 wandering
/// animals (milliseconds per tick and bytes allocated per tick, on this one thread), then the same world's tick
/// walked in list order and by place side by side, the positions cache's filing and query rates, and one vision
/// refresh for 200 viewers.
/// Usage: world [ticks per measurement, default 100]
/// </summary>
[BenchSuite("world")]
public static class WorldSuite
{
    private const int WarmUpTicks = 50; // 10 s of simulated time: the drop onto the island is over

    public static int Run(string[] args)
    {
        int ticks = args.Length > 0 && int.TryParse(args[0], out var t) && t > 0 ? t : 100;
        var watch = Stopwatch.StartNew();
        using var fixture = new AuthoredWorld();
        var world = fixture.World;
        Console.WriteLine($"Authored world up in {watch.Elapsed.TotalSeconds:0.0} s (island, navigation mesh, spawn rules); " +
            $"one thread on {Environment.ProcessorCount} cores, {ticks} ticks per row");
        var random = new Random(20261223);
        var animals = new List<AnimalModel>();
        var kinds = BootConfig.I.SLRootConfig!.Configs!.AllConfigs.OfType<AnimalConfig>().ToArray();

        Console.WriteLine($"{"animals",8} {"ms/tick mean",13} {"ms/tick max",12} {"µs/animal",10} {"alloc B/tick",13}  states");
        foreach (int count in new[] { 1000, 10000 })
        {
            while (animals.Count < count) animals.Add(DropAnimal(world, kinds[animals.Count % kinds.Length], random));
            for (int i = 0; i < WarmUpTicks; i++) fixture.Tick();
            world.PhysicTicks.TakeAndReset();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < ticks; i++) fixture.Tick();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var (measured, mean, max) = world.PhysicTicks.TakeAndReset();
            var states = animals.GroupBy(a => a.State.SurfState?.AssetName ?? "none")
                .Select(g => $"{g.Key} {100.0 * g.Count() / animals.Count:0}%");
            Console.WriteLine($"{count,8} {mean,13:0.00} {max,12:0.00} {mean * 1000 / count,10:0.00} {allocated / (double)ticks,13:0}  {string.Join(", ", states)}");
            Console.WriteLine($"  bodies' hash {BodiesHash(animals):x16} (equal between builds when a change keeps every movement result)");
            if (measured != ticks) Console.WriteLine($"  ({measured} physic ticks measured)");
        }
        CompareWithListOrder(fixture, ticks);

        Cache(world, animals, random);
        Vision(fixture, random);
        return 0;
    }

    /// <summary>
    /// The same world's tick with the bodies walked in list order (the updater given no cache) and by place, in
    /// alternating blocks of five ticks within this one process, so that a host whose speed drifts between runs
    /// still shows what the walk by place gains.
    /// </summary>
    private static void CompareWithListOrder(AuthoredWorld fixture, int ticks)
    {
        var updater = fixture.World.PhysicUpdater;
        var byPlace = updater.Positions;
        var milliseconds = new double[2];
        var counts = new long[2];
        fixture.World.PhysicTicks.TakeAndReset();
        for (int i = 0; i < 2 * ticks; i++)
        {
            int mode = i / 5 % 2;
            updater.Positions = mode == 0 ? null : byPlace;
            fixture.Tick();
            var (count, mean, _) = fixture.World.PhysicTicks.TakeAndReset();
            milliseconds[mode] += count * mean;
            counts[mode] += count;
        }
        updater.Positions = byPlace;
        Console.WriteLine($"  the same world in alternating blocks of 5 ticks: list order {milliseconds[0] / counts[0]:0.00} ms/tick, " +
            $"by place {milliseconds[1] / counts[1]:0.00} ms/tick");
    }

    /// <summary>FNV-1a over every animal's position and velocity bits and surface state, in the order they were dropped.</summary>
    private static ulong BodiesHash(List<AnimalModel> animals)
    {
        ulong hash = 14695981039346656037;
        void Add(uint value)
        {
            hash ^= value;
            hash *= 1099511628211;
        }
        foreach (var animal in animals)
        {
            Vector3 p = animal.Position, v = animal.State.Velocity;
            foreach (float value in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, v.X, v.Y, v.Z]) Add(BitConverter.SingleToUInt32Bits(value));
            foreach (char c in animal.State.SurfState?.AssetName ?? "") Add(c);
        }
        return hash;
    }

    /// <summary>An animal dropped onto dry land at a random point of the island, in the air like a spawned one.</summary>
    private static AnimalModel DropAnimal(WorldSimulation world, AnimalConfig kind, Random random)
    {
        var settings = SLHelper.SimulationSettings;
        while (true)
        {
            var top = new Vector3(50f + 400f * random.NextSingle(), 150f, 50f + 400f * random.NextSingle());
            if (!Physics.Raycast(top, -Vector3.UnitY, out var hit, 200f, settings.PhysicGroundLayer) || hit.Point.Y < 22f) continue;
            var animal = new AnimalModel(kind) { Position = hit.Point + Vector3.UnitY * 0.5f };
            animal.State.SurfState = SLHelper.Params.SurfaceStates.InAir;
            world.AddModel(animal);
            return animal;
        }
    }

    private static void Cache(WorldSimulation world, List<AnimalModel> animals, Random random)
    {
        var cash = world.ModelCashedPositions;
        var targets = animals.Select(a => a.Position + new Vector3(random.NextSingle() * 4f - 2f, 0f, random.NextSingle() * 4f - 2f)).ToArray();
        var origins = animals.Select(a => a.Position).ToArray();
        // Warm: every list the moves reach has grown.
        Shuttle(animals, origins, targets);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        int rounds = 0;
        while (watch.Elapsed.TotalSeconds < 1) { Shuttle(animals, origins, targets); rounds++; }
        double filings = 2.0 * rounds * animals.Count / watch.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"positions cache: {filings / 1e6:0.00} M filings/s (moves of up to 2 units, {animals.Count} models), {allocated} B allocated");

        long found = 0, queries = 0;
        bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < 1)
        {
            var centre = origins[queries % origins.Length];
            foreach (var _ in cash.GetInRadius(centre, 30f)) found++;
            queries++;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"positions cache: {queries / watch.Elapsed.TotalSeconds / 1e3:0.0} k GetInRadius(30)/s, {found / (double)queries:0} models each, {allocated} B allocated");
    }

    private static void Shuttle(List<AnimalModel> animals, Vector3[] origins, Vector3[] targets)
    {
        for (int i = 0; i < animals.Count; i++) animals[i].Position = targets[i];
        for (int i = 0; i < animals.Count; i++) animals[i].Position = origins[i];
    }

    private static void Vision(AuthoredWorld fixture, Random random)
    {
        var world = fixture.World;
        var config = (HumanConfig)BootConfig.I.SLRootConfig!.Configs!.PlayerConfig!;
        var viewers = Enumerable.Range(0, 200)
            .Select(_ => new HumanModel(config) { Position = new Vector3(100f + 300f * random.NextSingle(), 35f, 100f + 300f * random.NextSingle()) })
            .ToArray();
        foreach (var viewer in viewers) world.VisionSystem.Get(viewer);
        double best = double.MaxValue;
        long seen = 0, allocated = 0;
        for (int round = 0; round < 5; round++)
        {
            fixture.Clock.Advance(VisibleList.UpdateInterval + 0.1);
            seen = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            foreach (var viewer in viewers) seen += world.VisionSystem.Get(viewer).Count;
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        Console.WriteLine($"vision: refresh of 200 viewers {best:0.00} ms (best of 5), {seen / 200.0:0} models each, {allocated} B allocated in the last round");
    }
}
