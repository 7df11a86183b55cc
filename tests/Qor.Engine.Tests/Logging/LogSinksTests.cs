/*
 * Checks how LogSinks routes a written line between an engine's sinks and the process sinks passed
 * to its constructor. The tests attach StringWriters, a temporary file and Written handlers, write
 * through the engine's instance, and read back what reached each place. A console set on the
 * engine's instance takes the line instead of the process's console, which serves only as a
 * fallback.
 */
using Qor.Engine.Logging;

namespace Qor.Engine.Tests.Logging;

/// <summary>Where log lines go: an engine's own sinks, the process's as fallback, one line per error unless verbose.</summary>
public sealed class LogSinksTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and none
    /// sees another's log file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qor-log-" + Guid.NewGuid().ToString("N"));

    public LogSinksTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The exception is really thrown because only that fills in its stack trace, and the tests
    /// look for the trace's "   at " lines.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the fault");
        }
        catch (InvalidOperationException error)
        {
            return error;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnErrorIsOneLineOnTheConsoleAndWholeInTheFileUnlessVerbose(bool verbose)
    {
        var process = new LogSinks();
        var engine = new LogSinks(process);
        var processConsole = new StringWriter();
        process.SetConsole(processConsole);
        string file = Path.Combine(folder, "game.log");
        process.SetFile(file);
        process.Verbose = verbose;
        var watched = new List<string>();
        engine.Written += (_, message) => watched.Add(message);

        var error = Thrown();
        engine.Write(LogLevel.Error, "InvalidOperationException: the fault", "[error] InvalidOperationException: the fault", "[error] " + error);
        // Detaches the file before it is read back below and before Dispose deletes its folder.
        process.SetFile(null);

        // The engine set no console or file of its own: the process's take its lines.
        Assert.Equal(verbose, processConsole.ToString().Contains("   at "));
        // The quiet case includes the newline in the expected start, which proves that the short
        // text is the whole first line. The verbose case expects the exception's own ToString,
        // which begins with the full type name.
        Assert.StartsWith(verbose ? "[error] System.InvalidOperationException: the fault" : "[error] InvalidOperationException: the fault" + Environment.NewLine,
            processConsole.ToString());
        Assert.Contains("   at ", File.ReadAllText(file));
        Assert.Contains("the fault", Assert.Single(watched));
    }

    [Fact]
    public void AnEnginesOwnConsoleAndWatchersSeeOnlyItsLines()
    {
        var process = new LogSinks();
        var processConsole = new StringWriter();
        process.SetConsole(processConsole);
        var first = new LogSinks(process);
        var second = new LogSinks(process);
        var firstConsole = new StringWriter();
        first.SetConsole(firstConsole);
        int secondSeen = 0;
        second.Written += (_, _) => secondSeen++;

        // One write is enough to test both directions: it must reach first's console, and neither
        // the process console nor the watcher on second.
        first.Write(LogLevel.Info, "one", "one");

        Assert.Equal("one" + Environment.NewLine, firstConsole.ToString());
        Assert.Equal("", processConsole.ToString());
        Assert.Equal(0, secondSeen);
    }

    [Fact]
    public void ALogFileInAMissingFolderOrWithAnEmptyPathIsRefusedAndNoFolderIsMade()
    {
        var sinks = new LogSinks();
        string missing = Path.Combine(folder, "not-here", "game.log");

        // The path's parent does not exist. SetFile must throw rather than create it, which the
        // last assertion confirms.
        Assert.Throws<DirectoryNotFoundException>(() => sinks.SetFile(missing));
        Assert.Throws<ArgumentException>(() => sinks.SetFile(""));
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }
}
