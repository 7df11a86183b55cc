using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Qor.Engine.Hosting;
using SL;

namespace Qor.App.Commands;

/// <summary>
/// <c>gen --size &lt;0-4&gt; [--seed &lt;int&gt;] [--json &lt;file&gt;] [--dump-land &lt;file&gt;]</c>: generates an island
/// headless (with the default world seed when none is given), printing one line per stage as it runs, and optionally writes a JSON summary with the
/// fingerprints of the grids and the land grid as raw bytes.
/// </summary>
public static class GenCommand
{
    public static readonly string Usage =
        $"usage: gen --size <0-{WorldSizes.Count - 1}> [--seed <integer, may be negative; default {new WGParams().RandomValue}>] [--json <file>] [--dump-land <file>]";

    /// <summary>The label of the work the first request does, before any name has been announced.</summary>
    private const string SetUpStage = "wg_SetUp";

    public static int Run(string[] args)
    {
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine($"gen: {problem}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var parameters = WorldSizes.Params(options.Size, options.Seed);
        Console.WriteLine($"Generating size {options.Size} ({parameters.WorldSize} x {parameters.WorldSize} x {parameters.WorldHeight} cells), seed {options.Seed}");

        // An engine for the island's objects and colliders; nothing here runs its main loop.
        using var host = new TestHost();
        var generator = new WorldGenerator();
        var stages = new List<(string Name, double Milliseconds, double CpuMilliseconds)>();
        var total = Stopwatch.StartNew();
        string stage = SetUpStage;
        using (var sequence = generator.Generate(parameters).GetEnumerator())
        {
            while (true)
            {
                var clock = Stopwatch.StartNew();
                var cpu = ProcessorTime();
                bool more;
                try
                {
                    more = sequence.MoveNext();
                }
                catch (Exception error)
                {
                    Console.Error.WriteLine($"gen: generation failed in stage {stage}: {error.GetType().Name}: {error.Message}");
                    Console.Error.WriteLine(error.StackTrace);
                    return 1;
                }
                double ms = clock.Elapsed.TotalMilliseconds;
                // Processor time over wall time shows how well a stage shares its work out, whatever else the machine runs.
                double cpuMs = (ProcessorTime() - cpu).TotalMilliseconds;
                stages.Add((stage, ms, cpuMs));
                Console.WriteLine($"  {stage,-24} {ms,9:F0} ms   cpu {cpuMs,7:F0} ms   managed {Megabytes(GC.GetTotalMemory(false)),6} MB   peak {Megabytes(PeakMemory()),6} MB");
                if (!more) break;
                stage = sequence.Current;
            }
        }
        double totalMs = total.Elapsed.TotalMilliseconds;

        var summary = WorldGenerationSummary.Of(generator);
        long peak = PeakMemory();
        Console.WriteLine($"  {"total",-24} {totalMs,9:F0} ms   peak memory {Megabytes(peak)} MB");
        Console.WriteLine($"  solid cells {summary.SolidCells}, vertices {summary.Vertices}, triangles {summary.Triangles}, center {Format(summary.Center.X)} {Format(summary.Center.Y)} {Format(summary.Center.Z)}");
        Console.WriteLine($"  candidates: {string.Join(", ", summary.Candidates.Select(c => $"{c.Key} {c.Value}"))}");
        Console.WriteLine($"  props: {string.Join(", ", summary.Props.Select(p => $"{p.Key} {p.Value}"))}");
        Console.WriteLine($"  hashes: land {Hex(summary.LandHash)}, vertices {Hex(summary.VerticesHash)}, waves {Hex(summary.WavesHash)}, lighting {Hex(summary.LightingHash)}, mesh {Hex(summary.MeshHash)}, props {Hex(summary.PropsHash)}");

        try
        {
            if (options.Json is { } jsonFile) WriteJson(jsonFile, options, parameters, stages, totalMs, peak, summary);
            if (options.DumpLand is { } landFile)
            {
                using var output = File.Create(landFile);
                WorldGenerationSummary.WriteLand(generator, output);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gen: cannot write the output: {error.Message}");
            return 1;
        }
        return 0;
    }

    private sealed record Options(int Size, int Seed, string? Json, string? DumpLand);

    private static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = null!;
        int? size = null, seed = null;
        string? json = null, dumpLand = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is not ("--size" or "--seed" or "--json" or "--dump-land"))
            {
                problem = $"unknown argument '{name}'";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                problem = $"{name} needs a value";
                return false;
            }
            string value = args[++i];
            switch (name)
            {
                case "--size":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s < 0 || s >= WorldSizes.Count)
                    {
                        problem = $"the size must be a whole number from 0 to {WorldSizes.Count - 1}, not '{value}'";
                        return false;
                    }
                    size = s;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int r))
                    {
                        problem = $"the seed must be a 32-bit integer, not '{value}'";
                        return false;
                    }
                    seed = r;
                    break;
                case "--json": json = value; break;
                default: dumpLand = value; break;
            }
        }
        if (size is null)
        {
            problem = "--size is required";
            return false;
        }
        options = new Options(size.Value, seed ?? new WGParams().RandomValue, json, dumpLand);
        problem = "";
        return true;
    }

    private static void WriteJson(string file, Options options, WGParams parameters, List<(string Name, double Milliseconds, double CpuMilliseconds)> stages,
        double totalMs, long peak, WorldGenerationSummary summary)
    {
        using var stream = File.Create(file);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("Size", options.Size);
        json.WriteNumber("Seed", options.Seed);
        json.WriteNumber("WorldSize", parameters.WorldSize);
        json.WriteNumber("WorldHeight", parameters.WorldHeight);
        json.WriteStartObject("StageMilliseconds");
        foreach (var (name, ms, _) in stages) json.WriteNumber(name, Math.Round(ms, 1));
        json.WriteEndObject();
        json.WriteStartObject("StageCpuMilliseconds");
        foreach (var (name, _, cpuMs) in stages) json.WriteNumber(name, Math.Round(cpuMs, 1));
        json.WriteEndObject();
        json.WriteNumber("TotalMilliseconds", Math.Round(totalMs, 1));
        json.WriteNumber("PeakMemoryBytes", peak);
        json.WriteNumber("SolidCells", summary.SolidCells);
        json.WriteNumber("Vertices", summary.Vertices);
        json.WriteNumber("Triangles", summary.Triangles);
        json.WriteStartObject("Candidates");
        foreach (var (name, count) in summary.Candidates) json.WriteNumber(name, count);
        json.WriteEndObject();
        json.WriteStartObject("Props");
        foreach (var (name, count) in summary.Props) json.WriteNumber(name, count);
        json.WriteEndObject();
        json.WriteStartArray("Center");
        json.WriteNumberValue(summary.Center.X);
        json.WriteNumberValue(summary.Center.Y);
        json.WriteNumberValue(summary.Center.Z);
        json.WriteEndArray();
        json.WriteStartObject("Hashes");
        json.WriteString("Land", Hex(summary.LandHash));
        json.WriteString("Vertices", Hex(summary.VerticesHash));
        json.WriteString("Waves", Hex(summary.WavesHash));
        json.WriteString("Lighting", Hex(summary.LightingHash));
        json.WriteString("Mesh", Hex(summary.MeshHash));
        json.WriteString("Props", Hex(summary.PropsHash));
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>Processor time the process has used so far, on all threads.</summary>
    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    /// <summary>The most memory the process has held so far.</summary>
    private static long PeakMemory()
    {
        using var process = Process.GetCurrentProcess();
        return process.PeakWorkingSet64;
    }

    private static long Megabytes(long bytes) => bytes / (1024 * 1024);

    private static string Hex(ulong value) => value.ToString("x16", CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
