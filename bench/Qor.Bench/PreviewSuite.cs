/*
 * Times the three steps from a world size and seed to a preview image and prints one row per size.
 * Run loads the generator's configuration once, then in each round generates the land, paints it
 * and writes the PNG to memory, each step taking the previous one's output. Median reduces the
 * three lists of times, while the byte columns come from the last round alone.
 */
using System.Diagnostics;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Bench;

/// <summary>
/// Island previews: the land stage alone (what a thumbnail waits for), painting the picture from the land,
/// and encoding it as a PNG; medians of several rounds, and the bytes allocated by painting and encoding.
/// Usage: preview [sizes, default 0,1,2] [seed, default 0] [rounds, default 5]
/// </summary>
[BenchSuite("preview")]
public static class PreviewSuite
{
    public static int Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? [.. args[0].Split(',').Select(int.Parse)] : [0, 1, 2];
        int seed = args.Length > 1 ? int.Parse(args[1]) : 0;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 5;
        var assets = RepoResources.Open();
        var config = assets.Load<WGConfig>(WGConfig.ResourceName);
        var table = assets.Load<RandomConfig>(RandomConfig.ResourceName);

        Console.WriteLine($"Previews of seed {seed}, medians of {rounds} rounds, {Environment.ProcessorCount} processors");
        Console.WriteLine($"{"size",4} {"pixels",10} {"land ms",9} {"paint ms",9} {"png ms",8} {"png KB",8} {"paint+png alloc KB",19}");
        foreach (int size in sizes)
        {
            var parameters = WorldSizes.Params(size, seed);
            // Its time goes into no list, which keeps first-call compilation of the land stage out
            // of "land ms".
            var land = WorldGenerator.GenerateLand(parameters, config, table); // warm-up
            var landMs = new List<double>();
            var paintMs = new List<double>();
            var pngMs = new List<double>();
            long pngBytes = 0, allocated = 0;
            for (int round = 0; round < rounds; round++)
            {
                var clock = Stopwatch.StartNew();
                land = WorldGenerator.GenerateLand(parameters, config, table);
                landMs.Add(clock.Elapsed.TotalMilliseconds);

                long before = GC.GetTotalAllocatedBytes(precise: true);
                clock.Restart();
                var preview = IslandPreviewPainter.Paint(land, parameters, config);
                paintMs.Add(clock.Elapsed.TotalMilliseconds);
                using var png = new MemoryStream(1 << 20);
                clock.Restart();
                preview.WritePng(png);
                pngMs.Add(clock.Elapsed.TotalMilliseconds);
                // The stream's buffer belongs to the benchmark, so its capacity, 1,048,576 bytes
                // while the PNG fits, is taken off. The counter covers allocations by all threads
                // of the process.
                allocated = GC.GetTotalAllocatedBytes(precise: true) - before - png.Capacity;
                pngBytes = png.Length;
                if (round == rounds - 1)
                    Console.WriteLine($"{size,4} {preview.Width + " x " + preview.Height,10} {Median(landMs),9:F1} {Median(paintMs),9:F2} {Median(pngMs),8:F2} {pngBytes / 1024.0,8:F1} {allocated / 1024.0,19:F1}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy and takes the element at half the count: five rounds give index 2, the middle
    /// one, and four also give index 2, the higher of the two middle ones. The list must not be
    /// empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
