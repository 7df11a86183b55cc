/*
 * Runs the title-data command inside the test process and checks its exit codes: 0 for success, 1
 * for a key that is not there, 2 for wrong usage. Printed values are captured by swapping
 * Console.Out, which the whole process shares, so these tests belong to a collection that does not
 * run in parallel with others.
 */
namespace Qor.Backend.Tests;

/// <summary>The <c>title-data set/get</c> command on the service's own database.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class TitleDataCommandTests
{
    [Fact]
    public async Task SetThenGetPrintsTheValueAndAFreshDatabaseHasTheServerList()
    {
        var folder = Directory.CreateTempSubdirectory("qor-cli-").FullName;
        var setting = $"--Backend:DataFolder={folder}";
        try
        {
            // Reading before any write shows the list that a new database is given.
            Assert.Equal("Local server@127.0.0.1@53412", await GetAsync("ServersList", setting));
            Assert.Equal(0, await TitleDataCommand.RunAsync(["set", "ServersList", "Mine@192.168.1.5@53412", setting]));
            Assert.Equal("Mine@192.168.1.5@53412", await GetAsync("ServersList", setting));
            Assert.Equal(1, await TitleDataCommand.RunAsync(["get", "Nothing", setting]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("set OnlyKey")]
    [InlineData("remove Key")]
    [InlineData("")]
    public async Task WrongUsageExitsWith2(string line) =>
        Assert.Equal(2, await TitleDataCommand.RunAsync(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    private static async Task<string> GetAsync(string key, string setting)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, await TitleDataCommand.RunAsync(["get", key, setting]));
        }
        finally
        {
            // Restored even when the assertion fails, so later tests do not write into this
            // buffer.
            Console.SetOut(previous);
        }
        return output.ToString().TrimEnd('\n', '\r');
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console output";
}
