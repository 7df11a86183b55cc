/*
 * Reads or writes one title-data entry from the command line and reports the outcome as an exit
 * code: 0 for success, 1 for a key that is not set or a database that cannot be used, 2 for wrong
 * words or rejected input. RunAsync splits the arguments and checks them before it builds the app,
 * so a typing mistake never reaches the database. It takes services from the app without starting
 * it.
 */
using Qor.Backend.Data;

namespace Qor.Backend;

/// <summary><c>title-data set KEY VALUE</c> and <c>title-data get KEY</c>, on the database that the service's settings name.</summary>
public static class TitleDataCommand
{
    public const string Usage = "usage: Qor.Backend title-data set KEY VALUE | title-data get KEY [--Backend:Setting=value ...]";

    public static async Task<int> RunAsync(string[] args)
    {
        var (words, settings) = Split(args);
        bool set = words is ["set", _, _];
        // Past this check words[1] exists, and words[2] too when set is true; the words are
        // case-sensitive.
        if (!set && words is not ["get", _])
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            Api.InputLimits.CheckKey(words[1], "title-data key");
            if (set) Api.InputLimits.CheckValue(words[2], "title-data value");
        }
        catch (Api.ApiError wrong)
        {
            Console.Error.WriteLine($"title-data: {wrong.Message}");
            return 2;
        }
        // Standard output carries the value only; the service's own log lines go to standard error.
        await using var app = BackendApp.Build(settings, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        var database = app.Services.GetRequiredService<BackendDatabase>();
        var logger = app.Services.GetRequiredService<ILogger<BackendDatabase>>();
        try
        {
            // Runs before either store call, so a get can also bring the schema up to date.
            await SchemaMigrations.ApplyAsync(database, logger);
            var titleData = app.Services.GetRequiredService<TitleDataStore>();
            if (set)
            {
                await titleData.SetAsync(words[1], words[2]);
                return 0;
            }
            var found = await titleData.GetAsync([words[1]]);
            if (!found.TryGetValue(words[1], out var value))
            {
                Console.Error.WriteLine($"title-data: \"{words[1]}\" is not set");
                return 1;
            }
            Console.Out.WriteLine(value);
            return 0;
        }
        catch (Exception error) when (error is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"title-data: the database cannot be used ({database.Description}): {error.Message}");
            return 1;
        }
    }

    /// <summary>Positional words first; everything from the first <c>--</c> on is configuration.</summary>
    private static (string[] Words, string[] Settings) Split(string[] args)
    {
        // For example, get motd --Backend:X=1 gives first = 2: two words and one setting. A VALUE
        // that starts with -- lands among the settings too, which leaves set one word short and
        // prints the usage.
        int first = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
        return first < 0 ? (args, []) : (args[..first], args[first..]);
    }
}
