/*
 * Turns the arguments of a game run into one immutable record, starting from defaults and copying
 * it with one change per option. Parse takes an option's value through Value, which moves the
 * shared index, and hands text that needs checking to a small parser. A bad argument throws
 * UsageException, which CommandLine.Run turns into a message, the help text and the usage exit
 * code. Rules that span several options or depend on the mode are checked later, in
 * GameRunner.Run.
 */
using System.Globalization;
using Qor.SL;

namespace Qor.App.Commands;

/// <summary>The options of a game run.</summary>
internal sealed record GameOptions(ApplicationMode? Mode, double? QuitAfterSeconds, string? ScreenshotPath, string? LogFile, bool Help,
    double? ScreenshotAtSeconds = null, string? ReportPath = null, string? InputScriptPath = null, string? Connect = null)
{
    /// <summary>The folder of the authored data; null: the <c>resources</c> folder beside the program.</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>Lets --screenshot replace a file that exists.</summary>
    public bool Overwrite { get; init; }

    /// <summary>
    /// The list is kept by hand beside the switch in Parse, so a new option needs an entry in both.
    /// --verbose has no case there because CommandLine.Run removes it before calling Parse.
    /// </summary>
    public const string OptionsHelp = """
          --mode client|server     run as the windowed client or the dedicated server (wins over BootConfig's mode)
          --quit-after <seconds>   end after that many real seconds through the normal shutdown, exit code 0
          --screenshot <path>      windowed client only: write a PNG of one of the first frames; the path is checked
                                   before the window opens, and an existing file is only replaced with --overwrite
          --overwrite              let --screenshot replace an existing file
          --screenshot-at <seconds> take that screenshot at this time instead, counted like the input script's times
          --input-script <file>    replay timed input (see the README); times count from the first screen shown
                                   (the main menu, or the game screen under 'play')
          --report <file>          write a JSON report when the run ends: screen, player, frames, frame times, triangles, draw calls
          --connect <host[:port]>  log in with a random id and join that game server, without the menus
          --log <file>             also append the engine log to this file (never replaced; its folder must exist)
          --resources <folder>     read the authored data from this folder instead of the one beside the program
          --verbose                errors' full details (stack traces) on standard error, not only in the --log file
          --help                   show this text
        """;

    /// <exception cref="UsageException">An unknown option, a missing or bad value.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions(null, null, null, null, false);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // A repeated option replaces the earlier value. --help only sets a flag and parsing
            // goes on, so a bad argument after it still throws. A bare word is called a command
            // because CommandLine.Run has already looked for the first argument in the table.
            options = arg switch
            {
                "--help" or "-h" => options with { Help = true },
                "--mode" => options with { Mode = ParseMode(Value(args, ref i)) },
                "--quit-after" => options with { QuitAfterSeconds = ParseSeconds(Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--log" => options with { LogFile = Value(args, ref i) },
                "--overwrite" => options with { Overwrite = true },
                "--screenshot-at" => options with { ScreenshotAtSeconds = ParseTime(Value(args, ref i)) },
                "--report" => options with { ReportPath = Value(args, ref i) },
                "--input-script" => options with { InputScriptPath = Value(args, ref i) },
                "--connect" => options with { Connect = ParseServer(Value(args, ref i)) },
                "--resources" => options with { ResourcesFolder = ParseFolder(Value(args, ref i)) },
                _ when arg.StartsWith('-') => throw new UsageException($"unknown option '{arg}'"),
                _ => throw new UsageException($"unknown command '{arg}'"),
            };
        }
        return options;
    }

    /// <summary>
    /// Expects i on the option and leaves it on the value, so that the loop's own increment reaches
    /// the next option: for '--mode server --help', i goes from 0 to 1 here and the loop continues
    /// at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        // '--log --help' therefore reports a missing value instead of logging to a file named
        // '--help'. A single dash gets through: '--quit-after -5' is left for ParseSeconds to
        // reject.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"option '{option}' needs a value");
        return args[++i];
    }

    /// <summary>
    /// The address goes back to text, and GameRunner.StartConnector parses it again without
    /// checking the result, so TryParse must accept what ToString produces.
    /// </summary>
    private static string ParseServer(string value) =>
        Qor.Client.ServerAddress.TryParse(value, out var address)
            ? address.ToString()
            : throw new UsageException($"--connect takes a host name or address, optionally with :port, not '{value}'");

    private static ApplicationMode ParseMode(string value) => value switch
    {
        "client" => ApplicationMode.Client,
        "server" => ApplicationMode.Server,
        _ => throw new UsageException($"--mode takes client or server, not '{value}'"),
    };

    private static string ParseFolder(string value) =>
        value.Length > 0 && Directory.Exists(value) ? value : throw new UsageException($"--resources: '{value}' is not a folder");

    /// <summary>
    /// The invariant culture reads '1.5' alike under any regional setting, and '1e3' counts as
    /// 1000. Zero and NaN fail the comparison; infinity passes it, hence IsFinite.
    /// </summary>
    private static double ParseSeconds(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && double.IsFinite(seconds)
            ? seconds
            : throw new UsageException($"--quit-after takes a positive number of seconds, not '{value}'");

    /// <summary>
    /// Zero is accepted here, unlike in ParseSeconds.
    /// </summary>
    private static double ParseTime(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? seconds
            : throw new UsageException($"--screenshot-at takes a time in seconds (0 or more), not '{value}'");
}
