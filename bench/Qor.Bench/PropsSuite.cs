using System.Diagnostics;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Rendering;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Bench;

/// <summary>
/// The props stage alone: generates an island up to its props once, then places its props several times
/// over, each time under a fresh island root with the random sequence where the stage starts, and prints
/// each run's props and body objects, wall and processor time, garbage collections, bytes allocated and the time the collector held
/// the program paused. The first run is the one a
/// player meets (code still compiling); the later ones show the steady cost.
/// Usage: props [--size 4] [--runs 5] [--seed N]
/// </summary>
[BenchSuite("props")]
public static class PropsSuite
{
    public static int Run(string[] args)
    {
        int size = int.TryParse(Options.Value(args, "--size"), out int s) ? s : 4;
        int runs = int.TryParse(Options.Value(args, "--runs"), out int r) && r > 0 ? r : 5;
        int seed = int.TryParse(Options.Value(args, "--seed"), out int n) ? n : new WGParams().RandomValue;
        using var host = new TestHost();
        host.Runtime.Assets = RepoResources.Open();
        var parameters = WorldSizes.Params(size, seed);
        var generator = new WorldGenerator();
        using var stages = generator.Generate(parameters).GetEnumerator();
        while (stages.MoveNext() && stages.Current != WGStages.PlaceProps) { }
        int drawsBefore = generator.Random.DrawCount;
        var island = generator.rootObject;
        Console.WriteLine($"props stage, size {size}, seed {seed}: {generator.treesVerteces.Count + generator.bigStonesVerteces.Count + 2 * generator.grassVerteces.Count + generator.smallStonesVerteces.Count + generator.rootsVerteces.Count:N0} candidates; load {LoadAverage.Now()}");
        Console.WriteLine($"{"run",4} {"props",8} {"bodies",7} {"wall ms",9} {"cpu ms",9} {"gen0",5} {"gen1",5} {"gen2",5} {"alloc MB",9} {"gc ms",7}");
        for (int run = 1; run <= runs; run++)
        {
            var root = new SceneObject("Island");
            generator.rootObject = root;
            generator.Random = new SLRandom32(parameters.RandomValue);
            generator.Random.Skip(drawsBefore);
            int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            long allocated = GC.GetTotalAllocatedBytes();
            var paused = GC.GetTotalPauseDuration();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            generator.PlaceProps();
            double wall = clock.Elapsed.TotalMilliseconds;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            Console.WriteLine($"{run,4} {root.GetComponent<SceneryInstances>()?.Count ?? 0,8:N0} {root.Transform.ChildCount,7:N0} {wall,9:F0} {cpuMs,9:F0} {GC.CollectionCount(0) - collections[0],5} {GC.CollectionCount(1) - collections[1],5} {GC.CollectionCount(2) - collections[2],5} {(GC.GetTotalAllocatedBytes() - allocated) / (1024.0 * 1024),9:F0} {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds,7:F0}");
            SceneObject.Destroy(root);
            host.Step();
        }
        SceneObject.Destroy(island);
        return 0;
    }
}
