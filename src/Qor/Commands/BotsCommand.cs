/*
 * Runs a timed load test against a server and reports what the bots received. Run starts one task
 * per bot, all adding to a shared BotTotals, and one cancellation timer ends both the bots and the
 * printing loop. The loop reads the running counters about once a second, prints the differences,
 * and takes one snapshot as the baseline for rates. Report then subtracts that baseline from the
 * final counts, so the snapshot and its time must be taken together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Qor.App.Bots;
using Qor.SL;

namespace Qor.App.Commands;

/// <summary>
/// The load tool: N bots log in, join a server and report positions while it counts what they receive,
/// printing totals every second and a summary at the end.
/// </summary>
internal static class BotsCommand
{
    public const string Usage = "bots --count N --duration S [--server HOST:PORT] [--backend URL]   load a server with bots and measure what they receive";

    /// <summary>
    /// Indexed by the type byte of a frame. GetNames orders by value, so this holds only while
    /// MessageTypes runs from 0 without gaps and covers BotTotals.TypeCount.
    /// </summary>
    private static readonly string[] TypeNames = Enum.GetNames<MessageTypes>();

    public static int Run(string[] args)
    {
        var (count, duration, server, backendUrl) = Parse(args);
        var settings = BackendSettings.Resolve();
        try
        {
            if (backendUrl is not null) settings = settings with { BaseAddress = BackendSettings.ParseAddress(backendUrl) };
        }
        catch (FormatException wrong)
        {
            throw new UsageException($"bots: {wrong.Message}");
        }
        using var backend = new BackendClient(settings);
        var totals = new BotTotals();
        // The time starts here, so logging in and connecting count towards the duration.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(duration));
        // Part of each bot's custom id, so runs started in different seconds log in under
        // different ids.
        string run = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Console.Out.WriteLine($"{count} bots for {duration} s against {server}, back-end {settings.BaseAddress}");
        var clock = Stopwatch.StartNew();
        // ToArray forces the lazy query; without it no bot would start here.
        var bots = Enumerable.Range(0, count)
            .Select(i => Task.Run(() => new Bot(i, $"bot-{run}-{i}", server, backend, totals).RunAsync(stop.Token)))
            .ToArray();
        var last = new long[BotTotals.TypeCount];
        double measuredFrom = -1;
        var atStart = new long[BotTotals.TypeCount];
        while (!stop.IsCancellationRequested)
        {
            // Returns early when the timer fires, so the run does not overshoot by up to a second.
            stop.Token.WaitHandle.WaitOne(1000);
            var now = Enumerable.Range(0, BotTotals.TypeCount).Select(totals.Frames).ToArray();
            Console.Out.WriteLine($"{clock.Elapsed.TotalSeconds,5:0} s  admitted {totals.Admitted,4}  per second: "
                + string.Join(", ", Enumerable.Range(0, BotTotals.TypeCount).Where(t => now[t] > last[t]).Select(t => $"{TypeNames[t]} {now[t] - last[t]}"))
                + $"  disconnects {totals.Disconnects}, errors {totals.Errors}");
            // Rates per bot are taken once every bot is in (or after a quarter of the run), so admission does not dilute them.
            if (measuredFrom < 0 && (totals.Admitted == count || clock.Elapsed.TotalSeconds > duration / 4.0))
            {
                // With a duration of 60 s and bots still missing, this happens at the first tick
                // past 15 s. A value of zero or more also stops a second snapshot.
                measuredFrom = clock.Elapsed.TotalSeconds;
                now.CopyTo(atStart, 0);
            }
            last = now;
        }
        // Gives bots time to see the cancellation; the report is printed even if some are still
        // running after it.
        Task.WaitAll(bots, TimeSpan.FromSeconds(10));
        // If no snapshot was taken, the -1 becomes 0 and the zeroed baseline makes the rates cover
        // the whole run.
        Report(count, totals, atStart, clock.Elapsed.TotalSeconds - Math.Max(0, measuredFrom));
        // A connection the server closes in the ordinary way counts as a disconnect but not as an
        // error, so it does not by itself fail the run.
        return totals.Errors == 0 && totals.Admitted == count ? CommandLine.Success : CommandLine.Failure;
    }

    private static void Report(int count, BotTotals totals, long[] atStart, double seconds)
    {
        var admission = totals.AdmissionSeconds.Order().ToArray();
        // Picks a sample by rank without interpolating: with 10 samples p50 takes index 5 and p99
        // index 9. With none it prints NaN.
        double Percentile(double p) => admission.Length == 0 ? double.NaN : admission[Math.Min(admission.Length - 1, (int)(p * admission.Length))] * 1000;
        Console.Out.WriteLine();
        Console.Out.WriteLine($"bots admitted: {totals.Admitted} of {count}");
        Console.Out.WriteLine($"connect to PlayerInit: p50 {Percentile(0.5):0} ms, p99 {Percentile(0.99):0} ms");
        Console.Out.WriteLine($"frames received per bot per second over the last {seconds:0} s:");
        // At least 1, so a run that admitted nobody does not divide by zero.
        long admitted = Math.Max(1, totals.Admitted);
        for (int t = 0; t < BotTotals.TypeCount; t++)
        {
            long frames = totals.Frames(t) - atStart[t];
            // For example, 60,000 frames over 100 admitted bots and 30 s give 20.0.
            if (frames > 0) Console.Out.WriteLine($"  {TypeNames[t],-22} {frames / (double)admitted / seconds,10:0.0}");
        }
        Console.Out.WriteLine($"disconnects: {totals.Disconnects}, errors: {totals.Errors}");
        foreach (var sample in totals.ErrorSamples) Console.Out.WriteLine($"  {sample}");
    }

    private static (int Count, double Duration, IPEndPoint Server, string? Backend) Parse(string[] args)
    {
        int count = 0;
        double duration = 0;
        var server = new IPEndPoint(IPAddress.Loopback, Qor.Server.Server.Port);
        string? backend = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option; when the value
            // is missing i stays put and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"bots: option '{args[i]}' needs a value");
            switch (args[i])
            {
                case "--count":
                    count = int.TryParse(Value(), out int n) && n is > 0 and <= 10_000 ? n : throw new UsageException("bots: --count takes 1 to 10000");
                    break;
                case "--duration":
                    // The invariant culture reads "1.5" alike on every machine, and the range test
                    // also turns away NaN and infinity.
                    duration = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 86_400
                        ? s : throw new UsageException("bots: --duration takes a positive number of seconds");
                    break;
                case "--server":
                    // An address without a port parses with port 0, so the port test makes it
                    // mandatory; host names do not parse.
                    server = IPEndPoint.TryParse(Value(), out var endpoint) && endpoint.Port > 0 ? endpoint : throw new UsageException("bots: --server takes HOST:PORT with a numeric address");
                    break;
                case "--backend":
                    backend = Value();
                    break;
                default:
                    throw new UsageException($"bots: unknown option '{args[i]}'");
            }
        }
        // Zero can only mean "not given" here, since the range checks above refuse an explicit 0.
        if (count == 0 || duration == 0) throw new UsageException("bots needs --count and --duration");
        return (count, duration, server, backend);
    }
}
