/*
 * Measures generation from outside: Run starts one child process per run and size, and each child
 * writes its figures to a temporary JSON file that Generate reads back. Report then reduces the
 * runs of one size to medians and compares their island hashes. Runs go strictly one after
 * another, so they do not compete with each other for processors. Exit code 2 means no Qor.dll was
 * found, 1 that a child failed, and 0 that all sizes were reported, even if the hashes differed.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Qor.Bench;

/// <summary>
/// Island generation as a player meets it: each run is a fresh <c>Qor gen</c> process (compilation
/// included), optionally pinned to some processors with <c>taskset</c>; prints per stage the median wall
/// and processor time, the total, the peak memory, and whether every run made the same island.
/// Options: <c>--sizes 2,4</c>, <c>--runs 5</c>, <c>--cpus 0-7</c> (taskset list; one processor also sets
/// the runtime's processor count to 1), <c>--qor path/to/Qor.dll</c> (default: the Release build beside
/// this repository's sources). Shared machines swing: the load average is printed with the figures.
/// </summary>
[BenchSuite("worldgen")]
public static class WorldGenSuite
{
    public static int Run(string[] args)
    {
        var sizes = Options.Sizes(args, ["2", "4"]);
        // A missing, unreadable, zero or negative count becomes 5, since Report reads the first
        // result and Median needs at least one value.
        int runs = int.TryParse(Value(args, "--runs"), out int r) && r > 0 ? r : 5;
        string? cpus = Value(args, "--cpus");
        string? qor = Value(args, "--qor") ?? FindQor();
        if (qor is null || !File.Exists(qor))
        {
            Console.Error.WriteLine("worldgen: Qor.dll not found; build src/Qor in Release or pass --qor <path>");
            return 2;
        }
        Console.WriteLine($"worldgen: {qor}, {runs} runs per size, processors {cpus ?? "all"}, load {LoadAverage.Now()}");
        foreach (var size in sizes)
        {
            var results = new List<JsonElement>();
            for (int i = 0; i < runs; i++)
            {
                var result = Generate(qor, size, cpus);
                // One failed run ends the whole suite; sizes already reported stay printed, but
                // this size's earlier runs are dropped.
                if (result is null) return 1;
                results.Add(result.Value);
            }
            Report(size, results);
        }
        Console.WriteLine($"load at the end {LoadAverage.Now()}");
        return 0;
    }

    private static void Report(string size, List<JsonElement> results)
    {
        Console.WriteLine($"size {size} ({results[0].GetProperty("WorldSize").GetInt32()} x {results[0].GetProperty("WorldHeight").GetInt32()}):");
        Console.WriteLine($"  {"stage",-24} {"wall ms",9} {"cpu ms",9} {"cpu/wall",9}");
        // The first run supplies the stage names and their order; a later run lacking one of them
        // makes GetProperty throw.
        foreach (var stage in results[0].GetProperty("StageMilliseconds").EnumerateObject())
        {
            double wall = Median(results.Select(x => x.GetProperty("StageMilliseconds").GetProperty(stage.Name).GetDouble()));
            double cpu = Median(results.Select(x => x.GetProperty("StageCpuMilliseconds").GetProperty(stage.Name).GetDouble()));
            // The ratio shows how many processors a stage kept busy: 800 ms cpu over 200 ms wall
            // prints 4.0. Both medians are taken separately, so they may come from different runs.
            Console.WriteLine($"  {stage.Name,-24} {wall,9:F0} {cpu,9:F0} {(wall > 0 ? cpu / wall : 0),9:F1}");
        }
        double total = Median(results.Select(x => x.GetProperty("TotalMilliseconds").GetDouble()));
        double peak = Median(results.Select(x => x.GetProperty("PeakMemoryBytes").GetDouble())) / (1024 * 1024);
        string first = results[0].GetProperty("Hashes").GetRawText();
        // Compares raw JSON text, so a different property order or spacing would also count as a
        // different island.
        bool same = results.All(x => x.GetProperty("Hashes").GetRawText() == first);
        Console.WriteLine($"  {"total",-24} {total,9:F0}   (all: {string.Join(" ", results.Select(x => x.GetProperty("TotalMilliseconds").GetDouble().ToString("F0")))})");
        Console.WriteLine($"  peak memory {peak:F0} MB; every run the same island: {(same ? "yes" : "NO")}");
    }

    private static JsonElement? Generate(string qor, string size, string? cpus)
    {
        string json = Path.Combine(Path.GetTempPath(), $"qor-bench-gen-{Guid.NewGuid():N}.json");
        // With a processor list, taskset is the program started and dotnet becomes its argument:
        // taskset -c 0-7 dotnet Qor.dll gen.
        var info = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
            // "3" names one processor and sets the count; "0,2" and "0-7" do not.
            if (!cpus.Contains(',') && !cpus.Contains('-')) info.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        }
        foreach (var arg in new[] { qor, "gen", "--size", size, "--json", json }) info.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(info)!;
            // Both pipes must drain at once: a child blocked on a full output pipe would never
            // close its error stream, and the next line would wait forever.
            var output = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine($"worldgen: gen --size {size} failed ({process.ExitCode}): {output.Result}{errors}");
                return null;
            }
            using var document = JsonDocument.Parse(File.ReadAllText(json));
            // The clone outlives the document, which is disposed on return.
            return document.RootElement.Clone();
        }
        finally
        {
            File.Delete(json);
        }
    }

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static string? FindQor()
    {
        // Climbs from the running program's folder to the root; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Qor", "bin", "Release", "net10.0", "Qor.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // Four values 10, 20, 30, 40 give (20 + 30) / 2 = 25; an empty sequence would throw.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
