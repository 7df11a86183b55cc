/*
 * Checks the validation that runs while an asset is loaded from JSON. Each case writes one small
 * asset into a temporary resources folder, opens a new database on it and loads by the base type,
 * so the "$type" entry decides which class is built and which rules apply. Broken values must name
 * the file, the field and the problem, while an asset with no fields must pass on its defaults.
 * The last test leaves the temporary folder aside and checks the repository's own random table.
 */
using Qor.Engine.Assets;

namespace Qor.Game.Tests.Boot;

/// <summary>Every rule an authored asset type declares fails its load naming the file and the field.</summary>
public sealed class AssetRulesTests : IDisposable
{
    /// <summary>
    /// The last part must be "resources", since the reported file name is expected to begin with
    /// it; the GUID above it keeps test instances apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qor-rules-" + Guid.NewGuid().ToString("N"), "resources");

    public AssetRulesTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Removes the GUID folder, one level above the resources folder, so nothing is left behind in
    /// the temp directory.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    /// <summary>
    /// Writes a JSON array of 256 entries from a function of the index. The identity would give a
    /// valid table, so a case can break one chosen entry: i == 7 ? 256 : i spoils index 7 alone.
    /// </summary>
    private static string Permutation(Func<int, int> value) => "[" + string.Join(", ", Enumerable.Range(0, 256).Select(value)) + "]";

    /// <summary>
    /// Field paths carry the index of the offending element: for a duplicate that is the later one,
    /// so a table of zeros is reported at Values[1]. The value 1e39 is a valid JSON number above
    /// the float maximum of about 3.4e38, so it has to fail as a conversion.
    /// </summary>
    public static TheoryData<string, string, string, string> Rules => new()
    {
        // type, the fields of the bad asset, the field named, part of the problem
        { "SimulationSettings", "\"TickDuration\": 0", "TickDuration", "above 0, not 0" },
        { "SimulationSettings", "\"TickDuration\": -0.2", "TickDuration", "above 0" },
        { "SimulationSettings", "\"TickDuration\": 1e39", "TickDuration", "does not fit in a float" },
        { "SimulationSettings", "\"WorldTimeSpeed\": 0", "WorldTimeSpeed", "above 0" },
        { "SimulationSettings", "\"MaxPhysicStep\": 0", "MaxPhysicStep", "above 0" },
        { "SimulationSettings", "\"VisionSystemStep\": -1", "VisionSystemStep", "at least 0" },
        { "SimulationSettings", "\"PhysicGroundLayer\": 32", "PhysicGroundLayer", "0 to 31" },
        { "SimulationSettings", "\"UpdatesData\": [{\"Type\": \"Physic\", \"TickInterval\": 1}, {\"Type\": \"Action\", \"TickInterval\": 0}]", "UpdatesData[1].TickInterval", "at least 1, not 0" },
        { "SimulationSettings", "\"UpdatesData\": [{\"Type\": \"Physic\", \"TickInterval\": 1}, {\"Type\": \"Physic\", \"TickInterval\": 2}]", "UpdatesData[1].Type", "listed twice" },
        { "SimulationSettings", "\"UpdatesData\": [null]", "UpdatesData[0]", "must be set" },
        { "SimulationSettings", "\"UpdatesData\": [{\"Type\": 9, \"TickInterval\": 1}]", "UpdatesData[0].Type", "9 is no UpdateTypes" },
        { "WGConfig", "\"XZStep\": 0", "XZStep", "at least 1, not 0" },
        { "WGConfig", "\"YStep\": 0", "YStep", "at least 1, not 0" },
        { "WGConfig", "\"ErosionDownLimit\": -1", "ErosionDownLimit", "at least 0" },
        { "RandomConfig", "\"ValuesCount\": 0", "ValuesCount", "must be 256" },
        { "RandomConfig", "\"Values\": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]", "Values", "must hold 256 values, not 10" },
        { "RandomConfig", $"\"Values\": {Permutation(_ => 0)}", "Values[1]", "0 appears twice" },
        { "RandomConfig", $"\"Values\": {Permutation(i => i == 7 ? 256 : i)}", "Values[7]", "256 is outside 0 to 255" },
        { "BootConfig", "\"ApplicationMode\": 7", "ApplicationMode", "7 is no ApplicationMode" },
        { "BootConfig", "\"WorldScene\": -1", "WorldScene", "at least 0" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ABrokenRuleFailsTheLoadNamingFileAndField(string type, string fields, string field, string problem)
    {
        // With two dollar signs only doubled braces insert values, so the single braces remain as
        // the JSON object's own.
        File.WriteAllText(Path.Combine(folder, "Bad.json"), $$"""{"$type": "{{type}}", {{fields}}}""");

        var error = Assert.Throws<AssetException>(() => new AssetDatabase(folder).Load<Asset>("Bad"));

        Assert.Equal("resources/Bad.json", error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Message);
    }

    [Theory]
    [InlineData("SimulationSettings")]
    [InlineData("WGConfig")]
    [InlineData("RandomConfig")]
    [InlineData("BootConfig")]
    public void TheDefaultsOfANewAssetKeepEveryRule(string type)
    {
        File.WriteAllText(Path.Combine(folder, "Fresh.json"), $$"""{"$type": "{{type}}"}""");

        Assert.NotNull(new AssetDatabase(folder).Load<Asset>("Fresh"));
    }

    [Fact]
    public void TheAuthoredRandomTableIsAPermutation()
    {
        // The global prefix is needed because inside this namespace a plain SL would bind to
        // Qor.SL.
        var table = RepoResources.Open().Load<global::SL.RandomConfig>(global::SL.RandomConfig.ResourceName);
        // Sorted values equal to 0 to 255 prove that each occurs exactly once, whatever their
        // order in the table.
        Assert.Equal(Enumerable.Range(0, 256), table.Values.Order());
    }
}
