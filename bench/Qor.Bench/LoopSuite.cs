using System.Diagnostics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;

namespace Qor.Bench;

/// <summary>
/// The main loop: the cost of one pass over components that each have a fixed-step and a frame callback
/// (one fixed step per pass), and the bytes allocated per pass (the goal is none).
/// Usage: loop [components, default 10000] [seconds per measurement, default 2]
/// </summary>
[BenchSuite("loop")]
public static class LoopSuite
{
    public static int Run(string[] args)
    {
        int components = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;

        using var host = new TestHost(EngineRuntime.DefaultFixedDeltaTime);
        for (int i = 0; i < components; i++) new SceneObject($"Counter {i}").AddComponent<Counter>();
        host.Step(50);
        if (host.Runtime.StepCounts.Fixed != components || host.Runtime.StepCounts.Frame != components)
            throw new InvalidOperationException($"Expected {components} components in both step lists, found {host.Runtime.StepCounts}.");

        // Warm-up long enough for tiered compilation to settle on the optimised code.
        Measure(host, Math.Min(1, seconds / 2));
        Counter.Calls = 0;
        var (passes, elapsed, allocated) = Measure(host, seconds);
        long expectedCalls = (long)components * passes * 2;
        Console.WriteLine($"Main loop, one thread, {components:N0} components with a fixed-step and a frame callback, one fixed step per pass");
        Console.WriteLine($"{"passes",10} {"us/pass",10} {"ns/component",13} {"passes/s",10} {"alloc B/pass",13}");
        Console.WriteLine($"{passes,10:N0} {elapsed.TotalMicroseconds / passes,10:0.0} {elapsed.TotalNanoseconds / passes / components,13:0.00} {passes / elapsed.TotalSeconds,10:N0} {(double)allocated / passes,13:0.00}");
        if (Counter.Calls != expectedCalls) throw new InvalidOperationException($"{Counter.Calls} callbacks ran, not {expectedCalls}.");
        return 0;
    }

    private static (long Passes, TimeSpan Elapsed, long Allocated) Measure(TestHost host, double seconds)
    {
        long passes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 16; i++) host.Step();
            passes += 16;
        }
        var elapsed = clock.Elapsed;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (passes, elapsed, allocated);
    }

    private sealed class Counter : Component
    {
        public static long Calls;

        protected internal override void OnFixedStep() => Calls++;

        protected internal override void OnFrame() => Calls++;
    }
}
