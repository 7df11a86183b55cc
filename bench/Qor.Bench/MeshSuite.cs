using System.Diagnostics;
using Qor.Engine.Hosting;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Bench;

/// <summary>
/// The land mesh stage alone: generates an island's land once, then meshes it several times over, each
/// time with the random sequence where the stage starts, and prints each run's wall and processor time and
/// the vertices' hash (the same every run). The first run is the one a player meets (code still compiling,
/// pages met fresh); the later ones show the steady cost, which is what changes of the mesh code move.
/// Usage: mesh [--size 4] [--runs 9]
/// </summary>
[BenchSuite("mesh")]
public static class MeshSuite
{
    public static int Run(string[] args)
    {
        int size = int.TryParse(Options.Value(args, "--size"), out int s) ? s : 4;
        int runs = int.TryParse(Options.Value(args, "--runs"), out int r) && r > 0 ? r : 9;
        using var host = new TestHost();
        host.Runtime.Assets = RepoResources.Open();
        var parameters = WorldSizes.Params(size, new WGParams().RandomValue);
        var generator = new WorldGenerator();
        using var stages = generator.Generate(parameters).GetEnumerator();
        while (stages.MoveNext() && stages.Current != WGStages.LandToMesh) { }
        int drawsBefore = generator.Random.DrawCount;
        Console.WriteLine($"mesh stage, size {size}, {Environment.ProcessorCount} cores, load {LoadAverage.Now()}");
        Console.WriteLine($"{"run",4} {"wall ms",9} {"cpu ms",9} {"vertices",10}  vertices hash");
        var walls = new List<double>();
        for (int run = 1; run <= runs; run++)
        {
            generator.Random = new SLRandom32(parameters.RandomValue);
            generator.Random.Skip(drawsBefore);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            generator.LandToMesh();
            double wall = clock.Elapsed.TotalMilliseconds;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            if (run > 1) walls.Add(wall);
            Console.WriteLine($"{run,4} {wall,9:F1} {cpuMs,9:F0} {generator.vertices.Length,10:N0}  {WorldGenerationSummary.HashVertices(generator.vertices):x16}");
        }
        walls.Sort();
        if (walls.Count > 0) Console.WriteLine($"runs 2 on: median {walls[walls.Count / 2]:F1} ms, fastest {walls[0]:F1} ms; load at the end {LoadAverage.Now()}");
        return 0;
    }
}
