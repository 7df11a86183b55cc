using Qor.Engine.Assets;
using Qor.Engine.Logging;

namespace Qor.App.Commands;

/// <summary>Dispatches the command line: a subcommand from the table, or else the game itself with its options.</summary>
internal static class CommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>Accepted anywhere on the command line, by the game and every tool: errors' full details go to standard error too.</summary>
    public const string VerboseOption = "--verbose";

    public static int Run(string[] args)
    {
        Log.Process.Verbose = args.Contains(VerboseOption);
        args = [.. args.Where(a => a != VerboseOption)];
        try
        {
            if (args.Length > 0 && CommandTable.Find(args[0]) is { } command) return command.Run(args[1..]);
            var options = GameOptions.Parse(args);
            if (options.Help)
            {
                Console.Out.Write(HelpText());
                return Success;
            }
            return GameRunner.Run(options);
        }
        catch (UsageException wrong)
        {
            Console.Error.WriteLine($"Qor: {wrong.Message}");
            Console.Error.Write(HelpText());
            return UsageError;
        }
        catch (AssetException fault)
        {
            Console.Error.WriteLine($"Qor: {fault.Message}");
            return Failure;
        }
        catch (ToolFailure failure)
        {
            Console.Error.WriteLine($"Qor: {failure.Message}");
            return Failure;
        }
        catch (Exception unexpected)
        {
            // Nothing the user did should end in a crash dump: one line here, the details in the log.
            Log.Error(unexpected);
            Console.Error.WriteLine($"Qor: stopped on an unexpected error: {unexpected.GetType().Name}: {unexpected.Message}"
                + (Log.Process.Verbose ? "" : $" (run with {VerboseOption} for the details)"));
            return Failure;
        }
    }

    public static string HelpText()
    {
        var commands = CommandTable.All.SelectMany(c => c.Usage).Select(u => $"       Qor {u}");
        return $"""
            Qor: the island sandbox game, its dedicated server and its authoring tools.

            usage: Qor [options]
            {string.Join(Environment.NewLine, commands)}

            Without a command the game runs as its boot configuration says (client or server), or as --mode says.

            options:
            {GameOptions.OptionsHelp}

            """;
    }
}
