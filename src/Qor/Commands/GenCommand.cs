/*
 * Generates an island without a window, times each stage and reports the result on the console
 * and, on request, in files. Run parses the arguments, checks the output paths, sets up a host
 * with its assets and reads the generator's configuration, all before the long work starts. It
 * then steps the generator's sequence by hand, summarises the finished island and writes the
 * preview, the JSON and the land grid in that order. Bad arguments return 2, and failures handled
 * here return 1 after one line on standard error. Other exceptions pass to the caller.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Qor.Engine.Assets;
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using SL;

namespace Qor.App.Commands;

/// <summary>
/// <c>gen --size &lt;0-4&gt; [--seed &lt;int&gt;] [--json &lt;file&gt;] [--dump-land &lt;file&gt;] [--preview &lt;file.png&gt; [--preview-props]]</c>:
/// generates an island headless (with the default world seed when none is given), printing one line per stage as it runs, and optionally writes a
/// JSON summary with the fingerprints of the grids, the land grid as raw bytes and a top-down picture of the island.
/// </summary>
public static class GenCommand
{
    /// <summary>
    /// CommandTable cuts the length of 'usage: ' off the front of this text, so it has to keep that
    /// prefix. The size range and the default seed are read from the types that define them, so the
    /// text follows when they change.
    /// </summary>
    public static readonly string Usage =
        $"usage: gen --size <0-{WorldSizes.Count - 1}> [--seed <integer, may be negative; default {new WGParams().RandomValue}>] [--json <file>] [--dump-land <file>] [--preview <file.png> [--preview-props]] [--resources <folder>] [--help]";

    /// <summary>The label of the work the first request does, before any name has been announced.</summary>
    private const string SetUpStage = "wg_SetUp";

    public static int Run(string[] args)
    {
        // When parsing fails, options is null and only problem may be used.
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine($"gen: {problem}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            Console.WriteLine("The files named by --json, --dump-land and --preview are checked before the island is generated and replaced whole:");
            Console.WriteLine("each is written to a temporary file beside it first, so a failed write leaves the previous file as it was.");
            Console.Write(PreviewPalette.Legend);
            return 0;
        }
        // A bad output path is found before the generation, not after it.
        foreach (var (option, path) in new[] { ("--preview", options.Preview), ("--json", options.Json), ("--dump-land", options.DumpLand) })
            if (path is not null && OutputFile.Problem(path) is { } unusable)
            {
                Console.Error.WriteLine($"gen: {option}: {unusable}");
                // Nothing has been generated or written at this point. This is 1 and not 2 because
                // the arguments were well formed and only the path is unusable.
                return 1;
            }

        // An engine for the island's objects and colliders; nothing here runs its main loop.
        using var host = new TestHost();
        // The folder has to be in place before the configuration is read below, since that read is
        // what checks the authored data.
        if (options.Resources is { } folder) host.Runtime.Assets = new AssetDatabase(folder);
        try
        {
            // The generator's authored data is read (and checked) before any work, so that bad data fails at once.
            _ = WGConfig.I;
            _ = RandomConfig.I;
        }
        catch (AssetException fault)
        {
            Console.Error.WriteLine($"gen: {fault.Message}");
            return 1;
        }
        var parameters = WorldSizes.Params(options.Size, options.Seed);
        Console.WriteLine($"Generating size {options.Size} ({parameters.WorldSize} x {parameters.WorldSize} x {parameters.WorldHeight} cells), seed {options.Seed}");
        var generator = new WorldGenerator();
        var stages = new List<(string Name, double Milliseconds, double CpuMilliseconds)>();
        var total = Stopwatch.StartNew();
        // A step's name is known only from the step before it, so the first one needs a label of
        // its own.
        string stage = SetUpStage;
        // The enumerator is driven by hand because the work happens inside MoveNext, which foreach
        // would hide from the clocks and the catch. Each yielded name announces the work of the
        // next call. If the sequence yields A and then B, there are three calls, recorded as
        // wg_SetUp, A and B; the third returns false but has done B's work.
        using (var sequence = generator.Generate(parameters).GetEnumerator())
        {
            while (true)
            {
                var clock = Stopwatch.StartNew();
                // Covers the threads of the whole process, so a stage that keeps four cores busy
                // for 1000 ms shows about 4000 ms here.
                var cpu = ProcessorTime();
                bool more;
                try
                {
                    more = sequence.MoveNext();
                }
                catch (Exception error)
                {
                    Log.Error(error);
                    // An asset fault explains itself, so its message is printed alone. For
                    // anything else the stage and the exception type are added to show where it
                    // came from.
                    Console.Error.WriteLine(error is AssetException
                        ? $"gen: {error.Message}"
                        : $"gen: generation failed in stage {stage}: {error.GetType().Name}: {error.Message}");
                    return 1;
                }
                double ms = clock.Elapsed.TotalMilliseconds;
                // Processor time over wall time shows how well a stage shares its work out, whatever else the machine runs.
                double cpuMs = (ProcessorTime() - cpu).TotalMilliseconds;
                // Recorded before the test of more, because the call that ends the sequence has
                // also done a stage's work.
                stages.Add((stage, ms, cpuMs));
                Console.WriteLine($"  {stage,-24} {ms,9:F0} ms   cpu {cpuMs,7:F0} ms   managed {Megabytes(GC.GetTotalMemory(false)),6} MB   peak {Megabytes(PeakMemory()),6} MB");
                if (!more) break;
                // Names the work of the coming MoveNext, not of the one just timed.
                stage = sequence.Current;
            }
        }
        // Taken before the summary is computed, so the total leaves out that work. It does include
        // the console output between the stages, so it can exceed the sum of the stage times.
        double totalMs = total.Elapsed.TotalMilliseconds;

        var summary = WorldGenerationSummary.Of(generator);
        // Read once, so that the console and the JSON report the same figure.
        long peak = PeakMemory();
        Console.WriteLine($"  {"total",-24} {totalMs,9:F0} ms   peak memory {Megabytes(peak)} MB");
        Console.WriteLine($"  solid cells {summary.SolidCells}, vertices {summary.Vertices}, triangles {summary.Triangles}, center {Format(summary.Center.X)} {Format(summary.Center.Y)} {Format(summary.Center.Z)}");
        Console.WriteLine($"  candidates: {string.Join(", ", summary.Candidates.Select(c => $"{c.Key} {c.Value}"))}");
        Console.WriteLine($"  props: {string.Join(", ", summary.Props.Select(p => $"{p.Key} {p.Value}"))}");
        Console.WriteLine($"  hashes: land {Hex(summary.LandHash)}, vertices {Hex(summary.VerticesHash)}, waves {Hex(summary.WavesHash)}, lighting {Hex(summary.LightingHash)}, mesh {Hex(summary.MeshHash)}, props {Hex(summary.PropsHash)}");

        // A failed preview ends the run here, before the JSON and the land grid are attempted.
        if (options.Preview is { } previewFile && !WritePreview(generator, previewFile, options.PreviewProps)) return 1;

        try
        {
            // The two files are written one after the other and are not tied together: if the land
            // grid fails, the new JSON stays in place.
            if (options.Json is { } jsonFile)
                OutputFile.WriteAtomically(jsonFile, stream => WriteJson(stream, options, parameters, stages, totalMs, peak, summary));
            if (options.DumpLand is { } landFile)
                OutputFile.WriteAtomically(landFile, stream => WorldGenerationSummary.WriteLand(generator, stream));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gen: cannot write the output: {error.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Only the writing is guarded. An exception from the painter leaves Run as well and is
    /// reported by the caller. The printed time covers both painting and writing.
    /// </summary>
    private static bool WritePreview(WorldGenerator generator, string file, bool props)
    {
        var clock = Stopwatch.StartNew();
        var preview = IslandPreviewPainter.Paint(generator, props);
        try
        {
            OutputFile.WriteAtomically(file, preview.WritePng);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gen: cannot write the preview: {error.Message}");
            return false;
        }
        Console.WriteLine($"  {"preview",-24} {clock.Elapsed.TotalMilliseconds,9:F0} ms   {preview.Width} x {preview.Height} px -> {file}");
        return true;
    }

    /// <summary>
    /// Holds checked values: Size is within the range of WorldSizes and Seed already has its
    /// default filled in. For a help request the other values are placeholders, so Help must be
    /// tested first.
    /// </summary>
    private sealed record Options(int Size, int Seed, string? Json, string? DumpLand, string? Preview, bool PreviewProps, bool Help)
    {
        /// <summary>The authored data to generate with; null: the resources beside the program.</summary>
        public string? Resources { get; init; }
    }

    /// <summary>
    /// On success problem is empty; on failure options stays null and problem holds the message
    /// that Run prints above the usage.
    /// </summary>
    private static bool TryParse(string[] args, out Options options, out string problem)
    {
        options = null!;
        int? size = null, seed = null;
        string? json = null, dumpLand = null, preview = null, resources = null;
        bool previewProps = false;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                // Returns at once, before the check for --size, so help works alone. Arguments are
                // judged from left to right: '--help --bogus' shows the help, while '--bogus
                // --help' is refused.
                options = new Options(0, 0, null, null, null, false, Help: true);
                problem = "";
                return true;
            }
            if (name == "--preview-props")
            {
                previewProps = true;
                continue;
            }
            // The names here must match the switch below, whose default branch stands for
            // --dump-land. An option added here without its own case would have its value stored
            // as the land file.
            if (name is not ("--size" or "--seed" or "--json" or "--dump-land" or "--preview" or "--resources"))
            {
                problem = $"unknown argument '{name}'";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                problem = $"{name} needs a value";
                return false;
            }
            // The next argument is taken as it is, even with a leading dash, which is what lets
            // '--seed -5' work. The increment keeps the loop from reading the value as an option.
            string value = args[++i];
            switch (name)
            {
                case "--size":
                    // NumberStyles.None admits digits only, so '+1' and ' 1' are refused.
                    // WorldSizes.Count itself is out of range, as sizes start at 0.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s < 0 || s >= WorldSizes.Count)
                    {
                        problem = $"the size must be a whole number from 0 to {WorldSizes.Count - 1}, not '{value}'";
                        return false;
                    }
                    size = s;
                    break;
                case "--seed":
                    // A leading sign is allowed. 2147483647 is the largest seed; 2147483648
                    // overflows, which makes TryParse return false and gives the same message as
                    // text that is no number.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int r))
                    {
                        problem = $"the seed must be a 32-bit integer, not '{value}'";
                        return false;
                    }
                    seed = r;
                    break;
                case "--json": json = value; break;
                case "--preview": preview = value; break;
                case "--resources":
                    if (value.Length == 0 || !Directory.Exists(value))
                    {
                        problem = $"--resources: '{value}' is not a folder";
                        return false;
                    }
                    resources = value;
                    break;
                default: dumpLand = value; break;
            }
        }
        // The nullable int tells a missing size from size 0, which is valid.
        if (size is null)
        {
            problem = "--size is required";
            return false;
        }
        // Checked after the loop so that the two options may come in either order.
        if (previewProps && preview is null)
        {
            problem = "--preview-props needs --preview <file.png>";
            return false;
        }
        // The default seed comes from the same property that Usage prints.
        options = new Options(size.Value, seed ?? new WGParams().RandomValue, json, dumpLand, preview, previewProps, Help: false) { Resources = resources };
        problem = "";
        return true;
    }

    /// <summary>
    /// Writes into the stream that OutputFile supplies, which stays open for its owner. The
    /// property names are what readers of the report look up, so renaming one breaks them.
    /// </summary>
    private static void WriteJson(Stream stream, Options options, WGParams parameters, List<(string Name, double Milliseconds, double CpuMilliseconds)> stages,
        double totalMs, long peak, WorldGenerationSummary summary)
    {
        // Disposing the writer at the end of the method flushes its buffer to the stream; without
        // that the end of the report could be lost.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("Size", options.Size);
        json.WriteNumber("Seed", options.Seed);
        json.WriteNumber("WorldSize", parameters.WorldSize);
        json.WriteNumber("WorldHeight", parameters.WorldHeight);
        json.WriteStartObject("StageMilliseconds");
        // Stages keep the order in which they ran, and the CPU object below repeats the same names
        // so that the two can be matched.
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
        // Hashes are written as strings because many JSON readers hold numbers as doubles, which
        // cannot represent every 64-bit integer above 2^53.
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
        // A Process object caches its memory figures, so a new one is opened for each reading
        // instead of keeping one.
        using var process = Process.GetCurrentProcess();
        return process.PeakWorkingSet64;
    }

    /// <summary>
    /// Integer division drops the remainder: 1572864 bytes, one and a half megabytes, gives 1.
    /// </summary>
    private static long Megabytes(long bytes) => bytes / (1024 * 1024);

    /// <summary>
    /// Pads to 16 lowercase digits, so 255 becomes 00000000000000ff and hashes of two runs can be
    /// compared as text.
    /// </summary>
    private static string Hex(ulong value) => value.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the decimal point under any regional setting, so 12.5 is not printed as 12,5.
    /// </summary>
    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
