/*
 * Starts the windowed client directly in a single-player world. Run takes --size and --seed out of
 * the arguments and passes the rest to GameOptions, then leaves the chosen world in the static
 * SinglePlayerWorldCreator.AutoStart before GameRunner runs. That value is cleared again however
 * the run ends.
 */
using System.Globalization;
using Qor.SL;
using Qor.Test;
using SL;

namespace Qor.App.Commands;

/// <summary><c>play --size N --seed S [game options]</c>: the windowed client straight into a single-player world, as the panel's Start would.</summary>
internal sealed class PlayCommand : ICommand
{
    public string Name => "play";

    public IReadOnlyList<string> Usage { get; } =
    [
        $"play --size <0-{WorldSizes.Count - 1}> [--seed <integer>] [options]   start a single-player island at once (default seed {new WGParams().RandomValue})",
    ];

    public int Run(string[] args)
    {
        // Null means not given, because 0 is a valid size.
        int? size = null;
        int seed = new WGParams().RandomValue;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size":
                    string sizeText = Value(args, ref i);
                    // NumberStyles.None accepts digits only, so "-1", "+1" and " 1" already fail
                    // to parse; the upper bound is exclusive.
                    size = int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s >= 0 && s < WorldSizes.Count
                        ? s
                        : throw new UsageException($"play --size takes a whole number from 0 to {WorldSizes.Count - 1}, not '{sizeText}'");
                    break;
                case "--seed":
                    string seedText = Value(args, ref i);
                    // A leading sign is allowed here, so -5 is a valid seed.
                    seed = int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int r)
                        ? r
                        : throw new UsageException($"play --seed takes a 32-bit integer, not '{seedText}'");
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (size is null) throw new UsageException("play needs --size");
        var options = GameOptions.Parse(rest);
        // Refused explicitly, since the mode is overwritten with Client below and the user's
        // choice would otherwise be dropped silently.
        if (options.Mode is ApplicationMode.Server or ApplicationMode.Admin) throw new UsageException("play runs the windowed client; --mode server does not go with it");
        SinglePlayerWorldCreator.AutoStart = (size.Value, seed);
        try
        {
            return GameRunner.Run(options with { Mode = ApplicationMode.Client }, startsInGame: true);
        }
        finally
        {
            SinglePlayerWorldCreator.AutoStart = null;
        }
    }

    /// <summary>
    /// Moves i onto the value so that the caller's loop steps past it: for "--size 2 --seed 7", i
    /// goes from 0 to 1 here and the loop continues at 2. The next word is taken as it is, so
    /// "--size --seed" fails later as a bad number.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new UsageException($"option '{args[i]}' needs a value");
        return args[++i];
    }
}
