using System.Diagnostics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;

namespace Qor.Bench;

/// <summary>
/// The main loop: the cost of one pass over components that each have a fixed-step and a frame callback
/// (one fixed step per pass), and the bytes allocated per pass (the goal is none); destroying 100,000 such
/// components in one pass; and the headless host's pacing: an idle server's processor use (goal: under
/// 2 % of one core) and the pass rate it holds with the components loaded.
/// Usage: loop [components, default 10000] [seconds per measurement, default 2] [idle seconds, default 10] [destroyed, default 100000]
/// </summary>
[BenchSuite("loop")]
public static class LoopSuite
{
    public static int Run(string[] args)
    {
        int components = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;
        double idleSeconds = args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var w) && w > 0 ? w : 10;
        int destroyed = args.Length > 3 && int.TryParse(args[3], out var d) && d > 0 ? d : 100_000;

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

        MeasureDestroy(destroyed);
        MeasureHeadless(0, idleSeconds);
        MeasureHeadless(components, Math.Min(idleSeconds, 5));
        return 0;
    }

    /// <summary>Destroys <paramref name="count"/> objects with per-frame components in one pass and times that pass.</summary>
    private static void MeasureDestroy(int count)
    {
        using var host = new TestHost();
        var objects = new SceneObject[count];
        for (int i = 0; i < count; i++) (objects[i] = new SceneObject($"Doomed {i}")).AddComponent<Counter>();
        host.Step();
        var clock = Stopwatch.StartNew();
        foreach (var obj in objects) SceneObject.Destroy(obj);
        host.Step();
        var elapsed = clock.Elapsed;
        if (host.Runtime.StepCounts != (0, 0, 0)) throw new InvalidOperationException($"Components left in the step lists: {host.Runtime.StepCounts}.");
        Console.WriteLine();
        Console.WriteLine($"Destroying {count:N0} objects with a fixed-step and a frame callback in one pass: {elapsed.TotalMilliseconds:N1} ms for the pass");
    }

    /// <summary>Runs the headless host at its default rate for <paramref name="seconds"/> with <paramref name="components"/> components: processor use and pass rate.</summary>
    private static void MeasureHeadless(int components, double seconds)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < components; i++) new SceneObject($"Load {i}").AddComponent<Counter>();
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        host.Run(seconds);
        var elapsed = clock.Elapsed;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        Console.WriteLine();
        Console.WriteLine($"Headless host, target {host.PassesPerSecond:N0} passes/s, {components:N0} components, {elapsed.TotalSeconds:0.0} s: "
            + $"{host.Runtime.PassCount / elapsed.TotalSeconds:N0} passes/s, processor {100 * cpu.TotalSeconds / elapsed.TotalSeconds:0.0} % of one core");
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
