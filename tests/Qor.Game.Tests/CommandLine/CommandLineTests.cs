/*
 * Tests the options, the asset commands and server starts by calling CommandLine.Run and reading
 * its exit code and captured output. Each test gets its own temporary resources folder, which the
 * asset tests fill with small JSON files. Server tests that need a complete game call
 * CopyAuthoredData first and then spoil one file, so the failure seen comes from that change. In
 * the cases here, exit code 2 goes with a wrong command line, 1 with a command or start that
 * failed and 0 with success.
 */
using Qor.App.Commands;
using Qor.Engine.Assets;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.CommandLine;

/// <summary>The program's command line, run in this process with its standard streams captured.</summary>
[Collection(BootCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qor-cli-" + Guid.NewGuid().ToString("N"), "resources");
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
    private readonly TextWriter previousOutput = Console.Out;
    private readonly TextWriter previousErrors = Console.Error;

    public CommandLineTests()
    {
        Directory.CreateDirectory(folder);
        // Console streams belong to the whole process. xUnit runs the classes of one collection
        // one after another, which keeps the others in it from writing here meanwhile.
        Console.SetOut(output);
        Console.SetError(errors);
    }

    /// <summary>
    /// Log.SetFile(null) comes before the delete because a test may have pointed the log at a file
    /// inside this folder.
    /// </summary>
    public void Dispose()
    {
        Console.SetOut(previousOutput);
        Console.SetError(previousErrors);
        Qor.Engine.Logging.Log.SetFile(null);
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
    }

    /// <summary>
    /// The class is qualified because the plain name CommandLine means the enclosing namespace
    /// here.
    /// </summary>
    private static int Run(params string[] args) => App.Commands.CommandLine.Run(args);

    [Fact]
    public void AMalformedInputScriptIsAUsageErrorNamingItsLineBeforeAnyWindowOpens()
    {
        string script = Path.Combine(folder, "walk.txt");
        File.WriteAllText(script, "1.0 down W\n2.0 hop W\n");

        Assert.Equal(2, Run("--input-script", script));
        Assert.Contains("walk.txt:2:", errors.ToString());
        Assert.DoesNotContain("window", errors.ToString().Split('\n')[0]);
    }

    /// <summary>
    /// Each row is a whole argument list. The rows cover unknown words, missing values, values out
    /// of range and options that do not fit the mode, such as --connect with a server. The usage
    /// goes to the error stream, so standard output stays empty.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("play")]
    [InlineData("--mode", "spectator")]
    [InlineData("--mode")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "soon")]
    [InlineData("asset")]
    [InlineData("asset", "rename", "A", "B")]
    [InlineData("asset", "new")]
    [InlineData("asset", "new", "NoSuchConfig")]
    [InlineData("asset", "new", "LevelsConfig", "bad/name")]
    [InlineData("asset", "types", "--fast")]
    [InlineData("--connect")]
    [InlineData("--connect", "host:port")]
    [InlineData("--connect", "bad host")]
    [InlineData("--mode", "server", "--connect", "127.0.0.1")]
    [InlineData("play", "--size", "9")]
    [InlineData("play", "--size", "0", "--seed", "many")]
    [InlineData("play", "--size", "0", "--mode", "server")]
    [InlineData("--screenshot-at", "3")]
    [InlineData("--screenshot", "a.png", "--screenshot-at", "-2")]
    [InlineData("--mode", "server", "--report", "r.json")]
    public void AWrongCommandLinePrintsTheUsageAndExitsWithTwo(params string[] args)
    {
        Assert.Equal(2, Run(args));
        Assert.StartsWith("Qor: ", errors.ToString());
        Assert.Contains("usage: Qor [options]", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void TheHelpDocumentsEveryOptionAndCommand()
    {
        Assert.Equal(0, Run("--help"));
        foreach (var word in new[] { "--mode client|server", "--quit-after <seconds>", "--screenshot <path>", "--log <file>", "asset new", "asset init-ids", "asset types" })
            Assert.Contains(word, output.ToString());
    }

    /// <summary>
    /// Rows come from the catalogue itself, so a type added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> CatalogueTypes()
    {
        var data = new TheoryData<string>();
        foreach (var entry in AssetCatalogue.All) data.Add(entry.Type.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueTypes))]
    public void ANewAssetHoldsItsClassDefaultsAndReadsBack(string typeName)
    {
        // Without a name argument the asset takes its type's name, which is why it is loaded by
        // typeName.
        Assert.Equal(0, Run("asset", "new", typeName, "--resources", folder));

        // Asking for the base type Asset leaves the concrete class to the file, and that class is
        // then used to build the fresh instance.
        var written = new AssetDatabase(folder).Load(typeName, typeof(Asset));
        var fresh = (Asset)Activator.CreateInstance(written.GetType(), nonPublic: true)!;
        // Both assets need the same name before their JSON is compared. Comparing text means that
        // the asset classes need no equality of their own.
        fresh.AssetName = typeName;
        Assert.Equal(AssetWriter.ToJson(fresh), AssetWriter.ToJson(written));
        Assert.Contains($"Qor/{typeName}", output.ToString());
    }

    [Fact]
    public void ANewSettingsAssetCoversTheWholeWorldByDefault()
    {
        Assert.Equal(0, Run("asset", "new", "SimulationSettings", "Tuning", "--resources", folder));

        var settings = new AssetDatabase(folder).Load<SimulationSettings>("Tuning");
        Assert.Equal(new System.Numerics.Vector3(-1000, -50, -1000), settings.AllWorldBounds.Min);
        Assert.Equal(new System.Numerics.Vector3(1000, 50, 1000), settings.AllWorldBounds.Max);
        Assert.Equal(0.2f, settings.TickDuration);
        Assert.Equal(40f, settings.WorldTimeSpeed);
    }

    /// <summary>
    /// The existing asset lies in a subfolder, yet the new one is refused: Load finds an asset by
    /// its name alone, so a name may occur once in the whole resources tree. Reading it back shows
    /// the old content unchanged.
    /// </summary>
    [Fact]
    public void ANewAssetNeverReplacesAnExistingOne()
    {
        Directory.CreateDirectory(Path.Combine(folder, "deep"));
        File.WriteAllText(Path.Combine(folder, "deep", "Levels.json"), """{"$type": "LevelsConfig", "ExperienceAtLevels": [0, 10]}""");

        Assert.Equal(1, Run("asset", "new", "LevelsConfig", "Levels", "--resources", folder));

        Assert.Contains("already exists", errors.ToString());
        Assert.Equal([0, 10], new AssetDatabase(folder).Load<LevelsConfig>("Levels").ExperienceAtLevels);
    }

    /// <summary>
    /// Ids are settled in roster order. Wolf keeps 3, Boar finds 3 taken and moves to 4, and Chest
    /// then finds its own 4 taken and moves to 5.
    /// </summary>
    [Fact]
    public void InitIdsMovesRepeatedIdsUpAndSavesTheConfigurations()
    {
        File.WriteAllText(Path.Combine(folder, "Wolf.json"), """{"$type": "AnimalConfig", "Id": 3}""");
        File.WriteAllText(Path.Combine(folder, "Boar.json"), """{"$type": "AnimalConfig", "Id": 3}""");
        File.WriteAllText(Path.Combine(folder, "Chest.json"), """{"$type": "ChestConfig", "Id": 4}""");
        File.WriteAllText(Path.Combine(folder, "Roster.json"), """{"$type": "ConfigsRoster", "AllConfigs": ["Wolf", "Boar", "Chest"]}""");

        Assert.Equal(0, Run("asset", "init-ids", "Roster", "--resources", folder));

        var roster = new AssetDatabase(folder).Load<ConfigsRoster>("Roster");
        Assert.Equal([3, 4, 5], roster.AllConfigs.Select(c => c.Id));
        Assert.Equal(["Wolf", "Boar", "Chest"], roster.AllConfigs.Select(c => c.AssetName));
        Assert.Contains("Boar: id 3 -> 4", output.ToString());
    }

    [Fact]
    public void InitIdsOnSomethingElseNamesTheFile()
    {
        File.WriteAllText(Path.Combine(folder, "Levels.json"), """{"$type": "LevelsConfig"}""");

        Assert.Equal(1, Run("asset", "init-ids", "Levels", "--resources", folder));

        Assert.Contains("resources/Levels.json", errors.ToString());
        Assert.Contains("not a Qor.SL.ConfigsRoster", errors.ToString());
    }

    [Fact]
    public void TheServerRunsForItsTimeAndWritesItsLogToTheFileToo()
    {
        // The log's folder is created first because the command line refuses a log path whose
        // folder is missing.
        string log = Path.Combine(folder, "logs", "server.log");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);

        Assert.Equal(0, Run("--mode", "server", "--quit-after", "0.5", "--log", log));

        // Comparing the whole output shows that log lines stay out of it. In the file, EndsWith
        // leaves room for whatever the log puts before [info].
        Assert.Equal(["enter world", "gameStarted"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("[info] Server start", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[info] Init Spawn", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[info] Run Simulation", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[info] Server stop", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows give a value of the wrong type, JSON that breaks off, a reference to an asset that
    /// does not exist and an unknown type name. Each message must name the file and the field, or
    /// say that the JSON is malformed.
    /// </summary>
    [Theory]
    [InlineData("config/SimulationSettings.json", """{"$type": "SimulationSettings", "TickDuration": "fast"}""", "field 'TickDuration'")]
    [InlineData("config/SimulationSettings.json", """{"$type": "SimulationSettings", "UpdatesData": [{"Type": "Physic", "TickInterval": 1},""", "malformed JSON")]
    [InlineData("config/SLRootConfig.json", """{"$type": "SLRootConfig", "ParamsRoster": "NoSuchRoster"}""", "field 'ParamsRoster'")]
    [InlineData("BootConfig.json", """{"$type": "BootConfiguration"}""", "field '$type'")]
    public void TheServerRefusesABadAssetNamingFileAndField(string file, string json, string field)
    {
        CopyAuthoredData();
        File.WriteAllText(Path.Combine(folder, file), json);
        int code = Run("--mode", "server", "--quit-after", "2", "--resources", folder);

        Assert.Equal(1, code);
        Assert.Contains($"resources/{file}", errors.ToString());
        Assert.Contains(field, errors.ToString());
    }

    /// <summary>
    /// Each row replaces one piece of the authored text and names the stage that must fail: Boot
    /// failed for scenes and root settings, RunWorld failed for spawn rules that can't work.
    /// </summary>
    [Theory]
    [InlineData("BootConfig.json", "\"ServerStartScene\": 1", "\"ServerStartScene\": 9", "Boot failed: ", "no scene has build index 9")]
    [InlineData("scenes/BootScene.json", "\"BootConfig\": \"BootConfig\"", "\"BootConfig\": null", "Boot failed: ", "has no BootConfig set")]
    [InlineData("BootConfig.json", "\"WorldScene\": 2", "\"WorldScene\": 7", "Boot failed: ", "no scene has build index 7")]
    [InlineData("BootConfig.json", "\"ServerRootConfig\": \"ServerRootConfig\"", "\"ServerRootConfig\": null", "Boot failed: ", "BootConfig.ServerRootConfig is not set")]
    [InlineData("config/ServerRootConfig.json", "\"World\": \"SpawnWorld\"", "\"World\": null", "Boot failed: ", "ServerRootConfig.World is not set")]
    [InlineData("world/spawns/PlayerSpawn.json", "\"NetworkMode\": true", "\"NetworkMode\": false", "RunWorld failed: ", "'SpawnWorld': field 'SpawnConfigs' holds no spawn rule with NetworkMode set")]
    [InlineData("world/spawns/DeerSpawn.json", "\"AnimalConfig\": \"Deer\"", "\"AnimalConfig\": null", "RunWorld failed: ", "'DeerSpawn': field 'AnimalConfig' names no configuration")]
    public void AServerWhoseStartFailsEndsAtOnceWithTheReasonAndAFailureCode(string file, string authored, string broken, string step, string reason)
    {
        CopyAuthoredData();
        string path = Path.Combine(folder, file);
        string json = File.ReadAllText(path);
        // Replace changes nothing if the text is absent, so this stops the test when the authored
        // data no longer matches the row.
        Assert.Contains(authored, json);
        File.WriteAllText(path, json.Replace(authored, broken));
        // Far longer than a start takes: a server left idle after the failure would end with 0 here.
        int code = Run("--mode", "server", "--quit-after", "30", "--resources", folder);

        Assert.Equal(1, code);
        var last = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith($"Qor: {step}", last);
        Assert.Contains(reason, last);
        // Each error is one line; the traces go to the log file.
        Assert.DoesNotContain("   at ", errors.ToString());
        // Automation reads "gameStarted" as a server that runs: a start refused at boot never says it.
        if (step == "Boot failed: ") Assert.DoesNotContain("gameStarted", output.ToString());
    }

    [Fact]
    public void AServerWhoseSpawnRuleDrawsFromAnAreaWithoutZonesRefusesToStartNamingTheRuleAndField()
    {
        // Emptying the zones of Hills leaves GoatSpawn nowhere to draw a position from. The full
        // message is compared, so its wording is part of what is tested.
        CopyAuthoredData();
        File.WriteAllText(Path.Combine(folder, "world/areas/Hills.json"), """{"$type": "AreaConfig", "Id": 302, "Name": "High hills", "Bounds": []}""");

        Assert.Equal(1, Run("--mode", "server", "--quit-after", "30", "--resources", folder));

        var last = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal("Qor: RunWorld failed: The spawn rule 'GoatSpawn': field 'RandomInArea' names the area 'Hills', which has no zones to draw a position from.", last);
    }

    /// <summary>
    /// Copies the repository's JSON files with their subfolders, so tests can spoil them without
    /// touching the real data. File.Copy throws if the target exists, so this must run once and
    /// before a test writes files of the same names.
    /// </summary>
    private void CopyAuthoredData()
    {
        foreach (var path in Directory.EnumerateFiles(RepoResources.Folder, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(RepoResources.Folder, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }
}
