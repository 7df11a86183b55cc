using Qor.Engine.Assets;

namespace Qor.App.Commands;

/// <summary>Dispatches the command line: a subcommand from the table, or else the game itself with its options.</summary>
internal static class CommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public static int Run(string[] args)
    {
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
