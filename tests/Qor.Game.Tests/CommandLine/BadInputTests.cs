/*
 * Runs the command line inside the test process with wrong paths, values and assets. The
 * constructor fills a temporary work folder and redirects the console to two writers; Dispose
 * undoes both. The table Cases feeds one theory, which compares the exit code, the first error
 * line and a Snapshot of the folder taken before and after the run. The other tests cover an
 * output that is replaced, the help texts, a log that can't be written and ids assigned twice.
 */
using System.Security.Cryptography;
using Qor.Engine.Assets;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.CommandLine;

/// <summary>
/// The command line and the tools tried with bad input the way a careful user would: each case ends with its
/// exit code and a one-line message with the key words, and changes no file but the outputs it names.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the Guid gives each test a folder of its own.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "qor-bad-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
    private readonly TextWriter previousOutput = Console.Out;
    private readonly TextWriter previousErrors = Console.Error;

    /// <summary>
    /// The prepared items serve certain cases: resources stays empty so that no WGConfig is found,
    /// folder is a directory given where a file is wanted, and bad holds a mode number that the
    /// enum does not have.
    /// </summary>
    public BadInputTests()
    {
        Directory.CreateDirectory(Path.Combine(work, "resources"));
        Directory.CreateDirectory(Path.Combine(work, "folder"));
        File.WriteAllText(Path.Combine(work, "notes.txt"), "a text file that no screenshot may overwrite\n");
        File.WriteAllText(Path.Combine(work, "old.json"), "{\"previous\": true}\n");
        Directory.CreateDirectory(Path.Combine(work, "bad"));
        File.WriteAllText(Path.Combine(work, "bad", "BootConfig.json"), """{"$type": "BootConfig", "ApplicationMode": 7}""");
        Directory.CreateDirectory(Path.Combine(work, "roster"));
        File.WriteAllText(Path.Combine(work, "roster", "Wolf.json"), """{"$type": "AnimalConfig", "Id": 3}""");
        File.WriteAllText(Path.Combine(work, "roster", "Roster.json"), """{"$type": "ConfigsRoster", "AllConfigs": ["Wolf", null]}""");
        Console.SetOut(output);
        Console.SetError(errors);
    }

    /// <summary>
    /// The console writers and the log file are static and would carry over into later tests, so
    /// they are reset before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        Console.SetOut(previousOutput);
        Console.SetError(previousErrors);
        Qor.Engine.Logging.Log.SetFile(null);
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// A trailing | yields an empty last argument: "--log|" becomes --log and "". The name of 300
    /// letters is longer than the 255 that common file systems allow, so the write itself fails.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // arguments ({w} is the work folder; | separates them), exit code, key words of the message
        { "--mode|client|--screenshot|", 1, "--screenshot: the output path is empty" },
        { "--mode|client|--screenshot|{w}/notes.txt", 1, "exists; add --overwrite" },
        { "--mode|client|--screenshot|{w}/folder", 1, "is a folder" },
        { "--mode|client|--screenshot|{w}/missing/shot.png", 1, "does not exist" },
        { "--mode|server|--screenshot|{w}/shot.png", 2, "needs the windowed client" },
        { "--log|", 2, "--log" },
        { "--mode|server|--quit-after|0.2|--log|{w}/missing/server.log", 2, "does not exist" },
        { "--resources|", 2, "--resources" },
        { "--resources|{w}/nowhere", 2, "is not a folder" },
        { "--quit-after|0.2|--resources|{w}/bad", 1, "field 'ApplicationMode': 7 is no ApplicationMode" },
        { "--verbose|--bogus", 2, "unknown option '--bogus'" },
        { "gen|--size|0|--json|", 1, "gen: --json: the output path is empty" },
        { "gen|--size|0|--dump-land|", 1, "gen: --dump-land: the output path is empty" },
        { "gen|--size|0|--json|{w}/folder", 1, "gen: --json: '" },
        { "gen|--size|0|--json|{w}/missing/island.json", 1, "the folder of" },
        { "gen|--size|0|--dump-land|{w}/island.land|--json|{w}/missing/island.json", 1, "gen: --json" },
        { "gen|--size|9", 2, "the size must be a whole number" },
        { "gen|--size|0|--resources|{w}/resources", 1, "gen: resources/WGConfig.json: no asset named \"WGConfig\" exists" },
        { "gen|--size|0|--resources|{w}/nowhere", 2, "--resources: '" },
        { "gen|--size|0|--dump-land|{w}/folder", 1, "is a folder" },
        { "gen|--bogus", 2, "unknown argument '--bogus'" },
        { "gen|--size|0|--seed|1e3", 2, "the seed must be a 32-bit integer" },
        { "asset|new|SimulationSettings|" + new string('n', 300) + "|--resources|{w}/resources", 1, "cannot write" },
        { "asset|new|SimulationSettings|--resources|{w}/nowhere", 2, "does not exist" },
        { "asset|init-ids|Nobody|--resources|{w}/roster", 1, "no asset named \"Nobody\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputIsRefusedInOneLineAndChangesNothing(string arguments, int code, string words)
    {
        var args = arguments.Replace("{w}", work).Split('|');
        // Taken before the run, so that a file added, removed or altered shows up as a difference
        // in the later comparison.
        var before = Snapshot();

        int exit = App.Commands.CommandLine.Run(args);

        Assert.Equal(code, exit);
        var first = errors.ToString().Split(Environment.NewLine)[0];
        // gen puts its own name before its messages, while the main program and the asset tool use
        // Qor.
        Assert.StartsWith(args[0] == "gen" ? "gen: " : "Qor: ", first);
        Assert.Contains(words, first);
        // "   at " starts the lines of a .NET stack trace, which must not reach the user.
        Assert.DoesNotContain("   at ", errors.ToString());
        Assert.Equal(before, Snapshot());
        // Bad output paths are found before the island is generated.
        if (args[0] == "gen" && code == 1) Assert.DoesNotContain("Generating", output.ToString());
    }

    [Fact]
    public void GenReplacesANamedOutputWholeAndLeavesNoTemporaryFile()
    {
        string json = Path.Combine(work, "old.json");

        Assert.Equal(0, App.Commands.CommandLine.Run(["gen", "--size", "0", "--json", json]));

        Assert.Contains("\"Hashes\"", File.ReadAllText(json));
        // Sorting and reversing gives a fixed order, and a temporary file left beside old.json
        // would appear as a third name.
        Assert.Equal(["old.json", "notes.txt"], Directory.EnumerateFiles(work).Select(Path.GetFileName).Order().Reverse());
    }

    [Fact]
    public void EveryToolHasHelp()
    {
        Assert.Equal(0, App.Commands.CommandLine.Run(["gen", "--help"]));
        Assert.Equal(0, App.Commands.CommandLine.Run(["asset", "--help"]));
        Assert.Equal(0, App.Commands.CommandLine.Run(["--help"]));
        // The writer collects the output of the three runs, so a word may come from any of their
        // help texts.
        foreach (var word in new[] { "usage: gen", "replaced whole", "usage: Qor asset new", "usage: Qor [options]", "--overwrite", "--verbose" })
            Assert.Contains(word, output.ToString());
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// Checks nothing where /dev/full does not exist, as on Windows. Elsewhere the server must
    /// reach gameStarted and end with 0 although its log can't be written.
    /// </summary>
    [Fact]
    public void AServerWhoseLogFileStopsTakingLinesSaysSoOnceAndRunsOn()
    {
        // Every write to /dev/full fails as a full disk does.
        if (!File.Exists("/dev/full")) return;

        Assert.Equal(0, App.Commands.CommandLine.Run(["--mode", "server", "--quit-after", "0.3", "--log", "/dev/full"]));

        Assert.Single(errors.ToString().Split(Environment.NewLine), l => l.Contains("cannot be written any more"));
        Assert.Contains("gameStarted", output.ToString());
    }

    /// <summary>
    /// The first run settles the ids and saves them; the second must find nothing left to change,
    /// which the equal snapshots show. Repeated and empty entries are reported but do not make the
    /// command fail.
    /// </summary>
    [Fact]
    public void InitIdsRunTwiceOnDuplicatesEmptyEntriesAndTheLargestIdChangesNoByteTheSecondTime()
    {
        string folder = Path.Combine(work, "roster");
        File.WriteAllText(Path.Combine(folder, "Top.json"), """{"$type": "AnimalConfig", "Id": 2147483647}""");
        File.WriteAllText(Path.Combine(folder, "Again.json"), """{"$type": "AnimalConfig", "Id": 2147483647}""");
        File.WriteAllText(Path.Combine(folder, "Boar.json"), """{"$type": "AnimalConfig", "Id": 3}""");
        File.WriteAllText(Path.Combine(folder, "Roster.json"),
            """{"$type": "ConfigsRoster", "AllConfigs": ["Wolf", null, "Top", "Wolf", "Boar", "Again"]}""");

        Assert.Equal(0, App.Commands.CommandLine.Run(["asset", "init-ids", "Roster", "--resources", folder]));
        var once = Snapshot();
        Assert.Equal(0, App.Commands.CommandLine.Run(["asset", "init-ids", "Roster", "--resources", folder]));

        Assert.Equal(once, Snapshot());
        // Wolf's second entry stays in the loaded list, so its id appears twice, and the null
        // entry is filtered out before the ids are read.
        var roster = new AssetDatabase(folder).Load<ConfigsRoster>("Roster");
        // Wolf keeps 3 (listed twice, one id), Top keeps the largest id, Boar moves up to 4, Again wraps to the lowest free id.
        Assert.Equal([3, 2147483647, 3, 4, 0], roster.AllConfigs.Where(c => c is not null).Select(c => c.Id));
        // Indexes count the empty entry too, so the second Wolf is AllConfigs[3].
        Assert.Contains("AllConfigs[1] names no configuration", errors.ToString());
        Assert.Contains("AllConfigs[3]: 'Wolf' is listed more than once", errors.ToString());
        Assert.Contains("nothing changed", output.ToString());
    }

    /// <summary>Every file under the work folder with a hash of its bytes.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(work, "*", SearchOption.AllDirectories)
            .ToDictionary(path => path, path => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))));
}
