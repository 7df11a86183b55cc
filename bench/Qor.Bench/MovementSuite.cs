using System.Diagnostics;
using Qor.Game.Tests.Movement;
using Qor.SL;

namespace Qor.Bench;

/// <summary>
/// The movement step on a generated island (size choice 0, default seed): steps per second and bytes allocated per
/// step for one body and for 1,000 bodies, dropped at random points and steered at random as in the soak test.
/// The bodies first fall onto the island for a warm-up, untimed; steering between steps is not timed either.
/// Usage: movement [seconds per measurement, default 2]
/// </summary>
[BenchSuite("movement")]
public static class MovementSuite
{
    private const int WarmUpSteps = 1000; // 20 s of simulated time: the drop from above the island is over

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;
        using var world = new MovementWorld();
        var island = IslandWorld.Generate();
        Console.WriteLine($"Movement on a size 0 island ({island.Land.Triangles.Length / 3} land triangles), {MovementWorld.Dt} s steps, " +
            $"one thread on {Environment.ProcessorCount} cores, {seconds:0.##} s per row");
        Console.WriteLine($"{"bodies",6} {"steps/s",12} {"µs/step",9} {"alloc B/step",13}  body-steps per state");
        foreach (int count in new[] { 1, 1000 })
        {
            var pilot = new RandomPilot(world, island, count, seed: 20261223);
            float time = 0f;
            Advance(pilot, island, ref time, WarmUpSteps, null);
            var (stepsPerSecond, allocPerStep, mix) = Measure(pilot, island, ref time, seconds);
            Console.WriteLine($"{count,6} {stepsPerSecond,12:N0} {1e6 / stepsPerSecond,9:0.00} {allocPerStep,13:0.00}  " +
                string.Join(", ", mix.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {100.0 * kv.Value / mix.Values.Sum():0}%")));
        }
        return 0;
    }

    private static (double StepsPerSecond, double AllocPerStep, Dictionary<LifeSurfaceStateConfig, long> Mix) Measure(
        RandomPilot pilot, IslandWorld island, ref float time, double seconds)
    {
        var mix = new Dictionary<LifeSurfaceStateConfig, long>();
        // A round of about 10 ms between clock readings, whatever the number of bodies.
        int rounds = Math.Max(1, 2000 / pilot.Bodies.Length);
        long steps = 0, ticks = 0, allocated = 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            ticks += Advance(pilot, island, ref time, rounds, mix);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            steps += (long)rounds * pilot.Bodies.Length;
        }
        return (steps / (ticks / (double)Stopwatch.Frequency), allocated / (double)steps, mix);
    }

    /// <summary>Runs <paramref name="rounds"/> steps of every body; returns the ticks spent in the steps themselves.</summary>
    private static long Advance(RandomPilot pilot, IslandWorld island, ref float time, int rounds,
        Dictionary<LifeSurfaceStateConfig, long>? mix)
    {
        var bodies = pilot.Bodies;
        long ticks = 0;
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < bodies.Length; i++) pilot.Steer(i);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < bodies.Length; i++)
                LifeControllerHelper.PhysicUpdate(bodies[i], MovementWorld.Dt, time, island.Result);
            ticks += Stopwatch.GetTimestamp() - start;
            time += MovementWorld.Dt;
            if (mix is null) continue;
            for (int i = 0; i < bodies.Length; i++)
                mix[bodies[i].SurfState] = mix.GetValueOrDefault(bodies[i].SurfState) + 1;
        }
        return ticks;
    }
}
