/*
 * Clones each distinct prop template from the game's config many times under a fresh root and
 * prints the time and allocation per clone. Run calls Instantiate twice per template, a short call
 * whose result is dropped and then the measured one. Each call destroys its root and steps the
 * host before it returns.
 */
using System.Diagnostics;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Bench;

/// <summary>
/// Instantiating the shipped prop templates, as the generator does hundreds of thousands of times on a big
/// island: microseconds and bytes allocated per instance, per template.
/// Usage: instantiate [instances per template, default 50000]
/// </summary>
[BenchSuite("instantiate")]
public static class InstantiateSuite
{
    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to the default.
        int count = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 50_000;
        using var host = new TestHost();
        var config = RepoResources.Open().Load<WGConfig>(WGConfig.ResourceName);
        SceneObject[][] lists = [config.TreesTemplates, config.RocksTemplates, config.BushTemplates, config.StonesTemplates,
            config.GrassTemplates, config.RootsTemplates];
        // A template that appears in more than one list is measured once.
        var templates = lists.SelectMany(l => l).Distinct().ToArray();

        Console.WriteLine($"Instantiating prop templates under one root, {count:N0} instances each, one thread");
        Console.WriteLine($"{"template",-14} {"components",10} {"us/instance",12} {"alloc B/instance",17}");
        foreach (var template in templates)
        {
            Instantiate(host, template, Math.Min(count, 2_000)); // warm-up: first-use caches and tiered compilation
            var (elapsed, allocated) = Instantiate(host, template, count);
            Console.WriteLine($"{template.Name,-14} {template.Components.Count,10} {elapsed.TotalMicroseconds / count,12:0.00} {(double)allocated / count,17:0}");
        }
        return 0;
    }

    private static (TimeSpan Elapsed, long Allocated) Instantiate(TestHost host, SceneObject template, int count)
    {
        var root = new SceneObject("Island");
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.02f, -0.01f);
        // This counter covers the calling thread alone, which is the thread the cloning loop runs
        // on.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // Integer division lays the clones out in rows of 1000 along x: clone 2500 stands at x
        // 500, z 2.
        for (int i = 0; i < count; i++)
            SceneObject.Instantiate(template, new Vector3(i % 1000, 20f, i / 1000), rotation, root.Transform);
        var elapsed = clock.Elapsed;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Tear-down comes after both readings, so it is not part of the figures; the step follows
        // so that the host can process the destruction before the next run.
        SceneObject.Destroy(root);
        host.Step();
        return (elapsed, allocated);
    }
}
