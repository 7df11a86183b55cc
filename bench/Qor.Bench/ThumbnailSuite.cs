using System.Diagnostics;
using Qor.Engine.Hosting;
using Qor.Game.Tests.Boot;
using Qor.Test;
using SL;

namespace Qor.Bench;

/// <summary>
/// The single-player panel's thumbnail in real time: from a change of the seed to the picture handed to the
/// main thread (the debounce included), with the engine passed every millisecond as a window would.
/// Usage: thumbnail [sizes, default 0,1,2] [changes per size, default 10]
/// </summary>
[BenchSuite("thumbnail")]
public static class ThumbnailSuite
{
    public static int Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? [.. args[0].Split(',').Select(int.Parse)] : [0, 1, 2];
        int changes = args.Length > 1 ? int.Parse(args[1]) : 10;
        var assets = RepoResources.Open();
        using var host = new TestHost();
        using var service = IslandThumbnailService.ForWorld(assets.Load<WGConfig>(WGConfig.ResourceName), assets.Load<RandomConfig>(RandomConfig.ResourceName));
        IslandThumbnail? shown = null;
        service.Ready += t => shown = t;

        Console.WriteLine($"Thumbnail latency from a change to the picture, debounce {service.DebounceMilliseconds} ms, {Environment.ProcessorCount} processors");
        Console.WriteLine($"{"size",4} {"pixels",10} {"median ms",10} {"max ms",8}");
        int seed = 1000;
        Wait(host, service, ref shown, 0, seed++); // warm-up
        foreach (int size in sizes)
        {
            var times = new List<double>();
            IslandThumbnail? last = null;
            for (int i = 0; i < changes; i++)
            {
                times.Add(Wait(host, service, ref shown, size, seed++));
                last = shown;
            }
            times.Sort();
            Console.WriteLine($"{size,4} {last!.Preview.Width + " x " + last.Preview.Height,10} {times[times.Count / 2],10:F0} {times[^1],8:F0}");
        }
        return 0;
    }

    private static double Wait(TestHost host, IslandThumbnailService service, ref IslandThumbnail? shown, int size, int seed)
    {
        shown = null;
        var clock = Stopwatch.StartNew();
        service.Choose(size, seed);
        var last = clock.Elapsed;
        while (shown is null)
        {
            Thread.Sleep(1);
            var now = clock.Elapsed;
            host.Runtime.Pass((now - last).TotalSeconds);
            last = now;
        }
        return clock.Elapsed.TotalMilliseconds;
    }
}
